using System.Text.RegularExpressions;

namespace Fusemoji.Platform.Ads;

/// <summary>
/// Ad-unit identifiers of our network: "fm-app-pub-", a 16-digit publisher number, "/", a 10-digit unit
/// number. The test units are published for development builds; they fill like any other unit and
/// their ads carry a "Test ad" label.
/// </summary>
public static partial class AdUnits
{
    public const string TestPublisher = "7100000000001080";

    public const string TestAppOpen = "fm-app-pub-" + TestPublisher + "/1000000001";
    public const string TestBanner = "fm-app-pub-" + TestPublisher + "/1000000002";
    public const string TestInterstitial = "fm-app-pub-" + TestPublisher + "/1000000003";
    public const string TestRewarded = "fm-app-pub-" + TestPublisher + "/1000000004";
    public const string TestNative = "fm-app-pub-" + TestPublisher + "/1000000005";

    public static bool IsWellFormed(string? adUnitId) => adUnitId is not null && Form().IsMatch(adUnitId);

    public static bool IsTestUnit(string? adUnitId) => adUnitId is not null && adUnitId.StartsWith("fm-app-pub-" + TestPublisher + "/", StringComparison.Ordinal);

    [GeneratedRegex(@"^fm-app-pub-\d{16}/\d{10}$")]
    private static partial Regex Form();
}
