/*
 * Shows one native ad through world images and texts, and logs what the ad carries. ShowNative
 * reads the assets once, logs them, fills the texts and icon, then starts a picture cycle that
 * holds each picture for three seconds and restarts itself over the same list.
 */
using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game;

/// <summary>
/// A native ad view placed in the game world rather than the interface, with world pictures whose
/// drawn size code sets; it logs the ad's assets in full, pictures as PNG in Base64.
/// </summary>
public sealed class NativeAdItemWorld : Behaviour
{
    internal WorldImage? icon;
    internal WorldImage? img;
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
        // An ad handed over before the first frame keeps the labels ShowNative set.
        if (adLoaded) return;
        adsLabel.SetActive(false);
        loadLabel?.SetActive(true);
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

        Log.Info($"{new string('-', 19)}Native ad info: {headline} {body} {cta} {NativeAdSprites.General(rating)} {price}");
        if (iconTexture != null) Log.Info("Icon: " + ImageConversion.ToBase64(iconTexture.EncodeToPNG()));
        if (images != null)
            for (var i = 0; i < images.Count; i++)
                Log.Info("Image " + (i + 1) + ": " + ImageConversion.ToBase64(images[i].EncodeToPNG()));

        NativeAdTexts.Apply(txtTitle, txtDescription, txtCTA, txtRating, txtPrice, headline, body, cta, rating, price);

        if (icon != null)
        {
            // An ad with no icon hides the icon object, so a picture from an earlier ad can't stay
            // visible.
            icon.gameObject.SetActive(iconTexture != null);
            if (iconTexture != null) icon.sprite = NativeAdSprites.Centred(iconTexture, WorldImage.PixelsPerUnit);
        }

        // The cycle needs both checks: it dereferences img, and an empty list would make it
        // restart itself with no wait between rounds.
        if (img != null && images is { Count: > 0 })
            CShowImageTextures = StartTask(IShowImageTextures(images, true));

        ad.RegisterIconImageGameObject(gameObject);
    }

    private IEnumerator IShowImageTextures(List<Texture2D> images, bool landscape)
    {
        var size = img!.size;
        Log.Info("Show native image " + size);
        // The width stays fixed and only the height follows each picture, so the next round reads
        // the same width back from img.size.
        var b = size.x;
        foreach (var picture in images)
        {
            img.sprite = NativeAdSprites.Centred(picture, WorldImage.PixelsPerUnit);
            // Keeps the picture's proportions: at width 3, a 1200 × 600 picture gets height 3 *
            // 600 / 1200 = 1.5.
            var height = b * picture.height / picture.width;
            img.size = new Vector2(b, height);
            Log.Info("Show native image " + NativeAdSprites.General(b) + " " + NativeAdSprites.General(height));
            Log.Info("Show native image " + picture.width + " " + picture.height);
            yield return Wait.Seconds(3);
        }
        CShowImageTextures = StartTask(IShowImageTextures(images, true));
    }
}
