/*
 * Puts ads and the consent form on screen as root objects that outlive screen changes.
 * AdOverlayPresenter makes a root for each, hands it to FullScreenAdOverlay, BannerLayout or
 * ConsentFormLayout to fill, and then restacks what is showing. Still content is painted through a
 * CachedLayer, while buttons and changing text are objects made with AdUi. A full-screen ad then
 * runs itself from Update and reports through its presentation's callbacks; the consent form
 * reports from its buttons, and a banner is controlled through the handle returned to the caller.
 * Full-screen ads and consent forms destroy their own roots, so the presenter's lists may hold
 * dead ones until the next Restack.
 */
using Fusemoji.Engine;

namespace Fusemoji.Platform.Ads;

/// <summary>
/// Draws the network's ads and consent form as overlays: root objects of the engine's persistent
/// screen, which is drawn above whatever screen is active. Banners stay beneath full-screen ads and
/// the consent form, whichever came first.
/// </summary>
public sealed class AdOverlayPresenter(IAdTheme theme) : IAdPresenter
{
    /// <summary>
    /// Banner roots in the order shown. Each BannerHandle holds this same list and takes its root
    /// out of it.
    /// </summary>
    private readonly List<GameObject> banners = new();
    /// <summary>
    /// Full-screen ads and consent forms together, in the order shown, so the latest lies on top.
    /// </summary>
    private readonly List<GameObject> covers = new();

    public IAdTheme Theme { get; } = theme ?? throw new ArgumentNullException(nameof(theme));

    public void ShowFullScreen(FullScreenPresentation presentation)
    {
        var root = AdUi.Root("AdFullScreen");
        // Build must follow AddComponent at once: it sets the presentation and texts that Update
        // reads on every frame.
        root.AddComponent<FullScreenAdOverlay>().Build(presentation, Theme);
        covers.Add(root);
        Restack();
    }

    public IBannerPresentation ShowBanner(HouseAd ad, HouseArt art, AdSize size, AdPosition position, bool isTest)
    {
        var root = AdUi.Root("AdBanner");
        var rt = root.rectTransform;
        // Anchor and pivot share this y, so the strip's own edge sits on the screen's edge and the
        // whole strip lies inside it. Any position other than Bottom goes to the top.
        var y = position == AdPosition.Bottom ? 0f : 1f;
        rt.anchorMin = new Vector2(0.5f, y);
        rt.anchorMax = new Vector2(0.5f, y);
        rt.pivot = new Vector2(0.5f, y);
        rt.anchoredPosition = Vector2.zero;
        rt.sizeDelta = new Vector2(size.Width, size.Height);
        BannerLayout.Build(root, ad, art, size, isTest, Theme);
        banners.Add(root);
        Restack();
        return new BannerHandle(root, banners);
    }

    public void ShowConsentForm(ConsentFormPresentation presentation)
    {
        var root = AdUi.Root("AdConsent");
        ConsentFormLayout.Build(root, presentation, Theme);
        covers.Add(root);
        Restack();
    }

    /// <summary>
    /// Closing an ad or answering the form destroys the root without touching these lists, so dead
    /// roots are dropped before any is moved. Each live one is then made last in turn, covers after
    /// banners: a banner shown while an ad is up moves to the front, and the ad moves in front of
    /// it again.
    /// </summary>
    private void Restack()
    {
        banners.RemoveAll(b => !b);
        covers.RemoveAll(c => !c);
        foreach (var b in banners) b.SetAsLastSibling();
        foreach (var c in covers) c.SetAsLastSibling();
    }

    /// <summary>
    /// The caller may keep this handle longer than the banner lives. Both methods test the root
    /// first, and taking a root off the list twice does nothing, so late or repeated calls have no
    /// effect.
    /// </summary>
    private sealed class BannerHandle(GameObject root, List<GameObject> list) : IBannerPresentation
    {
        public void SetVisible(bool visible)
        {
            if (root) root.SetActive(visible);
        }

        public void Remove()
        {
            list.Remove(root);
            if (root) EngineObject.Destroy(root);
        }
    }
}

/// <summary>The small helpers that build the ads' overlays (their colours come from the game's <see cref="IAdTheme"/>).</summary>
internal static class AdUi
{
    /// <summary>A full-canvas root object of the persistent screen.</summary>
    public static GameObject Root(string name)
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>A child placed by one anchor point: its pivot at <paramref name="position"/> from that anchor.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.rectTransform;
        // With both anchors on one point the parent's size adds nothing, so sizeDelta is the
        // node's real size. Anchor and pivot (1, 1) with position (-40, -40) put its top right
        // corner 40 in from the parent's.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    public static GameObject Fill(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, parent);
        go.rectTransform.Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>
    /// A radius of half the side makes a disc, as with 52 on the 104 square of the countdown and
    /// close button.
    /// </summary>
    public static Image Shape(GameObject go, Color colour, float radius = 0)
    {
        var img = go.AddComponent<Image>();
        img.color = colour;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(GameObject go, string text, float size, int weight, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.fontWeight = weight;
        t.color = colour;
        t.alignment = alignment;
        // The text takes no part in hit testing, so a tap on a label goes to the button behind it.
        t.raycastTarget = false;
        return t;
    }

    public static RawImage Picture(GameObject go, Texture2D texture)
    {
        var r = go.AddComponent<RawImage>();
        r.texture = texture;
        r.preserveAspect = true;
        r.raycastTarget = false;
        return r;
    }

    /// <summary>A pill button with its darker lower edge and a label.</summary>
    public static Button Pill(GameObject go, string label, Color face, Color edge, Color ink, float fontSize = 52)
    {
        // The object must have its size before this call, since the corner radius is taken from
        // it: a height of 144 gives 72, a full half circle at each end.
        var height = go.rectTransform.rect.height;
        var img = Shape(go, face, height / 2);
        img.edgeHeight = 8;
        img.edgeColor = edge;
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        button.pressDepth = 6;
        // The bottom inset of 8 equals the edge height, which centres the label on the lighter
        // face and not on face and edge together.
        var text = Label(Fill(go, "Label", 24, 8, 24, 0), label, fontSize, 700, ink);
        text.wrapping = false;
        // With wrapping off, a long label shrinks to stay on its one line, from fontSize down to
        // 32 at the least.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 32;
        text.resizeTextMaxSize = fontSize;
        return button;
    }

    /// <summary>
    /// One decimal with a point in every locale: 4.56 gives "4.6 ★". A rating of zero or less
    /// counts as unrated and gives an empty string, which PaintCreative leaves out of its facts
    /// line.
    /// </summary>
    public static string Stars(double rating) => rating <= 0 ? "" : $"{rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} ★";
}

/// <summary>A full-screen house ad: the creative, a countdown, then a close button; rewarded ads count their watch time too.</summary>
internal sealed class FullScreenAdOverlay : Behaviour
{
    private FullScreenPresentation presentation = null!;
    private IAdTheme theme = null!;
    private GameObject closeButton = null!;
    private Text countdown = null!;
    /// <summary>
    /// Stays null for an ad without a watch length; Refresh takes null to mean that there is no
    /// reward to count.
    /// </summary>
    private Text? progress;
    /// <summary>
    /// Seconds of real time since the ad was built. Both the close delay and the watch length are
    /// measured against it.
    /// </summary>
    private float elapsed;
    /// <summary>
    /// Keeps OnWatchedToEnd to a single call, as Refresh goes on running each frame after the
    /// reward is earned.
    /// </summary>
    private bool rewardDone;
    private bool closed;

    public bool CloseShown => closeButton && closeButton.activeSelf;

    internal void Build(FullScreenPresentation p, IAdTheme look)
    {
        presentation = p;
        theme = look;
        var root = gameObject;
        var ad = p.Ad;
        // The creative is still: painted once, copied each frame. Only the countdown and the close button move.
        var creative = root.AddComponent<CachedLayer>();
        creative.painter = (c, size) => PaintCreative(c, size, p, look);
        creative.opaque = true;

        // The countdown and the close button share one place and size. Refresh hides the first as
        // it shows the second, so a change to one's position belongs in both.
        var timer = AdUi.Node(root, "Countdown", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(104, 104));
        AdUi.Shape(timer, theme.Ink.WithAlpha(0.55f), 52).raycastTarget = false;
        countdown = AdUi.Label(AdUi.Fill(timer, "Seconds"), "", 44, 800, Color.white);

        closeButton = AdUi.Node(root, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(104, 104));
        var closeImg = AdUi.Shape(closeButton, look.Card, 52);
        closeImg.shadow = theme.CardShadow;
        var close = closeButton.AddComponent<Button>();
        close.targetGraphic = closeImg;
        close.onClick.AddListener(Close);
        AdUi.Label(AdUi.Fill(closeButton, "Cross"), "✕", 48, 800, theme.Ink);
        closeButton.SetActive(false);

        if (p.WatchLength > 0)
            progress = AdUi.Label(AdUi.Node(root, "Reward", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(700, 70)), "", 40, 800, Color.white);
        // Comes last because it reads everything built above. It fills in the texts before the
        // first frame, and with a close delay of 0 shows the close button at once. The reward
        // cannot fire here, since progress exists only for a watch length above 0.
        Refresh();
    }

    private static void PaintCreative(SkiaSharp.SKCanvas c, SkiaSharp.SKSize size, FullScreenPresentation p, IAdTheme theme)
    {
        var ad = p.Ad;
        var w = size.Width;
        Paint.Gradient(c, new SkiaSharp.SKRect(0, 0, w, size.Height), ad.Top, ad.Bottom);
        var pic = SkiaSharp.SKRect.Create((w - 960) / 2, 220, 960, 502);
        Paint.Picture(c, p.Art.Pictures(ad)[0], pic, 24);
        // The picture hangs from the top and the card from the bottom, so a taller screen widens
        // the gap between them. At 1080 by 1920 the picture ends at 722, the card starts at 780,
        // and the icon spans 700 to 940 across the card's upper edge.
        var card = SkiaSharp.SKRect.Create((w - 960) / 2, size.Height - 120 - 1020, 960, 1020);
        Paint.Round(c, card, 40, theme.Card.ToSK(), theme.CardShadow);
        Paint.Picture(c, p.Art.Icon(ad), SkiaSharp.SKRect.Create(w / 2 - 120, card.Top - 80, 240, 240), 52);
        Paint.Text(c, ad.Headline, SkiaSharp.SKRect.Create(card.Left + 40, card.Top + 190, card.Width - 80, 180), 72, 800, theme.Ink.ToSK(), minSize: 40, heading: true);
        Paint.Text(c, ad.Body, SkiaSharp.SKRect.Create(card.Left + 60, card.Top + 380, card.Width - 120, 200), 42, 600, theme.MutedInk.ToSK());
        // Empty facts are dropped before joining, so a rating of 4.5 without a price gives "4.5 ★"
        // with no trailing gap.
        var facts = string.Join("   ", new[] { AdUi.Stars(ad.Rating), ad.Price ?? "" }.Where(t => t.Length > 0));
        Paint.Text(c, facts, SkiaSharp.SKRect.Create(card.Left + 60, card.Top + 600, card.Width - 120, 60), 40, 700, theme.Ink.ToSK());
        var cta = SkiaSharp.SKRect.Create(w / 2 - 360, card.Bottom - 80 - 144, 720, 144);
        // The darker shape goes down first and the face, 8 shorter, over it; what still shows at
        // the bottom is the button's edge.
        Paint.Round(c, cta, 72, theme.PrimaryEdge.ToSK());
        Paint.Round(c, new SkiaSharp.SKRect(cta.Left, cta.Top, cta.Right, cta.Bottom - 8), 68, theme.Primary.ToSK());
        Paint.Text(c, ad.CallToAction, new SkiaSharp.SKRect(cta.Left + 24, cta.Top, cta.Right - 24, cta.Bottom - 8), 52, 700, SkiaSharp.SKColors.White, minSize: 32, heading: true);
        Paint.Picture(c, p.Art.Tag(), SkiaSharp.SKRect.Create(40, 60, HouseArt.TagWidth * 1.5f, HouseArt.TagHeight * 1.5f));
        if (p.IsTest) Paint.Text(c, "Test ad", SkiaSharp.SKRect.Create(w / 2 - 200, 50, 400, 60), 36, 800, SkiaSharp.SKColors.White);
    }

    protected override void Update()
    {
        // After closing, no later frame may count time or earn the reward, whatever moment the
        // destroyed object really goes.
        if (closed) return;
        // Real time: the game's clock may be stopped while an ad is up.
        elapsed += Time.unscaledDeltaTime;
        Refresh();
        // Back works only once the close button is there, so it cannot cut the delay short. It is
        // tested after Refresh, so a press in the very frame the button appears counts.
        if (CloseShown && Input.BackPressed) Close();
    }

    private void Refresh()
    {
        // Rounding up keeps 0 off the countdown: with a delay of 5, it shows 5 at the start, 1 at
        // 4.2 seconds, and gives way to the button at 5.
        var closeIn = presentation.CloseDelay - elapsed;
        if (closeIn > 0) countdown.text = ((int)MathF.Ceiling(closeIn)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (!closeButton.activeSelf)
        {
            // The text's parent is the dark disc, so hiding the parent removes both.
            countdown.transform.parent!.gameObject.SetActive(false);
            closeButton.SetActive(true);
        }
        if (progress is null) return;
        // Independent of the close delay. If the ad may be closed sooner than this and the player
        // does so, Update stops and the reward is not reported.
        var left = presentation.WatchLength - elapsed;
        if (left > 0) progress.text = $"Reward in {(int)MathF.Ceiling(left)} s";
        else if (!rewardDone)
        {
            // Set before the callback, so the reward is not reported again even if the callback
            // throws.
            rewardDone = true;
            progress.text = "Reward earned ✓";
            presentation.OnWatchedToEnd();
        }
    }

    /// <summary>Closes the ad, as the close button does.</summary>
    internal void Close()
    {
        // The button and the Back key both lead here, and the first call wins. The overlay is
        // given up for destruction before OnClosed runs, so the callback can go on to show
        // something else.
        if (closed) return;
        closed = true;
        Destroy(gameObject);
        presentation.OnClosed();
    }
}

internal static class BannerLayout
{
    public static void Build(GameObject root, HouseAd ad, HouseArt art, AdSize size, bool isTest, IAdTheme theme)
    {
        var layer = root.AddComponent<CachedLayer>();
        layer.painter = (c, box) => Paint(c, box, ad, art, isTest, theme);
        layer.opaque = true;
    }

    /// <summary>
    /// Nearly every measure is a share of the strip's height or width, so the layout scales with
    /// the banner size. This method's name hides the drawing class Paint, hence the Ads.Paint
    /// calls.
    /// </summary>
    private static void Paint(SkiaSharp.SKCanvas c, SkiaSharp.SKSize box, HouseAd ad, HouseArt art, bool isTest, IAdTheme theme)
    {
        var w = box.Width;
        var h = box.Height;
        c.DrawColor(theme.Card.ToSK());
        using (var line = new SkiaSharp.SKPaint { Color = theme.Ink.WithAlpha(0.08f).ToSK() }) c.DrawRect(0, 0, w, 2, line);
        // On a 1080 by 180 strip the padding is 23.4 and the icon 133.2, so text starts at 180. It
        // is 572.4 wide and ends at 752.4, one padding before the button at 775.8.
        var pad = h * 0.13f;
        var icon = h - 2 * pad;
        Ads.Paint.Picture(c, art.Icon(ad), SkiaSharp.SKRect.Create(pad, pad, icon, icon), icon * 0.22f);
        var textLeft = pad * 2 + icon;
        var ctaWidth = w * 0.26f;
        var textWidth = w - textLeft - ctaWidth - pad * 2;
        // The "Ad" tag leads the headline row, inside the strip and clear of the icon.
        var tagH = h * 0.2f;
        // Keeps the tag's proportions. Multiplying by tagH first keeps the sum in floating point
        // from the start.
        var tagW = tagH * HouseArt.TagWidth / HouseArt.TagHeight;
        var headRow = SkiaSharp.SKRect.Create(textLeft, pad * 0.6f, textWidth, h * 0.32f);
        Ads.Paint.Picture(c, art.Tag(), SkiaSharp.SKRect.Create(textLeft, headRow.MidY - tagH / 2, tagW, tagH));
        var headline = new SkiaSharp.SKRect(textLeft + tagW + pad * 0.5f, headRow.Top, headRow.Right, headRow.Bottom);
        Ads.Paint.Text(c, ad.Headline, headline, h * 0.24f, 800, theme.Ink.ToSK(), centred: false, minSize: MinText(h));
        var bodyBox = new SkiaSharp.SKRect(textLeft, headRow.Bottom + h * 0.02f, textLeft + textWidth, h - pad * 0.5f);
        // On a strip 180 high the body starts at 32.4 against a minimum of 32, so it has almost no
        // room to shrink; the headline can go from 43.2 down to 32.
        Ads.Paint.Text(c, isTest ? "Test ad · " + ad.Body : ad.Body, bodyBox, h * 0.18f, 600, theme.MutedInk.ToSK(), centred: false, minSize: MinText(h));
        var cta = SkiaSharp.SKRect.Create(w - pad - ctaWidth, h * 0.25f, ctaWidth, h * 0.5f);
        Ads.Paint.Round(c, cta, cta.Height / 2, theme.SecondaryEdge.ToSK());
        Ads.Paint.Round(c, new SkiaSharp.SKRect(cta.Left, cta.Top, cta.Right, cta.Bottom - 6), cta.Height / 2, theme.Secondary.ToSK());
        Ads.Paint.Text(c, ad.CallToAction, new SkiaSharp.SKRect(cta.Left + 16, cta.Top, cta.Right - 16, cta.Bottom - 6), h * 0.2f, 700, SkiaSharp.SKColors.White, minSize: MinText(h));
    }

    // No text under 32 px on the full-width strip, which is 180 high on the 1080 canvas.
    private static float MinText(float h) => h * 32f / 180f;
}

internal static class ConsentFormLayout
{
    public static string Explanation(string appName) =>
        appName + " is free because it shows ads. With your permission, our ad partners may use data such as " +
        "an identifier of this device to choose ads that suit you and to measure how they do. If you refuse, " +
        "you still see ads, but they are not personalised. You can change your answer in Settings at any time.";

    public const float ConsentLabelSize = 44;
    // Room for the explanation above the two answers, with a gap before the first.
    private const float ConsentCardHeight = 1100;

    public static void Build(GameObject root, ConsentFormPresentation p, IAdTheme theme)
    {
        // A screen of its own rather than a dim over the game: an opaque layer copies in a fraction
        // of the time a translucent full-screen fill takes to blend.
        var layer = root.AddComponent<CachedLayer>();
        layer.opaque = true;
        layer.painter = (c, size) =>
        {
            Paint.Gradient(c, new SkiaSharp.SKRect(0, 0, size.Width, size.Height), theme.BackgroundTop.ToSK(), theme.BackgroundBottom.ToSK());
            // This painted card and the "Card" node below are separate things that must agree in
            // size and centre, or the buttons will no longer sit on the card.
            var r = SkiaSharp.SKRect.Create((size.Width - 920) / 2, (size.Height - ConsentCardHeight) / 2, 920, ConsentCardHeight);
            Paint.Round(c, r, 40, theme.Card.ToSK(), theme.CardShadow);
            HouseArt.DrawEmoji(c, "🔒", r.MidX, r.Top + 48 + 65, 110, theme.Ink.ToSK());
            Paint.Text(c, "Your privacy", SkiaSharp.SKRect.Create(r.Left + 40, r.Top + 190, r.Width - 80, 96), 72, 800, theme.Ink.ToSK(), heading: true);
            // The text box ends 720 below the card's top. The first button's upper edge is 200 +
            // 144 = 344 above the bottom, which is 756 below the top, leaving a gap of 36. Longer
            // text or larger buttons need a taller card.
            Paint.Text(c, Explanation(theme.AppName), SkiaSharp.SKRect.Create(r.Left + 40, r.Top + 300, r.Width - 80, 420), 38, 600, theme.MutedInk.ToSK());
        };
        var card = AdUi.Node(root, "Card", Vector2.half, Vector2.half, Vector2.zero, new Vector2(920, ConsentCardHeight));

        var allow = AdUi.Node(card, "Allow", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(840, 144));
        allow.rectTransform.pivot = new Vector2(0.5f, 0);
        var refuse = AdUi.Node(card, "Refuse", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(840, 112));
        refuse.rectTransform.pivot = new Vector2(0.5f, 0);
        // Shared by both buttons' handlers, so the first tap decides and a second one, on either
        // button, is ignored.
        var answered = false;
        void Answer(ConsentChoice choice)
        {
            if (answered) return;
            answered = true;
            // The form is given up before the answer is passed on, so whatever OnAnswer shows next
            // does not have to clear it away.
            EngineObject.Destroy(root);
            p.OnAnswer(choice);
        }
        // One label size for both answers, so neither reads as the lesser choice by its type.
        AdUi.Pill(allow, "Allow personalised ads", theme.Primary, theme.PrimaryEdge, Color.white, ConsentLabelSize).onClick.AddListener(() => Answer(ConsentChoice.Personalised));
        AdUi.Pill(refuse, "Refuse: non-personalised ads only", theme.Secondary, theme.SecondaryEdge, Color.white, ConsentLabelSize).onClick.AddListener(() => Answer(ConsentChoice.NonPersonalised));
    }
}
