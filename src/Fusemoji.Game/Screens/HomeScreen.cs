/*
 * Builds the home screen in code and fills its card with the mix of the day. Build creates the top
 * bar, the featured card, the main buttons, the ad slot and the panels, then hands the finished
 * parts to HomeController; no click handler is attached here. The private panel builders return a
 * component with its fields already set, on a root that Panel leaves inactive. FeaturedMix runs by
 * itself from Start: it waits for DataManager, writes the texts, then loads the picture and owns
 * its texture until OnDestroy.
 */
using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>The home screen: title and settings, a featured mix, the three main actions, the native ad card, and its panels.</summary>
public static class HomeScreen
{
    /// <summary>
    /// Positions are canvas pixels with y counting upwards, so an offset from a top anchor is
    /// negative. Blocks are placed by hand and nothing reflows: the bar ends 200 px down and the
    /// hero runs from 240 to 960 (600 ± 360), so a taller block means moving the ones under it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = new GameObject(ScreenName.Home);
        // The engine backdrop draws the theme gradient under every screen; no second full-screen pass.
        var (_, _) = TopBar(root, "Fusemoji", withBack: false);
        // TopBar keeps 170 px free to the right of its title, which is the room this button takes.
        var btnSetting = Icon(root.Find("TopBar")!, "BtnSetting", "⚙️", -64, 0, 1f, 0.5f);

        // The featured mix: two emoji and the picture they make.
        var hero = At("Hero", root, 0.5f, 1f, 0, -600, 960, 720);
        Card(hero);
        Label(At("Caption", hero, 0.5f, 1f, 0, -70, 880, 60), "Today's mix", TextStyle.Muted);
        // At least 24 px of air above the source row.
        var picture = At("Picture", hero, 0.5f, 0.5f, 0, 60, 340, 340);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.preserveAspect = true;
        // Transparent until FeaturedMix has a sprite and sets the colour back to white; an image
        // with a colour and no sprite would show as a plain block while the picture loads.
        pictureImage.color = Color.white.WithAlpha(0f);
        var sources = Label(At("Sources", hero, 0.5f, 0f, 0, 150, 880, 110), "", TextStyle.Title);
        sources.fontSize = 88;
        var name = Label(At("Name", hero, 0.5f, 0f, 0, 60, 880, 60), "", TextStyle.BodyStrong);
        // The streak beside the day's mix, at the right of its caption.
        var streak = Label(At("TxtStreak", hero, 1f, 1f, -200, -70, 340, 50), StreakChip.NoStreak, TextStyle.Small, TextAnchor.MiddleRight, Theme.MutedInk);
        streak.wrapping = false;
        // The text stays on one line and shrinks, to 32 at the least, instead of wrapping down
        // towards the picture.
        streak.resizeTextForBestFit = true;
        streak.resizeTextMinSize = 32;
        hero.AddComponent<StreakChip>().txtStreak = streak;
        var featured = hero.AddComponent<FeaturedMix>();
        featured.picture = pictureImage;
        featured.sources = sources;
        featured.mixName = name;

        var btnMerge = Primary(root, "BtnMerge", "✨ Merge emoji", 840, 0, -1110, 0.5f, 1f);
        // Two 405 px buttons centred at ±217 span 14.5 to 419.5 on either side: a 29 px gap
        // between them, and outer edges in line with the 840 px button above.
        var btnGame = Secondary(root, "BtnGames", "🎮 Games", 405, -217, -1290, 0.5f, 1f);
        var btnCollection = Pill(root, "BtnCollection", "📚 Collection", Theme.Accent, Theme.AccentEdge, 405, Theme.SecondaryButtonHeight, 217, -1290, 0.5f, 1f, Theme.Ink);

        // The native ad card sits above the banner strip (180 px at the bottom).
        var adSlot = At("NativeAdSlot", root, 0.5f, 0f, 0, 180 + 24 + 170, 960, 340);
        // The slot's centre is 180 + 24 + 170 = 374 px up, the 170 being half its height, so it
        // covers 204 to 544 and leaves 24 px above the strip. Change its height and the 170 has to
        // follow.
        var nativeAd = NativeAdTemplates.Advance(adSlot);

        // The panels share one full-size parent, added after the hero, the buttons and the ad slot
        // so that it comes last among the root's children.
        var panels = Fill("Panels", root);
        var games = BuildGamesPanel(panels);
        var collection = CollectionScreenPanel.Build(panels);
        var settings = BuildSettingsPanel(panels);
        // The backup dialog is a sibling of the settings panel, not a child of its card, so the
        // settings panel needs this reference to reach it.
        settings.backupPanel = BackupDialog.Build(panels);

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

    /// <summary>
    /// The tiles are 200 px high and centred 360 and 600 px below the card's top, so they cover 260
    /// to 460 and 500 to 700 with 40 px between them.
    /// </summary>
    private static GamesPanel BuildGamesPanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "GamesPanel", 900, 900);
        Label(At("Title", card, 0.5f, 1f, 0, -110, 800, 100), "Games", TextStyle.Title);
        Label(At("Hint", card, 0.5f, 1f, 0, -200, 800, 60), "Two quick puzzles against the clock", TextStyle.Muted);
        var evolution = GameTile(card, "BtnEmojiEvolution", "🧬", "Emoji Evolution", "Which two emoji made this picture?", -360, Theme.PrimaryDeep, Theme.PrimaryDeepEdge);
        var guess = GameTile(card, "BtnGuessWord", "🔤", "Guess Word", "Which two emoji spell the word?", -600, Theme.SecondaryDeep, Theme.SecondaryDeepEdge);
        var back = Ghost(card, "BtnBack", "Back", 420, 0, 110, 0.5f, 0f);
        var panel = root.AddComponent<GamesPanel>();
        panel.btnEmojiEvolution = evolution;
        panel.btnGuessWord = guess;
        panel.btnBack = back;
        // Panel puts the open and close motion on the SafeArea child, while GamesPanel sits on the
        // root, so the animator has to be fetched from there.
        panel.animator = safe.GetComponent<Animator>();
        BackKey(back);
        return panel;
    }

    /// <summary>
    /// Makes a pill with an empty label of its own and lays an emoji and two lines of text over it.
    /// The emoji box ends 170 px from the left (100 + 70), and the texts start at 190.
    /// </summary>
    private static Button GameTile(GameObject card, string name, string emoji, string title, string hint, float y, Color face, Color edge)
    {
        var b = Pill(card, name, "", face, edge, 780, 200, 0, y, 0.5f, 1f);
        var img = b.GetComponent<Image>()!;
        img.cornerRadius = 48;
        Label(At("Emoji", b.gameObject, 0f, 0.5f, 100, 4, 140, 140), emoji, TextStyle.Title).fontSize = 96;
        // The title takes the upper half of the tile and the hint the lower half. Bottom and top
        // alignment draw the two lines together at the middle. A width of -210 from a start of 190
        // leaves 20 px free at the right: 780 - 210 = 570, ending at 760.
        Label(Node("Title", b.gameObject, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(-210, -10)), title, TextStyle.Button, TextAnchor.LowerLeft, Color.white);
        Label(Node("Hint", b.gameObject, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 8), new Vector2(-210, -10)), hint, TextStyle.Small, TextAnchor.UpperLeft, Color.white);
        return b;
    }

    /// <summary>
    /// Rows are set by their distance from the card's top and packed tightly: the folder caption
    /// ends at 967, its box runs from 968 to 1088, and the credits start at 1090. A new or taller
    /// row means shifting all rows below it and probably the card's height.
    /// </summary>
    private static SettingsPanel BuildSettingsPanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "SettingsPanel", 940, 1490);
        Label(At("Title", card, 0.5f, 1f, 0, -90, 800, 100), "Settings", TextStyle.Title);
        // Added before the rows, because they are assigned straight into its fields as they are
        // made.
        var panel = root.AddComponent<SettingsPanel>();
        (panel.btnMusicDown, panel.txtMusic, panel.btnMusicUp) = Stepper(card, "Music", "🎵", -210);
        (panel.btnEffectsDown, panel.txtEffects, panel.btnEffectsUp) = Stepper(card, "Effects", "🔔", -330);
        panel.btnPrivacy = Secondary(card, "BtnPrivacy", "🔒 Privacy choices", 760, 0, -450, 0.5f, 1f);
        panel.btnBackup = Secondary(card, "BtnBackup", "💾 Back up", 405, -217, -570, 0.5f, 1f);
        panel.btnRestore = Secondary(card, "BtnRestore", "📂 Restore", 405, 217, -570, 0.5f, 1f);
        var backupLine = Label(At("TxtBackup", card, 0.5f, 1f, 0, -650, 840, 44), "", TextStyle.Small, color: Theme.MutedInk);
        backupLine.wrapping = false;
        backupLine.resizeTextForBestFit = true;
        backupLine.resizeTextMinSize = 32;
        panel.txtBackup = backupLine;
        Label(At("RelaxedCaption", card, 0.5f, 1f, 0, -702, 840, 44), "🌿 Relaxed play: no clock", TextStyle.Muted);
        // These four pills get no caption here; their labels start empty and this builder never
        // fills them.
        panel.btnRelaxedEvolution = Pill(card, "BtnRelaxedEvolution", "", Theme.Wash, Theme.CardEdge, 405, 90, -217, -767, 0.5f, 1f, Theme.Ink);
        panel.btnRelaxedGuess = Pill(card, "BtnRelaxedGuess", "", Theme.Wash, Theme.CardEdge, 405, 90, 217, -767, 0.5f, 1f, Theme.Ink);
        panel.btnLargeTiles = Pill(card, "BtnLargeTiles", "", Theme.Wash, Theme.CardEdge, 405, 90, -217, -867, 0.5f, 1f, Theme.Ink);
        panel.btnTheme = Pill(card, "BtnTheme", "", Theme.Wash, Theme.CardEdge, 405, 90, 217, -867, 0.5f, 1f, Theme.Ink);
        // The caption right above its folder, the folder on a wash, broken at its separators.
        Label(At("FolderCaption", card, 0.5f, 1f, 0, -945, 840, 44), "Saved pictures go to", TextStyle.Muted);
        var box = At("Where", card, 0.5f, 1f, 0, -1028, 840, 120);
        var wash = box.AddComponent<Image>();
        wash.color = Theme.Wash;
        wash.cornerRadius = 24;
        var folder = Label(At("TxtPicturesFolder", box, 0.5f, 0.5f, 0, 0, 800, 104), "", TextStyle.Small);
        // With wrapping off, only line breaks in the text itself start a new line; best fit then
        // shrinks a long folder name to stay inside the wash.
        folder.wrapping = false;
        folder.resizeTextForBestFit = true;
        folder.resizeTextMinSize = 32;
        panel.txtPicturesFolder = folder;
        // Names are kept whole on a line (no-break spaces inside them).
        var credits = Label(At("Credits", card, 0.5f, 1f, 0, -1180, 840, 180),
            "Emoji graphics: Twemoji by Twitter,\u00A0Inc. and other contributors, CC-BY\u00A04.0.\nFont: Nunito by Vernon\u00A0Adams, Cyreal and Jacques\u00A0Le\u00A0Bailly, SIL\u00A0Open\u00A0Font\u00A0License\u00A01.1.", TextStyle.Small);
        credits.wrapping = true;
        credits.color = Theme.MutedInk;
        panel.btnClose = Primary(card, "BtnClose", "Done", 520, 0, 124, 0.5f, 0f);
        panel.animator = safe.GetComponent<Animator>();
        // Escape goes through the same click as Done, so both ways of closing run the same
        // handlers. BackKeyPress ignores the key while something else covers the button.
        BackKey(panel.btnClose);
        return panel;
    }

    /// <summary>
    /// Builds one volume row and returns its parts in the order the caller unpacks them. The
    /// controls hang from the right edge: up covers 0 to 112 px, the value sits around 170, and
    /// down reaches 346. In a row of 840 that leaves the label its left half of 420.
    /// </summary>
    private static (Button down, Text value, Button up) Stepper(GameObject card, string label, string emoji, float y)
    {
        var row = At(label + "Row", card, 0.5f, 1f, 0, y, 840, 130);
        Label(Node("Label", row, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero), emoji + " " + label, TextStyle.BodyStrong, TextAnchor.MiddleLeft);
        var down = Icon(row, "BtnDown", Theme.MinusSign, -290, 0, 1f, 0.5f, 112);
        var value = Label(At("Value", row, 1f, 0.5f, -170, 0, 130, 80), "", TextStyle.BodyStrong);
        var up = Icon(row, "BtnUp", Theme.PlusSign, -56, 0, 1f, 0.5f, 112);
        // In the dark palette the signs are the font's: as heavy as the pictures they stand for.
        foreach (var b in new[] { down, up })
            if (b.gameObject.Find("Icon")?.GetComponent<Text>() is { } sign) sign.fontWeight = Theme.ExtraBold;
        return (down, value, up);
    }
}

/// <summary>Shows the day's combination of the catalogue and its picture on the home screen's card: the same pair all day, another tomorrow.</summary>
internal sealed class FeaturedMix : Behaviour
{
    internal Image? picture;
    internal Text? sources;
    internal Text? mixName;

    protected override void Start() => StartTask(IShow());

    /// <summary>The position of the day's pair among <paramref name="count"/> pairs: spread over the list so neighbouring days differ.</summary>
    internal static int PairOfDay(DateOnly day, int count) => DailyMix.PairOfDay(day, count);

    /// <summary>
    /// Runs over several frames. The texts appear as soon as the catalogue is ready and the picture
    /// follows when its load ends. With no pair for the day it stops early, leaving the texts empty
    /// and the picture transparent.
    /// </summary>
    private IEnumerator IShow()
    {
        // The day comes from the registered clock in local time, so the pair changes at local
        // midnight. It is read once, after the wait for the data.
        var calendar = GameEngine.Current.Services.Require<TimeProvider>("Today's mix", GameServices.Hint);
        var data = DataManager.Instance;
        while (!data.initialized) yield return null;
        // The day's mix, the one whose merge keeps the streak going.
        if (DailyMix.Of(DateOnly.FromDateTime(calendar.GetLocalNow().DateTime), data.EmojiDatas) is not { } pair) yield break;
        var (first, combo) = pair;
        // The combination holds only its partner's id, so the partner's emoji is looked up; an id
        // missing from the catalogue shows as "?" and the rest of the card still fills.
        var second = data.EmojiDatas.FirstOrDefault(e => e.id == combo.id);
        if (sources != null) sources!.text = $"{first.emoji} {Theme.PlusSign} {second?.emoji ?? "?"}";
        if (mixName != null) mixName!.text = combo.alt;
        yield return Tools.LoadImage(combo.gStaticUrl, sprite =>
        {
            if (picture == null)
            {
                // With no image left to show it, the new texture would have no owner, so it is
                // freed at once.
                sprite.texture.Dispose();
                return;
            }
            // The new sprite goes in before the old texture is disposed, so the image doesn't
            // point at freed pixels in between.
            picture!.sprite = sprite;
            picture.color = Color.white;
            // If the load hands back the texture already on show, disposing it would destroy the
            // current picture, hence the identity check.
            if (!ReferenceEquals(shown, sprite.texture)) shown?.Dispose();
            shown = sprite.texture;
        });
    }

    // The picture's pixels, made anew on every visit to Home: freed as Home goes rather than left to the
    // collector's finalizer.
    private Texture2D? shown;

    protected override void OnDestroy()
    {
        shown?.Dispose();
        // Cleared so that a second call finds nothing to dispose.
        shown = null;
    }
}
