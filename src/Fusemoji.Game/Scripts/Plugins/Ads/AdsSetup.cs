namespace Fusemoji.Game;

/// <summary>The start screen's settings of the ad controller: the game's ad units and test mode.</summary>
public static class AdsSetup
{
    public const string AppOpenUnit = "fm-app-pub-4815162342108000/2000000101";
    public const string BannerUnit = "fm-app-pub-4815162342108000/2000000102";
    public const string InterstitialUnit = "fm-app-pub-4815162342108000/2000000103";
    public const string RewardedUnit = "fm-app-pub-4815162342108000/2000000104";
    public const string NativeUnit = "fm-app-pub-4815162342108000/2000000105";

    /// <summary>Sets the unit of each ad kind; test units stay in use while <paramref name="testAds"/> is true.</summary>
    public static void Author(AdsController ads, bool testAds = true)
    {
        ads.appOpenId = AppOpenUnit;
        ads.bannerId = BannerUnit;
        ads.interstitialId = InterstitialUnit;
        ads.rewardedId = RewardedUnit;
        ads.nativeId = NativeUnit;
        ads.isTestAds = testAds;
    }
}
