using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game;

/// <summary>
/// The full native ad view of the home screen and the panels: headline, body, call to action,
/// rating, price, icon, a cycle of pictures and the ad tag. Shows its loading label until
/// <see cref="AdsController.ShowNativeAd"/> hands it an ad.
/// </summary>
public sealed class NativeAdItemAdvance : Behaviour
{
    internal RectTransform? detail;
    /// <summary>Left position of the text block when the icon is shown.</summary>
    internal float detailOffset;
    internal Image? icon;
    internal Image? img;
    internal Image? adTag;
    internal Text? txtTitle;
    internal Text? txtDescription;
    internal Text? txtCTA;
    internal Text? txtRating;
    internal Text? txtPrice;
    internal GameObject adsLabel = null!;
    internal GameObject? loadLabel;

    public bool adLoaded;
    public INativeAd? nativeAd;
    private FrameTask? CShowImageTextures;

    protected override void Start()
    {
        if (adLoaded) return;
        adsLabel.SetActive(false);
        loadLabel?.SetActive(true);
    }

    protected override void Update()
    {
        if (Input.BackPressed) AdjustLeftValue(detailOffset);
    }

    public void ShowNative(INativeAd ad)
    {
        nativeAd = ad;
        adLoaded = true;
        adsLabel.SetActive(true);
        loadLabel?.SetActive(false);

        var headline = ad.GetHeadlineText();
        var body = ad.GetBodyText();
        var cta = ad.GetCallToActionText();
        var rating = ad.GetStarRating();
        var price = ad.GetPrice();
        var iconTexture = ad.GetIconTexture();
        var images = ad.GetImageTextures();
        var tag = ad.GetAdTagTexture();

        NativeAdTexts.Apply(txtTitle, txtDescription, txtCTA, txtRating, txtPrice, headline, body, cta, rating, price);

        if (icon != null)
        {
            if (iconTexture != null)
            {
                icon.gameObject.SetActive(true);
                icon.sprite = NativeAdSprites.Centred(iconTexture);
                AdjustLeftValue(detailOffset);
            }
            else
            {
                icon.gameObject.SetActive(false);
                AdjustLeftValue(0);
            }
        }

        if (img != null && images is { Count: > 0 })
            CShowImageTextures = StartTask(IShowImageTextures(images));

        if (adTag != null)
        {
            if (tag != null)
            {
                adTag.gameObject.SetActive(true);
                adTag.sprite = NativeAdSprites.Centred(tag);
                adTag.SetNativeSize();
            }
            else adTag.gameObject.SetActive(false);
        }

        ad.RegisterIconImageGameObject(gameObject);
    }

    /// <summary>Places the text block so that its texts start <paramref name="newLeftValue"/> from the left.</summary>
    internal void AdjustLeftValue(float newLeftValue)
    {
        if (detail == null) return;
        var w = detail.parentRect.width;
        var c = w - detail.offsetMax.x - detail.offsetMin.x;
        // No width to share out: leave the block where it is rather than divide by nothing.
        if (c == 0) return;
        detail.anchoredPosition = new Vector2(newLeftValue - w * detail.anchorMin.x + c * detail.pivot.x, detail.anchoredPosition.y);
        var r = detail.offsetMax.x;
        detail.offsetMax = new Vector2(r - c * (1 - (w - newLeftValue) / c), detail.offsetMax.y);
    }

    private IEnumerator IShowImageTextures(List<Texture2D> images)
    {
        var rt = img!.rectTransform;
        foreach (var picture in images)
        {
            if (picture.width > picture.height)
            {
                var w = rt.rect.width;
                img.sprite = NativeAdSprites.Centred(picture);
                SetSize(rt, w, w * picture.height / picture.width);
            }
            else
            {
                var h = rt.rect.height;
                img.sprite = NativeAdSprites.Centred(picture);
                SetSize(rt, picture.width / (picture.height / h), h);
            }
            yield return Wait.Seconds(3);
        }
        CShowImageTextures = StartTask(IShowImageTextures(images));
    }

    private static void SetSize(RectTransform rt, float width, float height)
    {
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
    }
}
