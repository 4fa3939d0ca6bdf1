/*
 * Simulates an ad network's full-screen, banner and native ads with house creatives. Full-screen
 * ads share ShowCore, which either refuses through the failed event or takes the network's
 * OnScreen slot, presents the creative and raises the paid event. Banners and natives ask
 * network.Serve for a creative and a partner, and act in its success or error callback. Events go
 * out through network.Raise, and state is updated before the event that reports it, so a handler
 * sees the new state.
 */
using Fusemoji.Engine;

namespace Fusemoji.Platform.Ads;

/// <summary>A loaded full-screen house ad: showable once, until it expires.</summary>
internal abstract class SimFullScreenAd : IFullScreenAd
{
    /// <summary>
    /// Measured on the network's clock from construction, not from showing. Built at 100 with a
    /// lifetime of 50, the ad can be shown at 149.9 but not at 150.
    /// </summary>
    private readonly double expiresAt;
    /// <summary>
    /// Set by a show that gets past the checks and not reset. A refused attempt leaves it false, so
    /// an ad turned away because another was on screen can be tried again before it expires.
    /// </summary>
    private bool shown;

    protected SimFullScreenAd(SimulatedAdNetwork network, string adUnitId, HouseAd creative, MediationAdapter partner, float lifetime)
    {
        Network = network;
        AdUnitId = adUnitId;
        Creative = creative;
        Partner = partner;
        expiresAt = network.Now + lifetime;
    }

    protected SimulatedAdNetwork Network { get; }
    public string AdUnitId { get; }
    public HouseAd Creative { get; }
    public MediationAdapter Partner { get; }
    public abstract AdFormat Format { get; }

    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// Does not look at Network.OnScreen, so Show can still be refused after this returned true.
    /// </summary>
    public bool CanShowAd() => !shown && Network.Now < expiresAt;

    protected void ShowCore(Action? watchedToEnd)
    {
        // The first matching reason wins: an ad both shown and expired reports that it was shown.
        var why = shown ? "The ad has already been shown."
            : Network.Now >= expiresAt ? "The ad has expired."
            : Network.OnScreen is not null ? "Another full-screen ad is on screen."
            : null;
        if (why is not null)
        {
            var error = new AdError(1, why);
            Network.Raise(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        // Both are set before the presenter is called, so a callback made during ShowFullScreen
        // finds the slot taken and OnClosed can free it. Set afterwards, such a close would leave
        // the slot occupied.
        shown = true;
        Network.OnScreen = this;
        // Captured by both callbacks below, so each sees what the other has done.
        var closed = false;
        var rewarded = false;
        Network.Presenter.ShowFullScreen(new FullScreenPresentation
        {
            Ad = Creative,
            Art = Network.Art,
            Format = Format,
            IsTest = AdUnits.IsTestUnit(AdUnitId),
            CloseDelay = Network.Settings.CloseDelay,
            WatchLength = watchedToEnd is null ? 0 : Network.Settings.RewardedLength,
            OnWatchedToEnd = () =>
            {
                // The reward is given at most once and not after the close: a player who closes
                // early forfeits it.
                if (rewarded || closed || watchedToEnd is null) return;
                rewarded = true;
                Network.Raise(watchedToEnd);
            },
            OnClosed = () =>
            {
                if (closed) return;
                closed = true;
                // The slot is freed before the closed event is raised, so a handler may show the
                // next ad at once.
                if (ReferenceEquals(Network.OnScreen, this)) Network.OnScreen = null;
                Network.Raise(() => OnAdFullScreenContentClosed?.Invoke());
            },
        });
        // The impression is what earns.
        var value = Network.Value(Format, Partner);
        // Raised after presenting, without waiting for the close or the reward. The value is
        // worked out beforehand, so the handler gets the figure of this impression.
        Network.Raise(() => OnAdPaid?.Invoke(value));
    }
}

internal sealed class SimAppOpenAd(SimulatedAdNetwork n, string unit, HouseAd c, MediationAdapter p, float life) : SimFullScreenAd(n, unit, c, p, life), IAppOpenAd
{
    public override AdFormat Format => AdFormat.AppOpen;
    public void Show() => ShowCore(null);
}

internal sealed class SimInterstitialAd(SimulatedAdNetwork n, string unit, HouseAd c, MediationAdapter p, float life) : SimFullScreenAd(n, unit, c, p, life), IInterstitialAd
{
    public override AdFormat Format => AdFormat.Interstitial;
    public void Show() => ShowCore(null);
}

internal sealed class SimRewardedAd(SimulatedAdNetwork n, string unit, HouseAd c, MediationAdapter p, float life) : SimFullScreenAd(n, unit, c, p, life), IRewardedAd
{
    /// <summary>
    /// One value serves both GetRewardItem and the callback, so the promised and the granted reward
    /// agree.
    /// </summary>
    private static readonly Reward Coins = new("coins", 10);

    public override AdFormat Format => AdFormat.Rewarded;
    public Reward GetRewardItem() => Coins;

    public void Show(Action<Reward> onUserEarnedReward)
    {
        // Checked before ShowCore, so a null callback throws without using up the ad.
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        ShowCore(() => onUserEarnedReward(Coins));
    }
}

/// <summary>A banner view: on screen once a load has filled it, until destroyed.</summary>
internal sealed class SimBannerView(SimulatedAdNetwork network, string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    /// <summary>
    /// Null until the first fill and again after Destroy; a reload keeps the old banner here until
    /// its replacement arrives.
    /// </summary>
    private IBannerPresentation? onScreen;
    private ResponseInfo? response;
    /// <summary>
    /// Kept apart from onScreen so that Hide also works before a load has filled the view.
    /// </summary>
    private bool hidden;

    public string AdUnitId { get; } = adUnitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public bool IsDestroyed { get; private set; }
    /// <summary>The house ad it shows, once filled.</summary>
    public HouseAd? Creative { get; private set; }
    public bool IsOnScreen => onScreen is not null && !hidden;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        network.Serve(AdUnitId, (creative, partner) =>
        {
            // Checked again because Destroy may come between the request and its answer. Without
            // this a destroyed view would put up a banner that a second Destroy would not remove.
            if (IsDestroyed) return;
            // The old banner goes only once a new creative has come, so a failed reload leaves it
            // showing.
            onScreen?.Remove();
            onScreen = network.Presenter.ShowBanner(creative, network.Art, Size, Position, AdUnits.IsTestUnit(AdUnitId));
            Creative = creative;
            // Carries over a Hide made before or during the load.
            onScreen.SetVisible(!hidden);
            // Serial 42 gives "fmr-000042-" followed by the creative's key. It is set before the
            // loaded event, whose handler may ask for it.
            response = new ResponseInfo($"fmr-{network.NextResponseSerial():D6}-{creative.Key}", partner.Name);
            var value = network.Value(AdFormat.Banner, partner);
            network.Raise(() => OnBannerAdLoaded?.Invoke());
            // Raised for every fill, so each reload earns again, even while the banner is hidden.
            network.Raise(() => OnAdPaid?.Invoke(value));
        }, error =>
        {
            if (!IsDestroyed) network.Raise(() => OnBannerAdLoadFailed?.Invoke(error));
        });
    }

    public void Show()
    {
        hidden = false;
        onScreen?.SetVisible(true);
    }

    public void Hide()
    {
        hidden = true;
        onScreen?.SetVisible(false);
    }

    /// <summary>
    /// Can be repeated without effect. Creative and the response info stay readable afterwards.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        onScreen?.Remove();
        onScreen = null;
    }

    public ResponseInfo? GetResponseInfo() => response;
}

internal sealed class SimNativeAdLoader(SimulatedAdNetwork network, string adUnitId) : INativeAdLoader
{
    public event EventHandler<NativeAdEventArgs>? OnNativeAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request) =>
        network.Serve(adUnitId,
            (creative, partner) =>
            {
                var ad = new SimNativeAd(network, creative, partner);
                // Listed with the network before the event is raised, so the ad is already tracked
                // when a handler receives it.
                network.Natives.Add(ad);
                network.Raise(() => OnNativeAdLoaded?.Invoke(this, new NativeAdEventArgs(ad)));
            },
            error => network.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error))));
}

/// <summary>A native house ad; its first registered view counts as the impression.</summary>
internal sealed class SimNativeAd(SimulatedAdNetwork network, HouseAd creative, MediationAdapter partner) : INativeAd
{
    /// <summary>
    /// Null until a view is registered. IsShown and IsGone first test the reference and then the
    /// object's own truth value, so an ad without a view is neither shown nor gone.
    /// </summary>
    private GameObject? registered;

    public HouseAd Creative { get; } = creative;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;

    /// <summary>Shown in a view that the player can see.</summary>
    public bool IsShown => registered is { } r && r && r.activeInHierarchy;
    /// <summary>Its view is gone: it will not be seen again.</summary>
    public bool IsGone => registered is { } r && !r;

    public string? GetHeadlineText() => Creative.Headline;
    public string? GetBodyText() => Creative.Body;
    public string? GetCallToActionText() => Creative.CallToAction;
    public double GetStarRating() => Creative.Rating;
    public string? GetPrice() => Creative.Price;
    public Texture2D? GetIconTexture() => network.Art.Icon(Creative);
    public List<Texture2D>? GetImageTextures() => network.Art.Pictures(Creative);
    public Texture2D? GetAdTagTexture() => network.Art.Tag();

    public bool RegisterIconImageGameObject(GameObject element)
    {
        // A null or destroyed element is refused and leaves any earlier view registered.
        if (!element) return false;
        // Read before the field is overwritten. Later calls move the ad to another view without
        // paying again.
        var first = registered is null;
        registered = element;
        if (first)
        {
            var value = network.Value(AdFormat.Native, partner);
            network.Raise(() => OnPaidEvent?.Invoke(this, new AdValueEventArgs(value)));
        }
        return true;
    }
}
