using Fusemoji.Engine;

namespace Fusemoji.Platform.Ads;

/// <summary>
/// The advertising library as the game uses it: consent, the mediation partners' consent, start-up,
/// and loading and showing each kind of ad. <see cref="SimulatedAdNetwork"/> serves house ads on the
/// desktop; tests put a scripted one in its place through <see cref="EngineServices.Register{T}"/>.
/// </summary>
public interface IAdNetwork
{
    IAdConsent Consent { get; }

    /// <summary>The adapters of the partners the network mediates; each takes consent in its own way.</summary>
    MediationPartners Mediation { get; }

    /// <summary>Starts the library; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>When set, every later ad event and load callback runs on the frame loop.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    void LoadAppOpenAd(string adUnitId, AdRequest? request, Action<IAppOpenAd?, LoadAdError?> onLoaded);
    void LoadInterstitialAd(string adUnitId, AdRequest? request, Action<IInterstitialAd?, LoadAdError?> onLoaded);
    void LoadRewardedAd(string adUnitId, AdRequest? request, Action<IRewardedAd?, LoadAdError?> onLoaded);

    /// <summary>The anchored adaptive banner size for the current orientation; <see cref="AdSize.FullWidth"/> spans the screen.</summary>
    AdSize GetAnchoredAdaptiveBannerSize(int width);

    /// <summary>A banner view that goes on screen at <paramref name="position"/> once it has loaded.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    INativeAdLoader CreateNativeAdLoader(string adUnitId, NativeAdFormat format);
}

/// <summary>App-open ads, interstitials and rewarded ads: one showing each, over the game.</summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }

    /// <summary>False once the ad has been shown or has expired.</summary>
    bool CanShowAd();

    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action<AdValue>? OnAdPaid;
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs if the player watches it to the end.</summary>
    void Show(Action<Reward> onUserEarnedReward);

    Reward GetRewardItem();
}

public interface IBannerView
{
    string AdUnitId { get; }
    AdSize Size { get; }

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Removes the banner for good.</summary>
    void Destroy();

    /// <summary>The response that filled the banner; null until it has loaded.</summary>
    ResponseInfo? GetResponseInfo();

    event Action? OnBannerAdLoaded;
    event Action<LoadAdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
}

/// <summary>Loads native ads: one ad or one failure per <see cref="LoadAd"/>.</summary>
public interface INativeAdLoader
{
    void LoadAd(AdRequest request);

    event EventHandler<NativeAdEventArgs>? OnNativeAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
}

/// <summary>A native ad: assets that the game lays out itself. Any text or picture may be missing.</summary>
public interface INativeAd
{
    string? GetHeadlineText();
    string? GetBodyText();
    string? GetCallToActionText();
    /// <summary>Stars out of five; 0 when the ad has no rating.</summary>
    double GetStarRating();
    string? GetPrice();
    Texture2D? GetIconTexture();
    List<Texture2D>? GetImageTextures();
    /// <summary>The marker that labels the content as an ad.</summary>
    Texture2D? GetAdTagTexture();

    /// <summary>Registers the element that carries the ad's view; its first registration counts as the impression.</summary>
    bool RegisterIconImageGameObject(GameObject element);

    event EventHandler<AdValueEventArgs>? OnPaidEvent;
}
