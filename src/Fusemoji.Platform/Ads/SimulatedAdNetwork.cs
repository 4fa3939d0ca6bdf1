using System.Security.Cryptography;
using System.Text;
using Fusemoji.Engine;

namespace Fusemoji.Platform.Ads;

public sealed class SimulatedAdNetworkSettings
{
    /// <summary>Shortest and longest time a load takes, in seconds of real time.</summary>
    public float MinLatency { get; init; } = 0.5f;
    public float MaxLatency { get; init; } = 1.5f;
    /// <summary>Share of loads that are filled (0 to 1).</summary>
    public double FillRate { get; init; } = 0.9;
    /// <summary>How long a loaded full-screen ad stays showable, in seconds of real time.</summary>
    public float FullScreenLifetime { get; init; } = 3600f;
    public float AppOpenLifetime { get; init; } = 4 * 3600f;
    /// <summary>Seconds before a full-screen ad's close button appears.</summary>
    public float CloseDelay { get; init; } = 5f;
    /// <summary>Seconds a rewarded ad must be watched to earn its reward.</summary>
    public float RewardedLength { get; init; } = 15f;
    public float InitializeLatency { get; init; } = 0.2f;
    public float ConsentLatency { get; init; } = 0.3f;
    /// <summary>How long the player's consent answer holds before the form is shown again.</summary>
    public TimeSpan ConsentValidity { get; init; } = TimeSpan.FromDays(395);
    /// <summary>Where the network believes the player is, for devices that are not listed as test devices.</summary>
    public DebugGeography Region { get; init; } = DebugGeography.EEA;
    public string Currency { get; init; } = "USD";
    /// <summary>Seed of the latency, fill and value draws; null draws a fresh one.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// Our own ad network: serves the house ads of <see cref="HouseAds"/>, drawn by <see cref="HouseArt"/>.
///
/// Time: loads, expiry and the consent round trip run on the engine's unscaled clock, ticked by an
/// object in the persistent screen. So they go on while the game's time scale is 0 (an app-open ad
/// on screen), need no wall clock, and step by hand in tests. Only the consent answer's age is
/// calendar time, from <see cref="TimeProvider"/>.
///
/// Threads: everything happens on the frame loop. Without <see cref="RaiseAdEventsOnMainThread"/>
/// a callback runs inside the network's own step; with it, each callback is queued on the frame
/// loop as its own item, so a handler never runs in the middle of the network's bookkeeping.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork, IDisposable
{
    private readonly GameEngine engine;
    private readonly Random random;
    private readonly List<Scheduled> scheduled = new();
    private long sequence;
    private int nextCreative;
    private int responses;
    private GameObject? clockObject;

    /// <param name="theme">the game's look for the overlays and creatives; by default the engine's registered <see cref="IAdTheme"/></param>
    public SimulatedAdNetwork(SimulatedAdNetworkSettings? settings = null, IAdPresenter? presenter = null, TimeProvider? calendar = null, IAdTheme? theme = null)
    {
        engine = GameEngine.Current;
        Settings = settings ?? new SimulatedAdNetworkSettings();
        random = Settings.Seed is { } seed ? new Random(seed) : new Random();
        theme ??= engine.Services.Require<IAdTheme>("The simulated ad network", "the game registers its theme's look beside the network");
        Presenter = presenter ?? new AdOverlayPresenter(theme);
        Calendar = calendar ?? TimeProvider.System;
        Art = new HouseArt(theme);
        consent = new SimulatedConsent(this);
        nextCreative = random.Next(HouseAds.All.Count);
    }

    public SimulatedAdNetworkSettings Settings { get; }
    public IAdPresenter Presenter { get; }
    public TimeProvider Calendar { get; }
    public HouseArt Art { get; }
    public MediationPartners Mediation { get; } = new();
    private readonly SimulatedConsent consent;
    public IAdConsent Consent => consent;
    public bool RaiseAdEventsOnMainThread { get; set; }
    public bool Initialized { get; private set; }

    /// <summary>This device as the consent debug settings name test devices.</summary>
    public static string DeviceHashedId { get; } =
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)));

    /// <summary>The full-screen ad on screen, if any; one at a time.</summary>
    internal SimFullScreenAd? OnScreen { get; set; }

    internal GameEngine Engine => engine;

    /// <summary>Numbers the banner responses of this network.</summary>
    internal int NextResponseSerial() => ++responses;
    internal double Now => engine.Time.unscaledTime;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        After(Settings.InitializeLatency, () =>
        {
            Initialized = true;
            var ready = Mediation.All.ToDictionary(p => p.Name, _ => true);
            Raise(() => onComplete(new InitializationStatus(ready)));
        });
    }

    public void LoadAppOpenAd(string adUnitId, AdRequest? request, Action<IAppOpenAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(adUnitId, onLoaded, (c, p) => new SimAppOpenAd(this, adUnitId, c, p, Settings.AppOpenLifetime));

    public void LoadInterstitialAd(string adUnitId, AdRequest? request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(adUnitId, onLoaded, (c, p) => new SimInterstitialAd(this, adUnitId, c, p, Settings.FullScreenLifetime));

    public void LoadRewardedAd(string adUnitId, AdRequest? request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(adUnitId, onLoaded, (c, p) => new SimRewardedAd(this, adUnitId, c, p, Settings.FullScreenLifetime));

    private void LoadFullScreen<TAd>(string adUnitId, Action<TAd?, LoadAdError?> onLoaded, Func<HouseAd, MediationAdapter, TAd> make) where TAd : class
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Serve(adUnitId, (creative, partner) => Raise(() => onLoaded(make(creative, partner), null)), error => Raise(() => onLoaded(null, error)));
    }

    /// <summary>One load: after the latency, either a creative and the partner that filled it, or an error.</summary>
    internal void Serve(string adUnitId, Action<HouseAd, MediationAdapter> filled, Action<LoadAdError> failed)
    {
        if (!AdUnits.IsWellFormed(adUnitId))
        {
            After(0, () => failed(new LoadAdError(LoadAdError.InvalidRequest, $"Invalid ad unit id '{adUnitId}': expected fm-app-pub-<16 digits>/<10 digits>.")));
            return;
        }
        After(Latency(), () =>
        {
            if (engine.Services.Reachability.Current == NetworkReachability.NotReachable)
                failed(new LoadAdError(LoadAdError.NetworkError, "Network error: the device is offline."));
            else if (random.NextDouble() >= Settings.FillRate)
                failed(new LoadAdError(LoadAdError.NoFill, "No fill."));
            else
                filled(NextCreative(), Mediation.All[random.Next(Mediation.All.Count)]);
        });
    }

    public AdSize GetAnchoredAdaptiveBannerSize(int width)
    {
        var w = width == AdSize.FullWidth || width <= 0 ? Screen.width : Math.Min(width, Screen.width);
        return new AdSize(w, w / AdSize.AdaptiveWidthPerHeight);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new SimBannerView(this, adUnitId, size, position);
        Banners.Add(view);
        return view;
    }

    public INativeAdLoader CreateNativeAdLoader(string adUnitId, NativeAdFormat format) => new SimNativeAdLoader(this, adUnitId);

    // --- values ---

    /// <summary>A simulated value in micro-units: the kind's range, halved when the ad could not be personalised.</summary>
    internal AdValue Value(AdFormat format, MediationAdapter partner)
    {
        var (low, high) = format switch
        {
            AdFormat.AppOpen => (2_000, 8_000),
            AdFormat.Interstitial => (4_000, 12_000),
            AdFormat.Rewarded => (8_000, 20_000),
            AdFormat.Banner => (200, 800),
            _ => (500, 3_000),
        };
        long micros = random.Next(low, high + 1);
        if (!(consent.AllowsPersonalisedAds() && partner.MayPersonalise)) micros /= 2;
        return new AdValue(micros, Settings.Currency, format);
    }

    internal float Latency() => Settings.MinLatency + (float)random.NextDouble() * Math.Max(0, Settings.MaxLatency - Settings.MinLatency);

    /// <summary>The banners this network made, to know which creatives are on screen.</summary>
    internal List<SimBannerView> Banners { get; } = new();
    /// <summary>Native ads handed out lately; one counts as on screen while the view it was registered with is shown.</summary>
    internal List<SimNativeAd> Natives { get; } = new();

    /// <summary>The creatives the player can see now: banners, native views and a full-screen ad.</summary>
    internal HashSet<string> CreativesOnScreen()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        Banners.RemoveAll(b => b.IsDestroyed);
        foreach (var b in Banners) if (b.IsOnScreen && b.Creative is { } c) keys.Add(c.Key);
        Natives.RemoveAll(n => n.IsGone);
        // Loaded ones never shown are forgotten after a while.
        if (Natives.Count > 16) Natives.RemoveRange(0, Natives.Count - 16);
        foreach (var n in Natives) if (n.IsShown) keys.Add(n.Creative.Key);
        if (OnScreen is { } f) keys.Add(f.Creative.Key);
        return keys;
    }

    /// <summary>
    /// The next house ad in turn that is not already on screen (one creative at a time) and does not
    /// promote the screen the player is on; when every one is, the next that at least keeps off the
    /// player's screen.
    /// </summary>
    private HouseAd NextCreative()
    {
        var all = HouseAds.All;
        var screen = engine.Scenes.ActiveScene?.name;
        var showing = CreativesOnScreen();
        bool OffScreen(HouseAd a) => a.PromotesScreen is null || a.PromotesScreen != screen;
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < all.Count; i++)
            {
                var ad = all[(nextCreative + i) % all.Count];
                var fits = pass switch { 0 => OffScreen(ad) && !showing.Contains(ad.Key), 1 => OffScreen(ad), _ => true };
                if (!fits) continue;
                nextCreative = (nextCreative + i + 1) % all.Count;
                return ad;
            }
        }
        return all[nextCreative];
    }

    // --- the clock ---

    private readonly record struct Scheduled(double DueAt, long Order, Action Action);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, at the network's step of a frame.</summary>
    internal void After(float seconds, Action action)
    {
        EnsureClock();
        scheduled.Add(new Scheduled(Now + Math.Max(0, seconds), sequence++, action));
    }

    /// <summary>Runs what is due; called once a frame by the network's clock object.</summary>
    internal void Tick()
    {
        if (scheduled.Count == 0) return;
        var now = Now;
        var due = scheduled.Where(s => s.DueAt <= now).OrderBy(s => s.DueAt).ThenBy(s => s.Order).ToList();
        if (due.Count == 0) return;
        scheduled.RemoveAll(s => s.DueAt <= now);
        foreach (var s in due)
        {
            try { s.Action(); }
            catch (Exception ex) { Log.Error($"Ad network: a callback failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Loads and other timed work still to come.</summary>
    public int PendingCount => scheduled.Count;

    internal void Raise(Action callback)
    {
        if (RaiseAdEventsOnMainThread) engine.Queue.Post(callback);
        else callback();
    }

    private void EnsureClock()
    {
        if (clockObject) return;
        var previous = GameEngine.HasCurrent ? GameEngine.Current : null;
        engine.MakeCurrent();
        try
        {
            clockObject = engine.Build(() =>
            {
                var go = new GameObject("AdNetwork");
                go.AddComponent<AdNetworkClock>().network = this;
                EngineObject.DontDestroyOnLoad(go);
                return go;
            });
            engine.WakeImmediately(clockObject);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    public void Dispose() => Art.Dispose();
}

/// <summary>Steps the network's timed work once a frame, on the unscaled clock.</summary>
internal sealed class AdNetworkClock : Behaviour
{
    internal SimulatedAdNetwork? network;

    protected override void Update() => network?.Tick();
}
