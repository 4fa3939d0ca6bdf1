namespace Fusemoji.Platform.Ads;

/// <summary>What a full-screen ad needs on screen: its creative, its timings and where to report back.</summary>
public sealed class FullScreenPresentation
{
    public required HouseAd Ad { get; init; }
    public required HouseArt Art { get; init; }
    public required AdFormat Format { get; init; }
    public bool IsTest { get; init; }
    /// <summary>Seconds of real time before the close button appears.</summary>
    public float CloseDelay { get; init; }
    /// <summary>Seconds of real time to watch a rewarded ad to its end; 0 for the other kinds.</summary>
    public float WatchLength { get; init; }
    /// <summary>The presenter calls this once when a rewarded ad has been watched to its end.</summary>
    public required Action OnWatchedToEnd { get; init; }
    /// <summary>The presenter calls this once when the player closes the ad.</summary>
    public required Action OnClosed { get; init; }
}

/// <summary>A banner on screen, as its view controls it.</summary>
public interface IBannerPresentation
{
    void SetVisible(bool visible);
    void Remove();
}

public sealed class ConsentFormPresentation
{
    /// <summary>The presenter calls this once with the player's answer.</summary>
    public required Action<ConsentChoice> OnAnswer { get; init; }
}

/// <summary>
/// Puts the network's ads and its consent form on screen. The default one draws them as overlays in
/// the engine's persistent screen; tests of the network's rules can record instead.
/// </summary>
public interface IAdPresenter
{
    void ShowFullScreen(FullScreenPresentation presentation);
    IBannerPresentation ShowBanner(HouseAd ad, HouseArt art, AdSize size, AdPosition position, bool isTest);
    void ShowConsentForm(ConsentFormPresentation presentation);
}
