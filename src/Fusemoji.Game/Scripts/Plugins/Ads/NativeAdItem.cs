/*
 * Shows one native ad in a small view and, when the ad has no icon, cycles its pictures through
 * the icon image. ShowNative stores the ad, swaps the loading label for the ad label and starts
 * the cycle; OnDisable stops it, and OnEnable starts it again from the stored ad.
 */
using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game;

/// <summary>A simple native ad view: an icon, a title and a description.</summary>
public sealed class NativeAdItem : Behaviour
{
    internal Image icon = null!;
    internal Text? title;
    internal Text? description;
    internal GameObject adsLabel = null!;
    internal GameObject loadLabel = null!;

    public bool adLoaded;
    public INativeAd? nativeAd;
    private FrameTask? CShowImageTextures;

    protected override void Start()
    {
        // ShowNative may run before the first frame; without this check the loading label would
        // come back over a shown ad.
        if (adLoaded) return;
        adsLabel.SetActive(false);
        loadLabel.SetActive(true);
    }

    protected override void OnEnable()
    {
        // The pattern also fails on a null ad or a null list, so the cycle starts only with a
        // picture to show.
        if (adLoaded && nativeAd?.GetImageTextures() is { Count: > 0 })
            CShowImageTextures = StartTask(IShowImageTextures());
    }

    protected override void OnDisable()
    {
        if (CShowImageTextures != null) StopTask(CShowImageTextures);
    }

    public void ShowNative(INativeAd nativeAd)
    {
        Log.Info("Show Native");
        this.nativeAd = nativeAd;
        adLoaded = true;
        adsLabel.SetActive(true);
        loadLabel.SetActive(false);
        if (title != null) title.text = nativeAd.GetHeadlineText() ?? "";
        if (description != null) description.text = nativeAd.GetBodyText() ?? "";
        var iconTexture = nativeAd.GetIconTexture();
        if (iconTexture != null) icon.sprite = NativeAdSprites.LowerLeft(iconTexture);
        else if (nativeAd.GetImageTextures() is { Count: > 0 })
            CShowImageTextures = StartTask(IShowImageTextures());
        nativeAd.RegisterIconImageGameObject(gameObject);
    }

    private IEnumerator IShowImageTextures()
    {
        // The ad's current list, read afresh each round.
        foreach (var picture in nativeAd?.GetImageTextures() ?? [])
        {
            icon.sprite = NativeAdSprites.LowerLeft(picture);
            yield return Wait.Seconds(3);
        }
        // Each round ends by starting the next and storing its handle, so OnDisable stops the
        // round now running.
        CShowImageTextures = StartTask(IShowImageTextures());
    }
}
