/*
 * Gathers the texts of every screen and checks them for missing glyphs and small type, then
 * measures the contrast of text colours against their surfaces. The first two sweeps start the
 * game, wait for Home and load the other screens one after another, reading each while it is up.
 * The contrast tests share Luminance and Contrast and mostly read theme colours directly; only the
 * verdict chips are measured on live panels. Findings are collected first and asserted at the end,
 * so one failure lists them all.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Game.Tests.Shell;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Look;

/// <summary>What the player reads: every text drawable, every label readable against what it sits on.</summary>
public class ScreenTextTests
{
    // Every text element of every loaded screen, shown or not yet (notices, panels), with its weight.
    private static IEnumerable<(string where, string text, int weight)> TextsOnScreens(TestHost host)
    {
        // An iterator runs only as it is enumerated, so the caller must consume it while the
        // screen is still loaded. Empty texts are skipped, which is why labels filled from data
        // have to be waited for first.
        foreach (var scene in host.Engine.Scenes.AllWithPersistent())
            foreach (var root in scene.GetRootGameObjects())
                foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
                    if (t.text.Length > 0) yield return ($"{scene.name}/{t.gameObject.name}", t.text, t.fontWeight);
    }

    [Fact]
    public void Every_text_the_game_can_show_has_a_glyph_for_each_character()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        var texts = new List<(string where, string text, int weight)>();
        // The screens' labels, the panels of Home and the notices, the texts set once data arrived.
        host.StepUntil(() => host.Find("Home/Hero/Name")?.GetComponent<Text>()?.text.Length > 0, 600, "today's mix to be named");
        texts.AddRange(TextsOnScreens(host));
        foreach (var screen in GameBootstrap.ScreenNames.Where(s => s != "Home"))
        {
            // The load takes some frames: the wait ends when the new scene is the active one, and
            // five more steps let its objects set their texts before they are read.
            SceneController.Instance.LoadScene(screen);
            host.StepUntil(() => host.Engine.Scenes.ActiveScene?.name == screen, 600, screen);
            host.Step(5);
            texts.AddRange(TextsOnScreens(host));
        }
        // Every combination's name (today's mix shows any of them) and the house ads' texts.
        foreach (var e in DataManager.Instance.EmojiDatas)
        {
            texts.Add(("catalogue/" + e.id, e.emoji, Theme.SemiBold));
            foreach (var c in e.combinations) texts.Add(("catalogue/" + e.id + "_" + c.id, c.alt, Theme.SemiBold));
        }
        // Price may be null and then counts as an empty text. The rating is checked as it is
        // formatted here, so 4.7 becomes "4.7 ★" and the star is tested with the digits.
        foreach (var ad in HouseAds.All)
            foreach (var s in new[] { ad.Headline, ad.Body, ad.CallToAction, ad.Price ?? "", $"{ad.Rating:0.0} ★", ad.IconEmoji, string.Concat(ad.PictureEmoji) })
                texts.Add(("ad/" + ad.Key, s, Theme.Bold));
        texts.AddRange(new[] { "✕", "Reward earned ✓", "Test ad", "Ad" }.Select(s => ("ad overlay", s, Theme.ExtraBold)));

        // Guards against an empty pass: with no texts gathered, nothing could be missing and the
        // check below would succeed.
        Assert.True(texts.Count > 100, $"only {texts.Count} texts were found");
        // Each missing character is reported by its code point. ConvertToUtf32 joins a surrogate
        // pair, so "😀" reads U+1F600 and not two halves. Distinct drops repeats, since persistent
        // objects are gathered again with each screen.
        var missing = texts
            .Select(t => (t.where, t.text, missing: TextPainter.MissingGlyphs(t.text, t.weight)))
            .Where(t => t.missing.Count > 0)
            .Select(t => $"{t.where} \"{t.text}\": {string.Join(" ", t.missing.Select(m => $"U+{char.ConvertToUtf32(m, 0):X4}"))}")
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "characters that would draw as a box:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void No_text_a_player_meets_is_set_under_32_px()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        var small = new List<string>();
        // Adds to the shared list and does not assert, so it can run once per screen and report
        // them together.
        void Check()
        {
            foreach (var scene in host.Engine.Scenes.AllWithPersistent())
                foreach (var root in scene.GetRootGameObjects())
                    foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
                    {
                        // Emoji alone are pictures, sized as such.
                        if (!t.text.Any(char.IsLetterOrDigit)) continue;
                        // Best fit may shrink a label down to its minimum size, so the smallest
                        // possible size counts: size 48 with a minimum of 28 gives 28 and is
                        // reported, while the same label without best fit gives 48 and passes.
                        var least = t.resizeTextForBestFit ? Math.Min(t.fontSize, t.resizeTextMinSize) : t.fontSize;
                        if (least < 32) small.Add($"{scene.name}: {Path(t.gameObject)} \"{t.text}\" can be {least} px");
                    }
        }
        Check();
        foreach (var screen in GameBootstrap.ScreenNames.Where(s => s != "Home"))
        {
            SceneController.Instance.LoadScene(screen);
            host.StepUntil(() => host.Engine.Scenes.ActiveScene?.name == screen, 600, screen);
            host.Step(5);
            Check();
        }
        Assert.True(small.Count == 0, string.Join("\n", small.Distinct()));
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, giving "Root/Child/Label".
    /// </summary>
    private static string Path(GameObject go) => go.transform.parent is { } p ? Path(p.gameObject) + "/" + go.name : go.name;

    [Fact]
    public void A_sign_the_font_lacks_is_drawn_as_its_emoji_twin()
    {
        Assert.Empty(TextPainter.MissingGlyphs("4.7 ★ Free", Theme.Bold));
        Assert.Empty(TextPainter.MissingGlyphs("Reward earned ✓", Theme.ExtraBold));
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted.
    /// Black gives 0 and white 1; alpha is ignored, so the result holds only for opaque colours.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments doesn't matter. Equal colours
    /// give 1, and black on white gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Surfaces are passed as property names and looked up when the test runs; nameof makes a
    /// renamed property fail to compile here.
    /// </summary>
    public static TheoryData<string, TextStyle, string, double> Pairs() => new()
    {
        // Body and muted text need 4.5:1 wherever they sit.
        { "body on a card", TextStyle.Body, nameof(Theme.Card), 4.5 },
        { "muted on a card", TextStyle.Muted, nameof(Theme.Card), 4.5 },
        { "muted on the backdrop's top", TextStyle.Muted, nameof(Theme.BackgroundTop), 4.5 },
        { "muted on the backdrop's bottom", TextStyle.Muted, nameof(Theme.BackgroundBottom), 4.5 },
        { "muted on a wash", TextStyle.Muted, nameof(Theme.Wash), 4.5 },
        { "small on a wash", TextStyle.Small, nameof(Theme.Wash), 4.5 },
        // Button labels are large: 3:1.
        { "label on the primary button", TextStyle.Button, nameof(Theme.Primary), 3 },
        { "label on the secondary button", TextStyle.Button, nameof(Theme.Secondary), 3 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Text_reads_against_what_it_sits_on(string what, TextStyle style, string surface, double needed)
    {
        var ink = Theme.Type(style).color;
        // Finds only a public static property of Theme. A name that matches none gives null and
        // fails the test with an exception, not with a ratio.
        var under = (Color)typeof(Theme).GetProperty(surface)!.GetValue(null)!;
        var ratio = Contrast(ink, under);
        Assert.True(ratio >= needed, $"{what}: {ratio:0.00}:1, needs {needed}:1");
    }

    [Fact]
    public void Labels_in_their_own_ink_read_on_their_faces()
    {
        Assert.True(Contrast(Theme.Ink, Theme.Accent) >= 3, "ink on the accent button");
        Assert.True(Contrast(Theme.Ink, Theme.Wash) >= 4.5, "ink on a wash");
        // The games' tiles carry a small white hint under their title: body text.
        Assert.True(Contrast(Color.white, Theme.PrimaryDeep) >= 4.5, "white hint on the Evolution tile");
        Assert.True(Contrast(Color.white, Theme.SecondaryDeep) >= 4.5, "white hint on the Guess tile");
        // Guess Word's verdict chips and the settings' "On" toggles: small white text, in both palettes.
        foreach (var p in new[] { Palette.Light, Palette.Dark })
        {
            // Both palettes are read directly, so this holds whichever one the theme is using.
            Assert.True(Contrast(Color.white, p.RightDeep) >= 4.5, $"white on the right chip: {Contrast(Color.white, p.RightDeep):0.00}:1");
            Assert.True(Contrast(Color.white, p.WrongDeep) >= 4.5, $"white on the wrong chip: {Contrast(Color.white, p.WrongDeep):0.00}:1");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Guess_words_verdict_chips_read_at_4_5_to_1_and_carry_their_mark(bool dark)
    {
        using var w = new Guess.GuessWorld(2, dark: dark);
        // Each panel must be shown before its chip is read. The lose panel opens over the win
        // panel, and both chips are measured afterwards from the colours their elements really
        // carry.
        w.WinPanel.GetComponent<GuessWinPanel>()!.Show("starfish", "⭐", "🐟");
        w.Host.Step(2);
        w.LosePanel.GetComponent<GuessLosePanel>()!.Show("starfish", "⭐", "🐠");
        w.Host.Step(2);
        foreach (var (panel, mark) in new[] { ("GuessWinPanel", "✓ "), ("GuessLosePanel", "✗ ") })
        {
            var chip = w.Host.Get($"Guess/Panels/{panel}/SafeArea/Card/Verdict");
            var text = chip.GetComponentInChildren<Text>()!;
            var ratio = Contrast(text.color, chip.GetComponent<Image>()!.color);
            Assert.True(ratio >= 4.5, $"{panel}: {text.text} at {ratio:0.00}:1");
            Assert.StartsWith(mark, text.text);
        }
        w.Shot($"guess-verdicts-{(dark ? "dark" : "light")}");
    }
}
