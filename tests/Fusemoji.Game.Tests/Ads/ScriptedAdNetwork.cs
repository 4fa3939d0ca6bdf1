/*
 * Stands in for the ad network, the consent service and the revenue reporter, holding the game's
 * callbacks until a test runs them. A full-screen request becomes a PendingLoad; Fill or Fail
 * picks the newest open one and answers it, and the ad that Fill returns then raises its own
 * events. Banners and native loaders are listed in order of creation and answered directly.
 * Consent comes in steps: an update, then a form, then Initialize, and each can be completed only
 * after the game has asked for it. Callbacks run synchronously, inside the test's own call.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game.Tests.Ads;

/// <summary>
/// The ad network, scripted: nothing happens by itself. Every load waits until the test fills or fails
/// it, every event is raised by the test, and every call is recorded.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public ScriptedConsent ScriptedConsent { get; } = new();
    public IAdConsent Consent => ScriptedConsent;
    public MediationPartners Mediation { get; } = new();
    /// <summary>
    /// Only stored. Events run on whichever thread the test raises them from, whatever the value.
    /// </summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    public List<Action<InitializationStatus>> InitializeCalls { get; } = new();
    public List<PendingLoad> Loads { get; } = new();
    public List<ScriptedBanner> Banners { get; } = new();
    public List<ScriptedNativeLoader> NativeLoaders { get; } = new();

    /// <summary>What the mediation partners had been told when the network was initialised.</summary>
    public bool?[]? PartnersAtInitialize { get; private set; }

    /// <summary>
    /// Takes a copy of the partners' consent at this moment, so a test can tell whether they were
    /// told before initialisation or only afterwards. Completion waits for CompleteInitialize.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        PartnersAtInitialize = Mediation.All.Select(p => p.Consent).ToArray();
        InitializeCalls.Add(onComplete);
    }

    /// <summary>
    /// Answers the latest Initialize call and throws if there has been none. The callback stays in
    /// the list, so a second call here would run it again.
    /// </summary>
    public void CompleteInitialize() => InitializeCalls.Last()(new InitializationStatus(new Dictionary<string, bool>()));

    /// <summary>
    /// The lambda adapts the callback to ScriptedFullScreenAd, which implements all three
    /// full-screen interfaces. That lets one PendingLoad type and one Fill serve every full-screen
    /// format.
    /// </summary>
    public void LoadAppOpenAd(string adUnitId, AdRequest? request, Action<IAppOpenAd?, LoadAdError?> onLoaded) =>
        Loads.Add(new PendingLoad(AdFormat.AppOpen, adUnitId, request, (ad, e) => onLoaded(ad, e)));

    public void LoadInterstitialAd(string adUnitId, AdRequest? request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        Loads.Add(new PendingLoad(AdFormat.Interstitial, adUnitId, request, (ad, e) => onLoaded(ad, e)));

    public void LoadRewardedAd(string adUnitId, AdRequest? request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        Loads.Add(new PendingLoad(AdFormat.Rewarded, adUnitId, request, (ad, e) => onLoaded(ad, e)));

    /// <summary>
    /// The same size for any width, so layouts in tests do not depend on the screen.
    /// </summary>
    public AdSize GetAnchoredAdaptiveBannerSize(int width) => new(1080, 180);

    /// <summary>
    /// Creating a view adds it to Banners even if it is never loaded, so the length of the list
    /// counts the views made.
    /// </summary>
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new ScriptedBanner(adUnitId, size, position);
        Banners.Add(b);
        return b;
    }

    public INativeAdLoader CreateNativeAdLoader(string adUnitId, NativeAdFormat format)
    {
        var l = new ScriptedNativeLoader(adUnitId);
        NativeLoaders.Add(l);
        return l;
    }

    /// <summary>
    /// Evaluated when it is enumerated, so a sequence kept by a test also takes in loads requested
    /// later.
    /// </summary>
    public IEnumerable<PendingLoad> LoadsOf(AdFormat format) => Loads.Where(l => l.Format == format);
    /// <summary>
    /// Picks the newest unanswered load, or null if there is none. With one answered and two open,
    /// the last is taken and the older open one goes on waiting.
    /// </summary>
    public PendingLoad? OpenLoad(AdFormat format) => Loads.LastOrDefault(l => l.Format == format && !l.Completed);

    /// <summary>Fills the latest open load of a kind with a new ad and returns it.</summary>
    public ScriptedFullScreenAd Fill(AdFormat format)
    {
        var load = OpenLoad(format) ?? throw new InvalidOperationException($"No {format} load is waiting.");
        var ad = new ScriptedFullScreenAd(format);
        // The controller's callback has finished by the time Fill returns, so the test receives an
        // ad the controller already knows.
        load.Complete(ad, null);
        return ad;
    }

    /// <summary>
    /// Gives the callback no ad and a no-fill error, and throws if no load of the format is open.
    /// </summary>
    public void Fail(AdFormat format, string message = "No fill.")
    {
        var load = OpenLoad(format) ?? throw new InvalidOperationException($"No {format} load is waiting.");
        load.Complete(null, new LoadAdError(LoadAdError.NoFill, message));
    }
}

public sealed class PendingLoad(AdFormat format, string unit, AdRequest? request, Action<ScriptedFullScreenAd?, LoadAdError?> complete)
{
    public AdFormat Format { get; } = format;
    public string AdUnitId { get; } = unit;
    public AdRequest? Request { get; } = request;
    public bool Completed { get; private set; }

    public void Complete(ScriptedFullScreenAd? ad, LoadAdError? error)
    {
        // Marked before the callback runs, because the callback may request again and this load
        // must no longer count as open.
        Completed = true;
        complete(ad, error);
    }
}

public sealed class ScriptedFullScreenAd(AdFormat format) : IAppOpenAd, IInterstitialAd, IRewardedAd
{
    public AdFormat Format { get; } = format;
    public bool Showable { get; set; } = true;
    public int Shows { get; private set; }

    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// An ad can be shown once: the first show makes this false for good. Setting Showable to false
    /// refuses even that one.
    /// </summary>
    public bool CanShowAd() => Showable && Shows == 0;
    public void Show() => Shows++;
    /// <summary>
    /// The reward callback is only kept here. Closing the ad does not run it; the test has to call
    /// EarnReward.
    /// </summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        Shows++;
        earned = onUserEarnedReward;
    }

    private Action<Reward>? earned;

    /// <summary>The player watched to the end: the reward callback of the last show runs.</summary>
    public void EarnReward() => earned?.Invoke(GetRewardItem());
    public Reward GetRewardItem() => new("coins", 10);

    public void Close() => OnAdFullScreenContentClosed?.Invoke();
    /// <summary>
    /// Shows is not taken back, so an ad that failed to show still counts as shown once.
    /// </summary>
    public void FailToShow() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "could not show"));
    public void Pay(long micros, string currency = "USD") => OnAdPaid?.Invoke(new AdValue(micros, currency, Format));
}

public sealed class ScriptedBanner(string unit, AdSize size, AdPosition position) : IBannerView
{
    public string AdUnitId { get; } = unit;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public List<AdRequest> LoadRequests { get; } = new();
    public bool Destroyed { get; private set; }
    /// <summary>
    /// Null until Show or Hide is first called, which separates a view never told anything from one
    /// that was hidden.
    /// </summary>
    public bool? Visible { get; private set; }
    private ResponseInfo? response;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request) => LoadRequests.Add(request);
    public void Show() => Visible = true;
    public void Hide() => Visible = false;
    /// <summary>
    /// Sets the flag and nothing more. The test can still raise events on a destroyed banner, as a
    /// late answer would.
    /// </summary>
    public void Destroy() => Destroyed = true;
    public ResponseInfo? GetResponseInfo() => response;

    public void Loaded(string responseId = "resp-1")
    {
        // Set before the event, because a handler that calls GetResponseInfo must already find the
        // new response.
        response = new ResponseInfo(responseId, "Lumenfield");
        OnBannerAdLoaded?.Invoke();
    }

    /// <summary>
    /// A cause is wrapped in an inner error with code 0; without one the load error has no inner
    /// error. The response is left as it was.
    /// </summary>
    public void Failed(string message, string? cause = null) =>
        OnBannerAdLoadFailed?.Invoke(new LoadAdError(LoadAdError.NoFill, message, cause is null ? null : new AdError(0, cause)));

    public void Pay(long micros) => OnAdPaid?.Invoke(new AdValue(micros, "EUR", AdFormat.Banner));
}

public sealed class ScriptedNativeLoader(string unit) : INativeAdLoader
{
    public string AdUnitId { get; } = unit;
    public List<AdRequest> Requests { get; } = new();
    public bool Answered { get; private set; }

    public event EventHandler<NativeAdEventArgs>? OnNativeAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request) => Requests.Add(request);

    /// <summary>
    /// Marks the loader as answered, then raises the event with the loader as sender. Delivery does
    /// not depend on LoadAd having been called.
    /// </summary>
    public void Deliver(INativeAd ad)
    {
        Answered = true;
        OnNativeAdLoaded?.Invoke(this, new NativeAdEventArgs(ad));
    }

    public void Fail(string message)
    {
        Answered = true;
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(new LoadAdError(LoadAdError.NoFill, message)));
    }
}

/// <summary>A native ad with the assets a test gives it.</summary>
public sealed class ScriptedNativeAd : INativeAd
{
    /// <summary>
    /// Not part of what the game reads through the getters; it lets a test tell its ads apart.
    /// </summary>
    public string Name { get; init; } = "ad";
    public string? Headline { get; init; }
    public string? Body { get; init; }
    public string? CallToAction { get; init; }
    public double Rating { get; init; }
    public string? Price { get; init; }
    public Texture2D? Icon { get; init; }
    public List<Texture2D>? Images { get; init; }
    public Texture2D? Tag { get; init; }
    public List<GameObject> Registered { get; } = new();

    public event EventHandler<AdValueEventArgs>? OnPaidEvent;

    public string? GetHeadlineText() => Headline;
    public string? GetBodyText() => Body;
    public string? GetCallToActionText() => CallToAction;
    public double GetStarRating() => Rating;
    public string? GetPrice() => Price;
    public Texture2D? GetIconTexture() => Icon;
    public List<Texture2D>? GetImageTextures() => Images;
    public Texture2D? GetAdTagTexture() => Tag;

    /// <summary>
    /// Reports success each time and keeps the object, so a test can check which one the view
    /// registered.
    /// </summary>
    public bool RegisterIconImageGameObject(GameObject element)
    {
        Registered.Add(element);
        return true;
    }

    public void Pay(long micros) => OnPaidEvent?.Invoke(this, new AdValueEventArgs(new AdValue(micros, "USD", AdFormat.Native)));
}

public sealed class ScriptedConsent : IAdConsent
{
    public ConsentStatus Status { get; set; } = ConsentStatus.Unknown;
    public ConsentChoice Choice { get; set; }
    /// <summary>
    /// Independent of Status: it stays true through the whole consent sequence unless the test sets
    /// it to false.
    /// </summary>
    public bool CanRequest { get; set; } = true;
    public ConsentRequestParameters? UpdateParameters { get; private set; }
    public Action<FormError?>? PendingUpdate { get; private set; }
    public Action<FormError?>? PendingForm { get; private set; }
    public int FormsShown { get; private set; }

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        UpdateParameters = parameters;
        PendingUpdate = onComplete;
    }

    /// <summary>
    /// Shares PendingForm and the counter with ShowPrivacyOptionsForm, so Answer and FailForm serve
    /// either form. A form opened while another is unanswered replaces its callback.
    /// </summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        FormsShown++;
        PendingForm = onComplete;
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete)
    {
        FormsShown++;
        PendingForm = onComplete;
    }

    public bool CanRequestAds() => CanRequest;

    public void CompleteUpdate(FormError? error = null)
    {
        var u = PendingUpdate!;
        // Cleared before the callback runs. The handler may start another update, and clearing
        // afterwards would wipe out the new callback.
        PendingUpdate = null;
        // Only a successful update moves the status to Required; an error leaves it as it was.
        if (error is null) Status = ConsentStatus.Required;
        u(error);
    }

    /// <summary>The player answers the form.</summary>
    public void Answer(ConsentChoice choice)
    {
        // The choice and the status are in place before the callback runs, so a handler that reads
        // them sees the player's answer. A form must be pending, or the call throws.
        Choice = choice;
        Status = ConsentStatus.Obtained;
        var f = PendingForm!;
        PendingForm = null;
        f(null);
    }

    /// <summary>
    /// Ends the form with an error and leaves Status and Choice untouched, as if the player had
    /// never answered.
    /// </summary>
    public void FailForm(string message)
    {
        var f = PendingForm!;
        PendingForm = null;
        f(new FormError(3, message));
    }
}

/// <summary>The attribution library, recording.</summary>
public sealed class RecordingRevenue : IAdRevenueReporter
{
    public List<AdRevenue> Reports { get; } = new();
    public void TrackAdRevenue(AdRevenue revenue) => Reports.Add(revenue);
}
