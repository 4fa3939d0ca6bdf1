using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game;

// App-open ads, interstitials and rewarded ads, and the pacing that ties them together.
public sealed partial class AdsController
{
    // --- app-open ---

    private void RequestAppOpen()
    {
        appOpenAd = null;
        Network.LoadAppOpenAd(AppOpenId!, adRequest, (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Log.Error(error?.Message ?? "App open ad load returned no ad.");
                return;
            }
            appOpenAd = ad;
            ad.OnAdPaid += OnAdPaid;
            ad.OnAdFullScreenContentClosed += AppOpenAd_OnAdFullScreenContentClosed;
            ad.OnAdFullScreenContentFailed += AppOpenAd_OnAdFullScreenContentFailed;
        });
    }

    private void AppOpenAd_OnAdFullScreenContentClosed() => Time.timeScale = 1;

    private void AppOpenAd_OnAdFullScreenContentFailed(AdError error) => Time.timeScale = 1;

    public bool IsAppOpenAdsReady() => appOpenAd != null && appOpenAd.CanShowAd();

    /// <summary>Run on resume: shows a loaded app-open ad when allowed; otherwise loads one or re-arms.</summary>
    public void ShowAppOpenAd()
    {
        if (!canShowAppOpen)
        {
            canShowAppOpen = true;
            return;
        }
        if (!IsAppOpenAdsReady())
        {
            RequestAppOpen();
            return;
        }
        appOpenAd!.Show();
        canShowAppOpen = false;
        timeShowAppOpen = Time.time;
        RequestAppOpen();
        // Every clock on game time holds until the ad closes or fails.
        Time.timeScale = 0;
    }

    // --- interstitial ---

    private void RequestInterstitial()
    {
        Network.LoadInterstitialAd(InterstitialId!, adRequest, (ad, error) =>
        {
            if (error == null && ad != null) AssignInterstitial(ad);
        });
    }

    private void AssignInterstitial(IInterstitialAd ad)
    {
        ad.OnAdFullScreenContentClosed += Interstitial_OnAdFullScreenContentClosed;
        ad.OnAdFullScreenContentFailed += Interstitial_OnAdFullScreenContentFailed;
        ad.OnAdPaid += OnAdPaid;
        firstLoadInterstitial = true;
        interstitial = ad;
    }

    private void Interstitial_OnAdFullScreenContentClosed() => OnInterstitialClosed?.Invoke();

    private void Interstitial_OnAdFullScreenContentFailed(AdError error) => OnInterstitialClosed?.Invoke();

    public bool IsInterstitialReady() => interstitial != null && interstitial.CanShowAd();

    /// <summary>
    /// Shows a loaded interstitial when <c>time</c> seconds of game clock have passed since the last
    /// full-screen ad; <paramref name="callback"/> runs after the one shown here closes or fails.
    /// </summary>
    public void ShowInterstitial(Action? callback)
    {
        Log.Info("Show interstitial");
        try
        {
            var config = adsConfig;
            if (config == null) return;
            if (Time.time - timeShowInter < (float)config.time) return;
            if (IsInterstitialReady())
            {
                OnInterstitialClosed = () => AfterInterstitial(callback);
                interstitial!.Show();
                MarkFullScreenAd();
                showInterstitialCount++;
                RequestInterstitial();
            }
            else RequestInterstitial();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException or KeyNotFoundException)
        {
            // A screen switch must go on whatever the ad side does.
        }
    }

    private void AfterInterstitial(Action? callback)
    {
        MarkFullScreenAd();
        callback?.Invoke();
        Log.Info("After show interstitial");
    }

    // --- rewarded ---

    private void RequestRewarded()
    {
        Network.LoadRewardedAd(RewardedId!, adRequest, (ad, error) =>
        {
            if (error == null && ad != null) AssignRewarded(ad);
        });
    }

    private void AssignRewarded(IRewardedAd ad)
    {
        rewarded = ad;
        ad.OnAdFullScreenContentClosed += Rewarded_OnAdFullScreenContentClosed;
        ad.OnAdFullScreenContentFailed += Rewarded_OnAdFullScreenContentFailed;
        ad.OnAdPaid += OnAdPaid;
    }

    private void Rewarded_OnAdFullScreenContentClosed() => OnRewardedCompleted?.Invoke();

    private void Rewarded_OnAdFullScreenContentFailed(AdError error) => OnRewardedSkiped?.Invoke();

    public bool IsRewardedReady() => rewarded != null && rewarded.CanShowAd();

    /// <summary>
    /// Shows a loaded rewarded ad: <paramref name="onComplete"/> runs when it closes (reward earned or
    /// not), <paramref name="onSkip"/> when it fails to show. With none loaded neither runs.
    /// </summary>
    public void ShowRewarded(Action? onComplete, Action? onSkip) => ShowRewarded(onComplete, onSkip, null);

    /// <summary>
    /// As <see cref="ShowRewarded(Action?, Action?)"/>, and <paramref name="onReward"/> runs when the network
    /// says the player earned the reward (watched to the end), which closing alone doesn't mean.
    /// </summary>
    public void ShowRewarded(Action? onComplete, Action? onSkip, Action<Reward>? onReward)
    {
        OnRewardedCompleted = onComplete;
        OnRewardedCompleted += MarkFullScreenAd;
        OnRewardedSkiped = onSkip;
        if (!IsRewardedReady()) return;
        rewarded!.Show(reward => onReward?.Invoke(reward));
        MarkFullScreenAd();
        RequestRewarded();
    }

    /// <summary>Notes a full-screen ad for the interstitial and app-open pacing.</summary>
    private void MarkFullScreenAd()
    {
        timeShowInter = Time.time;
        timeShowAppOpen = Time.time;
        canShowAppOpen = false;
    }
}
