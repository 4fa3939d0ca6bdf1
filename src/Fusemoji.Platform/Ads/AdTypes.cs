namespace Fusemoji.Platform.Ads;

/// <summary>The kinds of ad the network serves.</summary>
public enum AdFormat { AppOpen, Interstitial, Rewarded, Banner, Native }

/// <summary>
/// An ad request. The game sends empty ones (no targeting, no extras); a load that passes none is
/// served exactly like an empty one.
/// </summary>
public sealed class AdRequest
{
    private static int next;

    public AdRequest() => Serial = Interlocked.Increment(ref next);

    /// <summary>Tells two requests apart in logs and tests.</summary>
    public int Serial { get; }
}

/// <summary>Why an ad could not be shown, or (as <see cref="LoadAdError"/>) loaded.</summary>
public class AdError(int code, string message, AdError? cause = null)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    /// <summary>The error underneath, when there is one.</summary>
    public AdError? Cause { get; } = cause;

    public string GetMessage() => Message;
    public AdError? GetCause() => Cause;
    public override string ToString() => $"{Message} (code {Code})";
}

public sealed class LoadAdError(int code, string message, AdError? cause = null) : AdError(code, message, cause)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
}

/// <summary>A failure of the consent information update or of the consent form.</summary>
public sealed class FormError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What an ad earned: an amount in micro-units of a currency (1,000,000 = one unit).</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdFormat Format)
{
    public const long MicrosPerUnit = 1_000_000;
}

/// <summary>What a rewarded ad grants when watched to the end.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>The answer to the first <see cref="IAdNetwork.Initialize"/>; the game does not read it.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, bool> partnersReady)
{
    /// <summary>Each mediation partner's adapter and whether it is ready.</summary>
    public IReadOnlyDictionary<string, bool> PartnersReady { get; } = partnersReady;
}

public enum AdPosition { Top, Bottom }

/// <summary>A banner's size in canvas pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Asks for the full width of the screen when passed as a width.</summary>
    public const int FullWidth = -1;

    /// <summary>An anchored adaptive banner is as high as a sixth of its width.</summary>
    public const int AdaptiveWidthPerHeight = 6;
}

/// <summary>Facts about the response that filled a banner.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterName);

public enum NativeAdFormat { Native }

public sealed class NativeAdEventArgs(INativeAd nativeAd) : EventArgs
{
    public INativeAd nativeAd { get; } = nativeAd;
}

public sealed class AdFailedToLoadEventArgs(LoadAdError error) : EventArgs
{
    public LoadAdError LoadAdError { get; } = error;
}

public sealed class AdValueEventArgs(AdValue value) : EventArgs
{
    public AdValue AdValue { get; } = value;
}
