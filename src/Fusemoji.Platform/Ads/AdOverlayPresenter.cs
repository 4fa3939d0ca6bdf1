using Fusemoji.Engine;

namespace Fusemoji.Platform.Ads;

/// <summary>
/// Draws the network's ads and consent form as overlays: root objects of the engine's persistent
/// screen, which is drawn above whatever screen is active. Banners stay beneath full-screen ads and
/// the consent form, whichever came first.
/// </summary>
public sealed class AdOverlayPresenter : IAdPresenter
{
    private readonly List<GameObject> banners = new();
    private readonly List<GameObject> covers = new();

    public void ShowFullScreen(FullScreenPresentation presentation)
    {
        var root = AdUi.Root("AdFullScreen");
        root.AddComponent<FullScreenAdOverlay>().Build(presentation);
        covers.Add(root);
        Restack();
    }

    public IBannerPresentation ShowBanner(HouseAd ad, HouseArt art, AdSize size, AdPosition position, bool isTest)
    {
        var root = AdUi.Root("AdBanner");
        var rt = root.rectTransform;
        var y = position == AdPosition.Bottom ? 0f : 1f;
        rt.anchorMin = new Vector2(0.5f, y);
        rt.anchorMax = new Vector2(0.5f, y);
        rt.pivot = new Vector2(0.5f, y);
        rt.anchoredPosition = Vector2.zero;
        rt.sizeDelta = new Vector2(size.Width, size.Height);
        BannerLayout.Build(root, ad, art, size, isTest);
        banners.Add(root);
        Restack();
        return new BannerHandle(root, banners);
    }

    public void ShowConsentForm(ConsentFormPresentation presentation)
    {
        var root = AdUi.Root("AdConsent");
        ConsentFormLayout.Build(root, presentation);
        covers.Add(root);
        Restack();
    }

    private void Restack()
    {
        banners.RemoveAll(b => !b);
        covers.RemoveAll(c => !c);
        foreach (var b in banners) b.SetAsLastSibling();
        foreach (var c in covers) c.SetAsLastSibling();
    }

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

/// <summary>The look of the ads' overlays, and the small helpers that build them.</summary>
internal static class AdUi
{
    public static readonly Color Ink = Color.FromHex("#3A2E4F");
    public static readonly Color Muted = Color.FromHex("#8C7FA3");
    public static readonly Color Primary = Color.FromHex("#FF7A59");
    public static readonly Color PrimaryEdge = Color.FromHex("#E2583A");
    public static readonly Color Secondary = Color.FromHex("#6C8CFF");
    public static readonly Color SecondaryEdge = Color.FromHex("#4B67D6");
    public static readonly Color Accent = Color.FromHex("#FFC93C");
    public static readonly Shadow CardShadow = new(8, 24, new Color(58 / 255f, 46 / 255f, 79 / 255f, 0.12f));

    public static Color ToColor(SkiaSharp.SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);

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
        var height = go.rectTransform.rect.height;
        var img = Shape(go, face, height / 2);
        img.edgeHeight = 8;
        img.edgeColor = edge;
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        button.pressDepth = 6;
        var text = Label(Fill(go, "Label", 24, 8, 24, 0), label, fontSize, 700, ink);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24;
        text.resizeTextMaxSize = fontSize;
        return button;
    }

    public static string Stars(double rating) => rating <= 0 ? "" : $"{rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} ★";
}

/// <summary>A full-screen house ad: the creative, a countdown, then a close button; rewarded ads count their watch time too.</summary>
internal sealed class FullScreenAdOverlay : Behaviour
{
    private FullScreenPresentation presentation = null!;
    private GameObject closeButton = null!;
    private Text countdown = null!;
    private Text? progress;
    private float elapsed;
    private bool rewardDone;
    private bool closed;

    public bool CloseShown => closeButton && closeButton.activeSelf;

    internal void Build(FullScreenPresentation p)
    {
        presentation = p;
        var root = gameObject;
        var ad = p.Ad;
        var bg = AdUi.Shape(root, Color.white);
        bg.gradientTop = AdUi.ToColor(ad.Top);
        bg.gradientBottom = AdUi.ToColor(ad.Bottom);

        var pictures = p.Art.Pictures(ad);
        AdUi.Picture(AdUi.Node(root, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(960, 502)), pictures[0]);

        var card = AdUi.Node(root, "Card", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(960, 1020));
        card.rectTransform.pivot = new Vector2(0.5f, 0);
        var cardImg = AdUi.Shape(card, Color.white, 40);
        cardImg.shadow = AdUi.CardShadow;
        AdUi.Picture(AdUi.Node(card, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(240, 240)), p.Art.Icon(ad));
        AdUi.Label(AdUi.Node(card, "Headline", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(880, 180)), ad.Headline, 72, 800, AdUi.Ink)
            .resizeTextForBestFit = true;
        AdUi.Label(AdUi.Node(card, "Body", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(840, 200)), ad.Body, 42, 600, AdUi.Muted);
        var facts = string.Join("   ", new[] { AdUi.Stars(ad.Rating), ad.Price ?? "" }.Where(s => s.Length > 0));
        AdUi.Label(AdUi.Node(card, "Facts", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(840, 60)), facts, 40, 700, AdUi.Ink);
        var cta = AdUi.Node(card, "CallToAction", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(720, 144));
        cta.rectTransform.pivot = new Vector2(0.5f, 0);
        AdUi.Pill(cta, ad.CallToAction, AdUi.Primary, AdUi.PrimaryEdge, Color.white);

        AdUi.Picture(AdUi.Node(root, "AdTag", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -60), new Vector2(HouseArt.TagWidth * 1.5f, HouseArt.TagHeight * 1.5f)), p.Art.Tag());
        if (p.IsTest)
            AdUi.Label(AdUi.Node(root, "TestLabel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 60)), "Test ad", 36, 800, Color.white);

        var timer = AdUi.Node(root, "Countdown", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(104, 104));
        AdUi.Shape(timer, AdUi.Ink.WithAlpha(0.55f), 52).raycastTarget = false;
        countdown = AdUi.Label(AdUi.Fill(timer, "Seconds"), "", 44, 800, Color.white);

        closeButton = AdUi.Node(root, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(104, 104));
        var closeImg = AdUi.Shape(closeButton, Color.white, 52);
        closeImg.shadow = AdUi.CardShadow;
        var close = closeButton.AddComponent<Button>();
        close.targetGraphic = closeImg;
        close.onClick.AddListener(Close);
        AdUi.Label(AdUi.Fill(closeButton, "Cross"), "✕", 48, 800, AdUi.Ink);
        closeButton.SetActive(false);

        if (p.WatchLength > 0)
            progress = AdUi.Label(AdUi.Node(root, "Reward", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(700, 70)), "", 40, 800, Color.white);
        Refresh();
    }

    protected override void Update()
    {
        if (closed) return;
        // Real time: the game's clock may be stopped while an ad is up.
        elapsed += Time.unscaledDeltaTime;
        Refresh();
        if (CloseShown && Input.BackPressed) Close();
    }

    private void Refresh()
    {
        var closeIn = presentation.CloseDelay - elapsed;
        if (closeIn > 0) countdown.text = ((int)MathF.Ceiling(closeIn)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (!closeButton.activeSelf)
        {
            countdown.transform.parent!.gameObject.SetActive(false);
            closeButton.SetActive(true);
        }
        if (progress is null) return;
        var left = presentation.WatchLength - elapsed;
        if (left > 0) progress.text = $"Reward in {(int)MathF.Ceiling(left)} s";
        else if (!rewardDone)
        {
            rewardDone = true;
            progress.text = "Reward earned ✓";
            presentation.OnWatchedToEnd();
        }
    }

    /// <summary>Closes the ad, as the close button does.</summary>
    internal void Close()
    {
        if (closed) return;
        closed = true;
        Destroy(gameObject);
        presentation.OnClosed();
    }
}

internal static class BannerLayout
{
    public static void Build(GameObject root, HouseAd ad, HouseArt art, AdSize size, bool isTest)
    {
        var h = (float)size.Height;
        var bg = AdUi.Shape(root, Color.white);
        bg.shadow = AdUi.CardShadow;
        var pad = h * 0.13f;
        var icon = h - 2 * pad;
        AdUi.Picture(AdUi.Node(root, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(icon, icon)), art.Icon(ad));
        var textLeft = pad * 2 + icon;
        var ctaWidth = size.Width * 0.26f;
        var textWidth = size.Width - textLeft - ctaWidth - pad * 2;
        var title = AdUi.Label(AdUi.Node(root, "Headline", new Vector2(0, 1), new Vector2(0, 1), new Vector2(textLeft, -pad), new Vector2(textWidth, h * 0.38f)),
            ad.Headline, h * 0.24f, 800, AdUi.Ink, TextAnchor.MiddleLeft);
        title.wrapping = false;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 18;
        title.resizeTextMaxSize = h * 0.24f;
        AdUi.Label(AdUi.Node(root, "Body", new Vector2(0, 0), new Vector2(0, 0), new Vector2(textLeft, pad), new Vector2(textWidth, h * 0.36f)),
            isTest ? "Test ad · " + ad.Body : ad.Body, h * 0.16f, 600, AdUi.Muted, TextAnchor.UpperLeft).rectTransform.pivot = Vector2.zero;
        var cta = AdUi.Node(root, "CallToAction", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-pad, 0), new Vector2(ctaWidth, h * 0.5f));
        AdUi.Pill(cta, ad.CallToAction, AdUi.Secondary, AdUi.SecondaryEdge, Color.white, h * 0.2f);
        AdUi.Picture(AdUi.Node(root, "AdTag", new Vector2(0, 1), new Vector2(0, 1), new Vector2(4, -4), new Vector2(HouseArt.TagWidth * 0.7f, HouseArt.TagHeight * 0.7f)), art.Tag());
    }
}

internal static class ConsentFormLayout
{
    public const string Explanation =
        "Fusemoji is free because it shows ads. With your permission, our ad partners may use data such as " +
        "an identifier of this device to choose ads that suit you and to measure how they do. If you refuse, " +
        "you still see ads, but they are not personalised. You can change your answer in Settings at any time.";

    public static void Build(GameObject root, ConsentFormPresentation p)
    {
        AdUi.Shape(root, AdUi.Ink.WithAlpha(0.5f));
        var card = AdUi.Node(root, "Card", Vector2.half, Vector2.half, Vector2.zero, new Vector2(920, 1180));
        AdUi.Shape(card, Color.white, 40).shadow = AdUi.CardShadow;
        AdUi.Label(AdUi.Node(card, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(200, 130)), "🔒", 110, 400, AdUi.Ink);
        AdUi.Label(AdUi.Node(card, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(840, 96)), "Your privacy", 72, 800, AdUi.Ink);
        AdUi.Label(AdUi.Node(card, "Explanation", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(840, 480)), Explanation, 38, 600, AdUi.Muted, TextAnchor.UpperCenter);

        var allow = AdUi.Node(card, "Allow", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(840, 144));
        allow.rectTransform.pivot = new Vector2(0.5f, 0);
        var refuse = AdUi.Node(card, "Refuse", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(840, 112));
        refuse.rectTransform.pivot = new Vector2(0.5f, 0);
        var answered = false;
        void Answer(ConsentChoice choice)
        {
            if (answered) return;
            answered = true;
            EngineObject.Destroy(root);
            p.OnAnswer(choice);
        }
        AdUi.Pill(allow, "Allow personalised ads", AdUi.Primary, AdUi.PrimaryEdge, Color.white).onClick.AddListener(() => Answer(ConsentChoice.Personalised));
        AdUi.Pill(refuse, "Refuse: non-personalised ads only", AdUi.Secondary, AdUi.SecondaryEdge, Color.white, 40).onClick.AddListener(() => Answer(ConsentChoice.NonPersonalised));
    }
}
