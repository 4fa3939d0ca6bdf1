using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game;

/// <summary>
/// The one service through which the game shows ads. Lives on the start screen with
/// <see cref="corvane.Singleton{T}.dontDestroyOnLoad"/> set, for the whole run. Before its first frame
/// it runs the consent sequence, which leads to starting the ad network and its first requests;
/// the full-screen kinds are in AdsController.FullScreen.cs, banners and native ads in
/// AdsController.Banner.cs.
/// </summary>
public sealed partial class AdsController : corvane.Singleton<AdsController>
{
    private static readonly string Rule = new('-', 37);

    /// <summary>The test device the consent debug settings name (32 upper-case hexadecimal digits).</summary>
    public const string TestDeviceHashedId = "7F3A9C21E84B4D06A15E2C98B0D4F613";

    internal string? appOpenId;
    internal string? bannerId;
    internal string? interstitialId;
    internal string? rewardedId;
    internal string? nativeId;
    /// <summary>When true every request uses the network's published test unit of its kind.</summary>
    public bool isTestAds = true;

    private AdRequest? adRequest;
    private IAppOpenAd? appOpenAd;
    private IInterstitialAd? interstitial;
    private IBannerView? banner;
    private IBannerView? tempBanner;
    private IRewardedAd? rewarded;
    private Stack<INativeAd> nativeAds = new();

    private Action? OnRewardedCompleted;
    private Action? OnRewardedSkiped;
    public Action? OnInterstitialClosed;
    public Action? OnBannerLoaded;
    public bool isBannerShown;
    public float timeShowInter = -60;
    private float timeShowAppOpen = -10;
    private float timeShowBanner = -60;
    private bool canShowAppOpen = true;
    public bool firstLoadInterstitial;
    public int showInterstitialCount;
    public bool initialized;

    private bool initStarted;
    private IAdNetwork? network;
    private IAdRevenueReporter? reporter;

    public string? AppOpenId => isTestAds ? AdUnits.TestAppOpen : appOpenId;
    public string? BannerId => isTestAds ? AdUnits.TestBanner : bannerId;
    public string? InterstitialId => isTestAds ? AdUnits.TestInterstitial : interstitialId;
    public string? RewardedId => isTestAds ? AdUnits.TestRewarded : rewardedId;
    public string? NativeId => isTestAds ? AdUnits.TestNative : nativeId;

    /// <summary>The pacing record from remote configuration, parsed afresh on every read; null when there is none.</summary>
    public AdsConfig? adsConfig => CloudController.Instance?.GetRemoteConfig<AdsConfig>(CloudController.AdsConfigKey);

    /// <summary>The ad network the host registered.</summary>
    internal IAdNetwork Network => network ??= GameEngine.Current.Services.Require<IAdNetwork>(nameof(AdsController), GameServices.Hint);

    /// <summary>The attribution library the host registered.</summary>
    internal IAdRevenueReporter Reporter => reporter ??= GameEngine.Current.Services.Require<IAdRevenueReporter>(nameof(AdsController), GameServices.Hint);

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        _ = Network;
        _ = Reporter;
    }

    /// <summary>The consent sequence.</summary>
    protected override void Start()
    {
        var debugSettings = new ConsentDebugSettings
        {
            DebugGeography = DebugGeography.EEA,
            TestDeviceHashedIds = [TestDeviceHashedId],
        };
        var request = new ConsentRequestParameters { ConsentDebugSettings = debugSettings };
        Log.Info(Rule + "Start update consent");
        Network.Consent.Update(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? consentError)
    {
        Log.Info(Rule + "OnConsentInfoUpdated");
        if (consentError != null)
        {
            Log.Error(consentError.Message);
            return;
        }
        Network.Consent.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError != null)
            {
                Log.Error(formError.Message);
                return;
            }
            if (Network.Consent.CanRequestAds()) Init();
        });
    }

    private void Init()
    {
        initStarted = true;
        InitMediations();
        Network.Initialize(_ =>
        {
            initialized = true;
            Network.RaiseAdEventsOnMainThread = true;
            adRequest = new AdRequest();
            RequestAppOpen();
            RequestInterstitial();
            RequestRewarded();
            RequestBanner();
            RequestNative();
            RequestNative();
            RequestNative();
        });
    }

    /// <summary>
    /// Tells every mediation partner what the player chose: yes only when personalised ads are
    /// allowed. A refusal still lets ads be requested; partners then serve non-personalised ones.
    /// </summary>
    private void InitMediations()
    {
        var personalised = Network.Consent.AllowsPersonalisedAds();
        var partners = Network.Mediation;
        partners.Lumenfield.SetHasUserConsent(personalised);
        partners.Harbourline.SetConsent(personalised);
        partners.Tallowmint.SetGdprConsent(personalised);
        partners.Orchardly.SetMetadata(ConsentMetadataAdapter.GdprConsentKey, personalised);
    }

    /// <summary>
    /// Opens the consent form again (a settings entry), so the player can change the answer; the
    /// partners are told the new answer. A run whose consent never allowed ads starts the network now.
    /// </summary>
    public void ShowPrivacyOptions(Action? onClosed = null)
    {
        Network.Consent.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) Log.Error(error.Message);
            else if (!initStarted && Network.Consent.CanRequestAds()) Init();
            else InitMediations();
            onClosed?.Invoke();
        });
    }

    private void OnAdPaid(AdValue adValue)
    {
        var revenue = new AdRevenue(AdRevenue.HouseNetworkSource) { Format = adValue.Format };
        var amount = (float)adValue.Value / 1000000f;
        revenue.SetRevenue(amount, adValue.CurrencyCode);
        Reporter.TrackAdRevenue(revenue);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!pause) ShowAppOpenAd();
    }

    protected override void Update()
    {
        if (Time.time - timeShowAppOpen > 10 && !canShowAppOpen) canShowAppOpen = true;
    }
}
