using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>
/// The start screen: the logo, the loading bar and label, and the services of the whole run
/// (each a root object of its own, so it can survive screen changes).
/// </summary>
public static class StartScreen
{
    /// <summary>Seconds of the loading countdown as authored on this screen.</summary>
    public const float LoadingTime = 2f;

    public static void Build(Scene scene)
    {
        var root = new GameObject(ScreenName.Start);
        // The engine backdrop draws the theme gradient under every screen; no second full-screen pass.

        var logo = At("Logo", root, 0.5f, 0.62f, 0, 0, 1000, 460);
        var drift = At("Drift", logo, 0.5f, 1f, 0, -130, 900, 260);
        drift.AddComponent<LogoDrift>();
        Label(At("Title", logo, 0.5f, 0f, 0, 90, 1000, 170), "Fusemoji", TextStyle.Logo);
        Label(At("Tagline", root, 0.5f, 0.62f, 0, -250, 900, 60), "Mix two emoji into a brand-new one", TextStyle.Muted);

        var bar = At("LoadingBar", root, 0.5f, 1f / 3f, 0, 0, 720, 40);
        var track = bar.AddComponent<Image>();
        track.color = Theme.Card;
        track.cornerRadius = 20;
        track.shadow = Theme.CardShadow;
        var fill = Node("Fill", bar, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Theme.Primary;
        fillImage.cornerRadius = 20;
        var label = Label(At("TxtLoading", root, 0.5f, 1f / 3f, 0, -80, 900, 60), "Loading...", TextStyle.BodyStrong);

        var errorGo = At("TxtError", root, 0.5f, 0.2f, 0, 0, 900, 360);
        var error = Label(errorGo, "", TextStyle.Body);
        error.wrapping = true;
        error.color = Theme.Wrong;
        errorGo.SetActive(false);

        // Above the banner strip (180 high at the foot), which may show while the game loads.
        Label(At("Credits", root, 0.5f, 0f, 0, 180 + Theme.Gap + 25, 1000, 50), "Emoji art: Twemoji (CC-BY 4.0) · Font: Nunito (OFL)", TextStyle.Muted);

        var sceneController = new GameObject("SceneController").AddComponent<SceneController>();
        sceneController.txtLoading = label;
        sceneController.loadingFill = fill.rectTransform;
        sceneController.txtError = error;
        sceneController.loadingTime = LoadingTime;

        var dataGo = new GameObject("DataManager");
        var data = dataGo.AddComponent<DataManager>();
        (data.saveNotice, data.txtSaveFolder) = SaveNotice(dataGo, data);

        var soundGo = new GameObject("SoundController");
        var sound = soundGo.AddComponent<SoundController>();
        sound.sounds = SoundSynth.MakeAll();
        var bgm = new GameObject("BGM", soundGo).AddComponent<AudioSource>();
        bgm.loop = true;
        var sfx = new GameObject("SFX", soundGo).AddComponent<AudioSource>();
        sound.sourceBGM = bgm;
        sound.sourceSFX = sfx;

        var netGo = new GameObject("NoInternetConnection");
        var net = netGo.AddComponent<NoInternetConnection>();
        net.timeToRecheck = 5;
        net.BG = NoConnectionNotice(netGo, net);

        var adsGo = new GameObject("AdsController");
        var ads = adsGo.AddComponent<AdsController>();
        ads.dontDestroyOnLoad = true;
        AdsSetup.Author(ads);

        var cloudGo = new GameObject("CloudController");
        var cloud = cloudGo.AddComponent<CloudController>();
        cloud.dontDestroyOnLoad = true;
        cloud.defaultParams = [new DefaultRemoteConfigItem("AdsConfig", CloudController.DefaultAdsConfig)];
    }

    /// <summary>The notice above every screen while there is no connection, with a retry button.</summary>
    private static GameObject NoConnectionNotice(GameObject parent, NoInternetConnection watch)
    {
        var bg = Fill("BG", parent);
        var dim = bg.AddComponent<Image>();
        dim.color = Theme.Dim;
        bg.AddComponent<CoversBanner>();
        var card = At("Card", bg, 0.5f, 0.5f, 0, 0, 880, 760);
        Card(card);
        Label(At("Icon", card, 0.5f, 1f, 0, -140, 200, 180), "📡", TextStyle.Title).fontSize = 150;
        Label(At("Title", card, 0.5f, 1f, 0, -290, 800, 90), "No connection", TextStyle.Heading);
        var body = Label(At("Body", card, 0.5f, 1f, 0, -420, 760, 170),
            "Fusemoji needs the internet to mix emoji. Check your connection, then try again.", TextStyle.Body);
        body.wrapping = true;
        body.color = Theme.MutedInk;
        var retry = Primary(card, "BtnRetry", "Try again", 520, 0, 130, 0.5f, 0f);
        retry.onClick.AddListener(watch.CheckInternet);
        bg.SetActive(false);
        return bg;
    }

    /// <summary>The notice, once per run, that progress cannot be saved and where; the game goes on beneath it.</summary>
    private static (GameObject, Text) SaveNotice(GameObject parent, DataManager data)
    {
        var bg = Fill("SaveNotice", parent);
        var dim = bg.AddComponent<Image>();
        dim.color = Theme.Dim;
        bg.AddComponent<CoversBanner>();
        var card = At("Card", bg, 0.5f, 0.5f, 0, 0, 880, 1040);
        Card(card);
        Label(At("Icon", card, 0.5f, 1f, 0, -130, 200, 160), "💾", TextStyle.Title).fontSize = 130;
        Label(At("Title", card, 0.5f, 1f, 0, -270, 800, 90), "Progress can't be saved", TextStyle.Heading);
        var body = Label(At("Body", card, 0.5f, 1f, 0, -395, 760, 150),
            "Fusemoji can't write to this folder, so what you make now may be lost when the game closes:", TextStyle.Body);
        body.wrapping = true;
        body.color = Theme.MutedInk;
        // The folder on a wash of its own, one or more lines broken at its separators, shrunk to fit.
        var box = At("Where", card, 0.5f, 1f, 0, -580, 760, 150);
        var wash = box.AddComponent<Image>();
        wash.color = Theme.Wash;
        wash.cornerRadius = 24;
        var folder = Label(At("Folder", box, 0.5f, 0.5f, 0, 0, 712, 130), "", TextStyle.Small);
        folder.wrapping = false;
        folder.resizeTextForBestFit = true;
        folder.resizeTextMinSize = 32;
        folder.resizeTextMaxSize = 34;
        var hint = Label(At("Hint", card, 0.5f, 1f, 0, -740, 760, 110),
            "Free some space there or allow writing to it; the game tries again at every save.", TextStyle.Body);
        hint.wrapping = true;
        hint.color = Theme.MutedInk;
        var ok = Primary(card, "BtnOk", "OK", 520, 0, 130, 0.5f, 0f);
        ok.onClick.AddListener(data.HideSaveNotice);
        bg.SetActive(false);
        return (bg, folder);
    }
}

/// <summary>
/// Two emoji drift together and pop into one, over and over, above the logo. The one they make is the
/// pair's real mix from the picture service once the catalogue is read and the picture has come; until
/// then, or when it cannot be had, a plain emoji stands in.
/// </summary>
internal sealed class LogoDrift : Behaviour
{
    /// <summary>Pairs the catalogue combines, each with the plain emoji shown while its picture is missing.</summary>
    internal static readonly (string a, string b, string plain)[] Pairs =
    [
        ("🍓", "🎂", "🍰"), ("☀️", "🌈", "🌈"), ("🐶", "🐱", "🐾"), ("🍍", "🍕", "🍕"),
    ];

    private RectTransform? left, right, middle;
    private Text? leftText, rightText, middleText;
    private Image? middlePicture;
    private readonly Sprite?[] mixes = new Sprite?[Pairs.Length];
    private float t;
    private int index;
    private const float Cycle = 2.4f;

    /// <summary>How many of the pairs show their real mix (the rest their plain emoji).</summary>
    internal int MixesShown => mixes.Count(m => m is not null);

    protected override void Awake()
    {
        (left, leftText) = Make("A");
        (right, rightText) = Make("B");
        (middle, middleText) = Make("Mix");
        var pic = ScreenParts.At("MixPicture", middle!.gameObject, 0.5f, 0.5f, 0, 0, 240, 240);
        middlePicture = pic.AddComponent<Image>();
        middlePicture.preserveAspect = true;
        middlePicture.raycastTarget = false;
        pic.SetActive(false);
        Apply();
    }

    protected override void Start() => StartTask(IFetchMixes());

    private IEnumerator IFetchMixes()
    {
        var data = DataManager.Instance;
        if (data == null) yield break;
        while (!data.initialized) yield return null;
        for (var i = 0; i < Pairs.Length; i++)
        {
            var (a, b, _) = Pairs[i];
            var url = UrlOf(data.EmojiDatas, a, b);
            if (url is null)
            {
                Log.Warning($"Start screen: the catalogue has no mix of {a} and {b}; the plain emoji stands in.");
                continue;
            }
            using var request = WebRequest.GetTexture(url);
            if (!request.isDone) yield return request;
            if (request.result == WebResult.Success && request.texture is not null) mixes[i] = Sprite.FromTexture(request.texture);
            else Log.Info($"Start screen: the mix of {a} and {b} could not be had ({request.error}); the plain emoji stands in.");
        }
    }

    /// <summary>The picture address of the pair's combination, from either emoji's list.</summary>
    internal static string? UrlOf(IReadOnlyList<EmojiData> catalogue, string a, string b)
    {
        var ea = catalogue.FirstOrDefault(e => e.emoji == a);
        var eb = catalogue.FirstOrDefault(e => e.emoji == b);
        if (ea is null || eb is null) return null;
        return (ea.combinations.FirstOrDefault(c => c.id == eb.id) ?? eb.combinations.FirstOrDefault(c => c.id == ea.id))?.gStaticUrl;
    }

    private (RectTransform, Text) Make(string n)
    {
        var go = ScreenParts.At(n, gameObject, 0.5f, 0.5f, 0, 0, 240, 240);
        var text = ScreenParts.Label(go, "", TextStyle.Title);
        text.fontSize = 180;
        return (go.rectTransform, text);
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        if (t >= Cycle)
        {
            t -= Cycle;
            index = (index + 1) % Pairs.Length;
        }
        Apply();
    }

    private void Apply()
    {
        var (a, b, plain) = Pairs[index];
        leftText!.text = a;
        rightText!.text = b;
        var mix = mixes[index];
        middleText!.text = mix is null ? plain : "";
        if (middlePicture!.gameObject.activeSelf != mix is not null) middlePicture.gameObject.SetActive(mix is not null);
        if (mix is not null && !ReferenceEquals(middlePicture.sprite, mix)) middlePicture.sprite = mix;
        // 0..1.1 s drift in, 1.1..1.45 s pop, then hold.
        var drift = Math.Clamp(t / 1.1f, 0f, 1f);
        var eased = 1 - (1 - drift) * (1 - drift);
        var x = 300 * (1 - eased);
        left!.anchoredPosition = new Vector2(-x - 40 * (1 - eased), 0);
        right!.anchoredPosition = new Vector2(x + 40 * (1 - eased), 0);
        var merged = t >= 1.1f;
        left.gameObject.SetActive(!merged);
        right.gameObject.SetActive(!merged);
        middle!.gameObject.SetActive(merged);
        if (merged)
        {
            var p = Math.Clamp((t - 1.1f) / Theme.PopSeconds, 0f, 1f);
            var s = p < 0.6f ? 1.1f * (p / 0.6f) : 1.1f - 0.1f * ((p - 0.6f) / 0.4f);
            middle.SetUniformScale(Math.Max(0.01f, s));
        }
        var fade = t > Cycle - 0.25f ? (Cycle - t) / 0.25f : 1f;
        leftText.color = leftText.color.WithAlpha(fade);
        rightText.color = rightText.color.WithAlpha(fade);
        middleText.color = middleText.color.WithAlpha(fade);
        middlePicture.color = Color.white.WithAlpha(fade);
    }
}
