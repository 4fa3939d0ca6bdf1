using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game;

// The banner cycle and the native ad supply.
public sealed partial class AdsController
{
    /// <summary>
    /// The banner last seen loaded. After a failed load <see cref="banner"/> is the failed view and
    /// the one on screen may be neither it nor <see cref="tempBanner"/>; this keeps it from being
    /// left on screen for good.
    /// </summary>
    private IBannerView? shownBanner;

    /// <summary>Requests a new banner at the bottom if <c>bannerTime</c> seconds of game clock have passed since the last request.</summary>
    public void RequestBanner()
    {
        var config = adsConfig;
        if (config == null) return;
        if (Time.time - timeShowBanner < (float)config.bannerTime) return;
        Log.Info("Requesting banner id: " + BannerId);
        var request = new AdRequest();
        tempBanner = banner;
        var size = Network.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth);
        banner = Network.CreateBannerView(BannerId!, size, AdPosition.Bottom);
        banner.LoadAd(request);
        banner.OnBannerAdLoaded += Banner_OnBannerAdLoaded;
        banner.OnBannerAdLoadFailed += Banner_OnBannerAdLoadFailed;
        banner.OnAdPaid += OnAdPaid;
        timeShowBanner = Time.time;
    }

    private void Banner_OnBannerAdLoaded()
    {
        Log.Info("Banner loaded successfully " + banner?.GetResponseInfo()?.ResponseId);
        tempBanner?.Destroy();
        if (shownBanner != null && !ReferenceEquals(shownBanner, banner) && !ReferenceEquals(shownBanner, tempBanner))
            shownBanner.Destroy();
        shownBanner = banner;
        isBannerShown = true;
        OnBannerLoaded?.Invoke();
    }

    private void Banner_OnBannerAdLoadFailed(LoadAdError error)
    {
        Log.Info("Banner load failed: " + error.Message + " " + (error.Cause?.Message ?? ""));
    }

    /// <summary>Shows the current banner, or requests one when there is none.</summary>
    public void ShowBanner()
    {
        if (banner == null)
        {
            RequestBanner();
            return;
        }
        banner.Show();
        if (shownBanner != null && !ReferenceEquals(shownBanner, banner)) shownBanner.Show();
        isBannerShown = true;
    }

    public void HideBanner()
    {
        if (banner == null) return;
        banner.Hide();
        if (shownBanner != null && !ReferenceEquals(shownBanner, banner)) shownBanner.Hide();
        isBannerShown = false;
    }

    /// <summary>Destroys the current banner; the field keeps the destroyed view.</summary>
    public void DestroyBanner()
    {
        if (banner == null) return;
        banner.Destroy();
        if (shownBanner != null && !ReferenceEquals(shownBanner, banner)) shownBanner.Destroy();
        shownBanner = null;
        isBannerShown = false;
    }

    // --- native ads ---

    private void RequestNative()
    {
        Log.Info("Request Native");
        var loader = Network.CreateNativeAdLoader(NativeId!, NativeAdFormat.Native);
        loader.OnNativeAdLoaded += AdLoader_OnNativeAdLoaded;
        loader.OnAdFailedToLoad += AdLoader_OnAdFailedToLoad;
        loader.LoadAd(new AdRequest());
    }

    private void AdLoader_OnNativeAdLoaded(object? sender, NativeAdEventArgs e)
    {
        e.nativeAd.OnPaidEvent += NativeAd_OnPaidEvent;
        nativeAds.Push(e.nativeAd);
        Log.Info($"Native loaded successfully ({nativeAds.Count})");
    }

    private void AdLoader_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs e) =>
        Log.Error("Native ad failed to load: " + e.LoadAdError.Message);

    private void NativeAd_OnPaidEvent(object? sender, AdValueEventArgs adValue) => OnAdPaid(adValue.AdValue);

    /// <summary>Gives the view one loaded native ad, now or as soon as one has loaded.</summary>
    public void ShowNativeAd(NativeAdItemAdvance nativeAdItem)
    {
        Log.Info("Adscontroller Show Native");
        if (nativeAds.Count > 0)
        {
            nativeAdItem.ShowNative(nativeAds.Pop());
            RequestNative();
            return;
        }
        StartTask(IWaitNative(nativeAdItem));
    }

    private IEnumerator IWaitNative(NativeAdItemAdvance nativeAdItem)
    {
        RequestNative();
        Log.Info("Adscontroller Wait Native");
        while (true)
        {
            // A view unloaded with its screen no longer wants an ad; leave the ad for the next one.
            if (nativeAdItem == null) yield break;
            if (nativeAds.Count > 0)
            {
                nativeAdItem.ShowNative(nativeAds.Pop());
                RequestNative();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>True when at least one loaded native ad is waiting to be shown.</summary>
    public bool IsNativeAdReady() => nativeAds.Count > 0;
}
