using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>The home screen: title and settings, a featured mix, the three main actions, the native ad card, and its panels.</summary>
public static class HomeScreen
{
    public static void Build(Scene scene)
    {
        var root = new GameObject(ScreenName.Home);
        // The engine backdrop draws the theme gradient under every screen; no second full-screen pass.
        var (_, _) = TopBar(root, "Fusemoji", withBack: false);
        var btnSetting = Icon(root.Find("TopBar")!, "BtnSetting", "⚙️", -64, 0, 1f, 0.5f);

        // The featured mix: two emoji and the picture they make.
        var hero = At("Hero", root, 0.5f, 1f, 0, -600, 960, 720);
        Card(hero);
        Label(At("Caption", hero, 0.5f, 1f, 0, -70, 880, 60), "Today's mix", TextStyle.Muted);
        var picture = At("Picture", hero, 0.5f, 0.5f, 0, 40, 380, 380);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.preserveAspect = true;
        pictureImage.color = Color.white.WithAlpha(0f);
        var sources = Label(At("Sources", hero, 0.5f, 0f, 0, 150, 880, 110), "", TextStyle.Title);
        sources.fontSize = 88;
        var name = Label(At("Name", hero, 0.5f, 0f, 0, 60, 880, 60), "", TextStyle.BodyStrong);
        var featured = hero.AddComponent<FeaturedMix>();
        featured.picture = pictureImage;
        featured.sources = sources;
        featured.mixName = name;

        var btnMerge = Primary(root, "BtnMerge", "✨ Merge emoji", 840, 0, -1110, 0.5f, 1f);
        var btnGame = Secondary(root, "BtnGames", "🎮 Games", 405, -217, -1290, 0.5f, 1f);
        var btnCollection = Pill(root, "BtnCollection", "📚 Collection", Theme.Accent, Theme.AccentEdge, 405, Theme.SecondaryButtonHeight, 217, -1290, 0.5f, 1f, Theme.Ink);

        // The native ad card sits above the banner strip (180 px at the bottom).
        var adSlot = At("NativeAdSlot", root, 0.5f, 0f, 0, 180 + 24 + 170, 960, 340);
        var nativeAd = NativeAdTemplates.Advance(adSlot);

        var panels = Fill("Panels", root);
        var games = BuildGamesPanel(panels);
        var collection = CollectionScreenPanel.Build(panels);
        var settings = BuildSettingsPanel(panels);

        var home = root.AddComponent<HomeController>();
        home.btnMerge = btnMerge;
        home.btnGame = btnGame;
        home.btnCollection = btnCollection;
        home.btnSetting = btnSetting;
        home.nativeAd = nativeAd;
        home.gamesPanel = games;
        home.collectionPanel = collection;
        home.settingsPanel = settings;
    }

    private static GamesPanel BuildGamesPanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "GamesPanel", 900, 980);
        Label(At("Title", card, 0.5f, 1f, 0, -110, 800, 100), "Games", TextStyle.Title);
        Label(At("Hint", card, 0.5f, 1f, 0, -200, 800, 60), "Two quick puzzles against the clock", TextStyle.Muted);
        var evolution = GameTile(card, "BtnEmojiEvolution", "🧬", "Emoji Evolution", "Which two emoji made this picture?", -360, Theme.Primary, Theme.PrimaryEdge);
        var guess = GameTile(card, "BtnGuessWord", "🔤", "Guess Word", "Which two emoji spell the word?", -600, Theme.Secondary, Theme.SecondaryEdge);
        var back = Pill(card, "BtnBack", "Back", Theme.Wash, Theme.CardEdge, 420, Theme.SecondaryButtonHeight, 0, 110, 0.5f, 0f, Theme.Ink);
        var panel = root.AddComponent<GamesPanel>();
        panel.btnEmojiEvolution = evolution;
        panel.btnGuessWord = guess;
        panel.btnBack = back;
        panel.animator = safe.GetComponent<Animator>();
        BackKey(back);
        return panel;
    }

    private static Button GameTile(GameObject card, string name, string emoji, string title, string hint, float y, Color face, Color edge)
    {
        var b = Pill(card, name, "", face, edge, 780, 200, 0, y, 0.5f, 1f);
        var img = b.GetComponent<Image>()!;
        img.cornerRadius = 48;
        Label(At("Emoji", b.gameObject, 0f, 0.5f, 100, 4, 140, 140), emoji, TextStyle.Title).fontSize = 96;
        Label(Node("Title", b.gameObject, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(-210, -10)), title, TextStyle.Button, TextAnchor.LowerLeft, Color.white);
        Label(Node("Hint", b.gameObject, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 8), new Vector2(-210, -10)), hint, TextStyle.Small, TextAnchor.UpperLeft, Color.white.WithAlpha(0.92f));
        return b;
    }

    private static SettingsPanel BuildSettingsPanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "SettingsPanel", 940, 1400);
        Label(At("Title", card, 0.5f, 1f, 0, -100, 800, 100), "Settings", TextStyle.Title);
        var panel = root.AddComponent<SettingsPanel>();
        (panel.btnMusicDown, panel.txtMusic, panel.btnMusicUp) = Stepper(card, "Music", "🎵", -260);
        (panel.btnEffectsDown, panel.txtEffects, panel.btnEffectsUp) = Stepper(card, "Effects", "🔔", -420);
        panel.btnPrivacy = Secondary(card, "BtnPrivacy", "🔒 Privacy choices", 760, 0, -590, 0.5f, 1f);
        Label(At("FolderCaption", card, 0.5f, 1f, 0, -720, 840, 50), "Saved pictures go to", TextStyle.Muted);
        var folder = Label(At("TxtPicturesFolder", card, 0.5f, 1f, 0, -800, 840, 90), "", TextStyle.Small);
        folder.wrapping = true;
        panel.txtPicturesFolder = folder;
        var credits = Label(At("Credits", card, 0.5f, 1f, 0, -990, 840, 230),
            "Emoji graphics: Twemoji by Twitter, Inc. and other contributors, CC-BY 4.0.\nFont: Nunito by Vernon Adams, Cyreal and Jacques Le Bailly, SIL Open Font License 1.1.", TextStyle.Small);
        credits.wrapping = true;
        credits.color = Theme.MutedInk;
        panel.btnClose = Primary(card, "BtnClose", "Done", 520, 0, 120, 0.5f, 0f);
        panel.animator = safe.GetComponent<Animator>();
        BackKey(panel.btnClose);
        return panel;
    }

    private static (Button down, Text value, Button up) Stepper(GameObject card, string label, string emoji, float y)
    {
        var row = At(label + "Row", card, 0.5f, 1f, 0, y, 840, 130);
        Label(Node("Label", row, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero), emoji + " " + label, TextStyle.BodyStrong, TextAnchor.MiddleLeft);
        var down = Icon(row, "BtnDown", "➖", -290, 0, 1f, 0.5f, 112);
        var value = Label(At("Value", row, 1f, 0.5f, -170, 0, 130, 80), "", TextStyle.BodyStrong);
        var up = Icon(row, "BtnUp", "➕", -56, 0, 1f, 0.5f, 112);
        return (down, value, up);
    }
}

/// <summary>Shows a random combination of the catalogue and its picture on the home screen's card.</summary>
internal sealed class FeaturedMix : Behaviour
{
    internal Image? picture;
    internal Text? sources;
    internal Text? mixName;

    protected override void Start() => StartTask(IShow());

    private IEnumerator IShow()
    {
        var data = DataManager.Instance;
        while (!data.initialized) yield return null;
        var list = data.EmojiDatas.Where(e => e.combinations.Count > 0).ToList();
        if (list.Count == 0) yield break;
        var first = list[System.Security.Cryptography.RandomNumberGenerator.GetInt32(list.Count)];
        var combo = first.combinations[System.Security.Cryptography.RandomNumberGenerator.GetInt32(first.combinations.Count)];
        var second = data.EmojiDatas.FirstOrDefault(e => e.id == combo.id);
        if (sources != null) sources!.text = $"{first.emoji} ➕ {second?.emoji ?? "?"}";
        if (mixName != null) mixName!.text = combo.alt;
        yield return Tools.LoadImage(combo.gStaticUrl, sprite =>
        {
            if (picture == null) return;
            picture!.sprite = sprite;
            picture.color = Color.white;
        });
    }
}
