/*
 * Plays the Evolution screen from lay out to win, loss, time-out, pause and picture loading. Most
 * tests begin with the same stored level, so the right pair is known while the order of the tiles
 * is not, and taps mostly look their tile up by emoji. One pick from each row completes a pair:
 * the right one raises the counter and stores a newly drawn level at once, a wrong one leaves the
 * record alone. The panel's button then lays out what the record holds. Picture requests go to a
 * handler that a test can make hold back or fail its answers.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using static Fusemoji.Game.Tests.Evolution.EvolutionCatalogues;

namespace Fusemoji.Game.Tests.Evolution;

public class EvolutionPlayTests
{
    /// <summary>
    /// With <see cref="EvolutionCatalogues.OneBase"/>: base 😀 (e0), whose partners e1..e9 sit at
    /// positions 0..8. Positions [3, 0, 1, 2, 4, 5, 6] make 🤔 (e4) the right partner, row 1
    /// 😀 😂 🥰 😎 and row 2 🤔 😴 🥳 😡.
    /// </summary>
    private static PlayerData Stored(int counter = 0) => new()
    {
        evolutionLevel = counter,
        evolutionEmojiChooseIndex = 0,
        evolutionEmojiMatchIndexes = [3, 0, 1, 2, 4, 5, 6],
    };

    /// <summary>
    /// The base comes first and then positions 0, 1 and 2, in record order. The screen shuffles
    /// each row, so tests sort both sides before comparing.
    /// </summary>
    private static readonly string[] StoredRow1 = ["😀", "😂", "🥰", "😎"];
    private static readonly string[] StoredRow2 = ["🤔", "😴", "🥳", "😡"];

    /// <summary>
    /// The picture setup goes in with the constructor, so the handler already holds or fails when
    /// opening asks for the level's picture. The caller owns the run and has to dispose it.
    /// </summary>
    private static EvolutionRun OpenStored(int counter = 0, Action<PictureHandler>? pictures = null)
    {
        var run = new EvolutionRun(OneBase(), Stored(counter), pictures);
        run.Open();
        return run;
    }

    private static string[] Shown(EvolutionRun run, int row) => Enumerable.Range(0, 4).Select(k => run.TileEmoji(row, k)).ToArray();

    private static string PanelText(EvolutionRun run, string panel, string path) =>
        run.Host.Get($"Evolution/Panels/{panel}/SafeArea/Card/{path}").GetComponent<Text>()!.text;

    /// <summary>
    /// Asks the controller for the right pair, so it also suits a level drawn at random. Both slots
    /// must be empty before the call, as a pick for a filled slot is ignored. The second tap
    /// completes the pair, and the win is in effect on return.
    /// </summary>
    private static void PickRight(EvolutionRun run)
    {
        run.Tap(1, run.PlaceOf(1, run.Game.RightPick1!.emoji));
        run.Tap(2, run.PlaceOf(2, run.Game.RightPick2!.emoji));
    }

    [Fact]
    public void A_stored_level_is_laid_out_with_the_base_in_row_one_and_the_right_partner_in_row_two()
    {
        using var run = OpenStored();
        Assert.Equal(("Level 1", "?", "?"), (run.Level, run.Slot1, run.Slot2));
        Assert.InRange(run.Game.TimeLeft, 59.5f, 60f);
        Assert.Equal(StoredRow1.Order(), Shown(run, 1).Order());
        Assert.Equal(StoredRow2.Order(), Shown(run, 2).Order());
        Assert.Equal(("😀", "🤔"), (run.Game.RightPick1!.emoji, run.Game.RightPick2!.emoji));
        // The picture of the base with its right partner is the one fetched.
        run.WaitForPicture();
        // Position 3 counts from 0 and so names e4, the fourth partner. The count of one also
        // shows that the picture is not requested twice.
        Assert.Equal(1, run.Pictures.RequestCount($"{PictureHandler.Origin}/v1/combos/e0/e0_e4.png"));
        Assert.Equal((256f, 256f), (run.Picture.rectTransform.sizeDelta.x, run.Picture.rectTransform.sizeDelta.y));
        Assert.Equal(new[] { 3, 0, 1, 2, 4, 5, 6 }, run.Record.evolutionEmojiMatchIndexes);
    }

    [Fact]
    public void A_record_without_a_level_gets_one_when_the_catalogue_loads_drawn_from_bases_with_seven_partners()
    {
        // e1 has exactly six partners and never becomes the base.
        for (var launch = 0; launch < 3; launch++)
        {
            using var run = new EvolutionRun(OneBase(), new PlayerData { evolutionLevel = 2 });
            var p = run.Record;
            Assert.Equal(0, p.evolutionEmojiChooseIndex);
            Assert.Equal(7, p.evolutionEmojiMatchIndexes.Distinct().Count());
            Assert.All(p.evolutionEmojiMatchIndexes, i => Assert.InRange(i, 0, 8));
            // A copy is kept because the list must be the same after opening: the screen plays the
            // level drawn at loading and does not draw another.
            var stored = p.evolutionEmojiMatchIndexes.ToList();
            run.Open();
            Assert.Equal(stored, p.evolutionEmojiMatchIndexes);
            Assert.Equal("😀", run.Game.RightPick1!.emoji);
            // Partner e1 sits at position 0, so the id is one more than the position: position 3
            // gives e4.
            Assert.Equal(Id(stored[0] + 1), run.Game.RightPick2!.id);
            Assert.Equal("Level 3", run.Level);

            // A forced draw redraws the positions and leaves the counter alone.
            var seen = new HashSet<string>();
            for (var i = 0; i < 20; i++)
            {
                run.Data.GenerateEvolutionLevel(true);
                Assert.Equal(0, p.evolutionEmojiChooseIndex);
                Assert.Equal(7, p.evolutionEmojiMatchIndexes.Distinct().Count());
                // The order is part of the text, so the same seven positions in another order
                // count as another level. Nine positions give 181440 ordered draws of seven, so
                // more than 10 different ones in 20 is an easy bar for a random draw.
                seen.Add(string.Join(",", p.evolutionEmojiMatchIndexes));
            }
            Assert.True(seen.Count > 10, $"forced draws repeat: {seen.Count} distinct in 20");
            Assert.Equal(2, p.evolutionLevel);
        }
    }

    [Fact]
    public void The_time_limit_falls_two_seconds_a_level_from_sixty_to_fifteen()
    {
        using var run = OpenStored();
        // The limit is 60 - 2 * counter and no less than 15: counter 22 gives 16, 23 would give 14
        // and is raised to 15, and so is 40.
        var table = new (int counter, string time, string level)[]
        {
            (0, "60s", "Level 1"), (1, "58s", "Level 2"), (10, "40s", "Level 11"),
            (22, "16s", "Level 23"), (23, "15s", "Level 24"), (40, "15s", "Level 41"),
        };
        foreach (var (counter, time, level) in table)
        {
            run.Record.evolutionLevel = counter;
            run.Game.OnNextLevel();
            Assert.Equal((time, level), (run.Time, run.Level));
        }
    }

    [Fact]
    public void Under_one_second_left_the_clock_shows_zero_and_the_lose_panel_opens_once_with_the_slots()
    {
        using var run = OpenStored();
        var host = run.Host;
        run.Tap(2, run.PlaceOf(2, "😴"));
        // Taps use up frames, so the step is worked out from the time left now. It ends at 1.05
        // seconds, which reads 1s.
        host.Step(1, dt: run.Game.TimeLeft - 1.05f);
        Assert.Equal("1s", run.Time);
        Assert.False(run.LosePanel.activeSelf);

        // This leaves 0.9 seconds. The display drops the fraction, and the loss comes with the
        // shown zero rather than at a true zero.
        host.Step(1, dt: 0.15f);
        Assert.Equal("0s", run.Time);
        Assert.True(run.LosePanel.activeSelf);
        Assert.Equal(("?", "😴", "Level 1"), (PanelText(run, "EvolutionLosePanel", "Pair/Slot1/TxtEmoji1"),
            PanelText(run, "EvolutionLosePanel", "Pair/Slot2/TxtEmoji2"), PanelText(run, "EvolutionLosePanel", "TxtLevel")));
        Assert.Equal(1, host.Audio.Played.Count(p => p.clip == "Fail"));

        // The clock runs on under the panel without opening it again.
        host.StepSeconds(3);
        // 0.9 minus 3 is -2.1, and dropping the fraction gives -2, where rounding down would give
        // -3.
        Assert.Equal("-2s", run.Time);
        Assert.Equal(1, host.Audio.Played.Count(p => p.clip == "Fail"));
    }

    [Fact]
    public void A_time_out_with_no_pick_shows_two_question_marks()
    {
        using var run = OpenStored();
        run.Host.StepSeconds(60.5f, dt: 0.25f);
        Assert.True(run.LosePanel.activeSelf);
        Assert.Equal(("?", "?"), (PanelText(run, "EvolutionLosePanel", "Pair/Slot1/TxtEmoji1"), PanelText(run, "EvolutionLosePanel", "Pair/Slot2/TxtEmoji2")));
        Assert.Equal(0, run.Record.evolutionLevel);
    }

    [Fact]
    public void A_second_pick_from_the_same_row_is_ignored_and_the_other_row_completes_the_pair()
    {
        using var run = OpenStored();
        run.Tap(2, run.PlaceOf(2, "🤔"));
        Assert.Equal(("?", "🤔", SelectState.Emoji2), (run.Slot1, run.Slot2, run.Game.State));
        run.Tap(2, run.PlaceOf(2, "😴"));
        Assert.Equal(("?", "🤔", false), (run.Slot1, run.Slot2, run.Game.Checking));
        var before = run.Game.TimeLeft;
        run.Host.Step(30);
        Assert.True(run.Game.TimeLeft < before, "the clock stood still after an ignored pick");

        run.Tap(1, run.PlaceOf(1, "😀"));
        Assert.Equal(("😀", "🤔", true), (run.Slot1, run.Slot2, run.Game.Checking));
        Assert.True(run.WinPanel.activeSelf);
    }

    [Fact]
    public void Picks_after_the_second_accepted_one_change_nothing_until_the_next_lay_out()
    {
        using var run = OpenStored();
        run.Tap(1, run.PlaceOf(1, "😂"));
        run.Tap(2, run.PlaceOf(2, "😴"));
        Assert.True(run.LosePanel.activeSelf);
        // Straight to the controller, as a tap that got past the panel would.
        var row1 = run.Host.Get(EvolutionRun.TilePath(1, run.PlaceOf(1, "😀"))).GetComponent<BtnEmojiChooseEvolution>()!;
        var row2 = run.Host.Get(EvolutionRun.TilePath(2, run.PlaceOf(2, "🤔"))).GetComponent<BtnEmojiChooseEvolution>()!;
        // These two are the right pair, so if a slot could still change, the texts, a win or a
        // second Fail sound would give it away.
        run.Game.OnEmojiChooseEvolution(row1);
        run.Game.OnEmojiChooseEvolution(row2);
        Assert.Equal(("😂", "😴"), (run.Slot1, run.Slot2));
        Assert.False(run.WinPanel.activeSelf);
        Assert.Equal(1, run.Host.Audio.Played.Count(p => p.clip == "Fail"));
    }

    [Fact]
    public void A_win_at_counter_four_reads_level_five_and_next_lays_out_the_new_level_six_with_fifty_seconds()
    {
        using var run = OpenStored(counter: 4);
        run.WaitForPicture();
        var picture = run.Picture.sprite;
        run.Tap(2, run.PlaceOf(2, "🤔"));
        run.Tap(1, run.PlaceOf(1, "😀"));

        Assert.True(run.WinPanel.activeSelf);
        // The panel names the level just won, counter 4 plus 1, although the record has already
        // moved on to 5.
        Assert.Equal(("Level 5", "😀", "🤔"), (PanelText(run, "EvolutionWinPanel", "TxtLevel"),
            PanelText(run, "EvolutionWinPanel", "Pair/Slot1/TxtEmoji1"), PanelText(run, "EvolutionWinPanel", "Pair/Slot2/TxtEmoji2")));
        Assert.Same(picture, run.Host.Get("Evolution/Panels/EvolutionWinPanel/SafeArea/Card/Picture/Frame/Emoji").GetComponent<Image>()!.sprite);
        Assert.Equal(5, run.Record.evolutionLevel);
        Assert.Equal(1, run.Host.Audio.Played.Count(p => p.clip == "win"));
        Assert.Equal(0, run.Record.evolutionEmojiChooseIndex);
        // The next level is drawn at the win. This copy is compared after the click to show that
        // Next lays out that level and draws no other.
        var fresh = run.Record.evolutionEmojiMatchIndexes.ToList();
        Assert.Equal(7, fresh.Distinct().Count());

        run.Host.Step(20);
        run.Host.Click("Evolution/Panels/EvolutionWinPanel/SafeArea/Card/BtnNextLevel");
        Assert.Equal(("Level 6", "?", "?"), (run.Level, run.Slot1, run.Slot2));
        // Counter 5 gives 60 - 2 * 5 = 50 seconds, and the click may take up to two frames from
        // it.
        Assert.InRange(run.Game.TimeLeft, 50 - 2 / 60f, 50f);
        Assert.Equal(Id(fresh[0] + 1), run.Game.RightPick2!.id);
        // Entries 4 to 6 are the decoys of row 2 and entry 0 is the right partner. For 3, 0, 1, 2,
        // 4, 5, 6 that is e5, e6, e7 and e4.
        Assert.Equal(fresh.Skip(4).Select(i => Id(i + 1)).Append(Id(fresh[0] + 1)).Order(), run.Game.Row2.Select(e => e.id).Order());
        run.Host.StepUntil(() => !run.WinPanel.activeSelf, 60, "the win panel to close");
        Assert.Equal(5, run.Record.evolutionLevel);
    }

    [Fact]
    public void A_loss_at_counter_four_keeps_the_record_and_retry_replays_the_same_level_with_fifty_two_seconds()
    {
        using var run = OpenStored(counter: 4);
        run.Tap(1, run.PlaceOf(1, "😎"));
        run.Tap(2, run.PlaceOf(2, "🤔"));
        Assert.True(run.LosePanel.activeSelf);
        Assert.Equal("Level 5", PanelText(run, "EvolutionLosePanel", "TxtLevel"));
        Assert.Equal(4, run.Record.evolutionLevel);
        Assert.Equal(new[] { 3, 0, 1, 2, 4, 5, 6 }, run.Record.evolutionEmojiMatchIndexes);

        // Retried until the shuffle gives another order, so the rows are seen to be shuffled again.
        var orders = new HashSet<string> { string.Join("", Shown(run, 1)) + string.Join("", Shown(run, 2)) };
        for (var attempt = 0; attempt < 8; attempt++)
        {
            run.Host.Step(20);
            run.Host.Click("Evolution/Panels/EvolutionLosePanel/SafeArea/Card/BtnRetry");
            Assert.Equal(("Level 5", "?", "?"), (run.Level, run.Slot1, run.Slot2));
            Assert.InRange(run.Game.TimeLeft, 52 - 2 / 60f, 52f);
            Assert.Equal(StoredRow1.Order(), Shown(run, 1).Order());
            Assert.Equal(StoredRow2.Order(), Shown(run, 2).Order());
            orders.Add(string.Join("", Shown(run, 1)) + string.Join("", Shown(run, 2)));
            run.Host.StepUntil(() => !run.LosePanel.activeSelf, 60, "the lose panel to close");
            // Any tile of row 1 will do, because the row 2 pick is not the right partner. The loss
            // opens the panel for the next pass.
            run.Tap(1, 0);
            run.Tap(2, run.PlaceOtherThan(2, "🤔"));
        }
        // Each row has 24 orders, 576 for both rows together, so eight retries that all repeat the
        // first order by chance are next to impossible.
        Assert.True(orders.Count > 1, "every retry showed the rows in the same order");
        Assert.Equal(4, run.Record.evolutionLevel);
    }

    [Fact]
    public void Pause_at_thirty_and_a_half_seconds_holds_the_clock_and_continue_resumes_from_there()
    {
        using var run = OpenStored();
        var host = run.Host;
        // The press frame of the tap still runs the clock; the release frame opens the panel first.
        host.Step(1, dt: run.Game.TimeLeft - 30.5f - host.FrameTime);
        host.Click("Evolution/TopBar/BtnPause");
        Assert.True(run.PausePanel.activeSelf);
        Assert.True(run.Game.pause);
        Assert.Equal(30.5f, run.Game.TimeLeft, 3);

        host.StepSeconds(20);
        Assert.Equal(30.5f, run.Game.TimeLeft, 3);
        Assert.Equal("30s", run.Time);

        host.Click("Evolution/Panels/EvolutionPausePanel/SafeArea/Card/BtnContinue");
        Assert.False(run.Game.pause);
        // A click takes two frames, and both may count once the clock runs again; the last 0.001
        // covers float rounding.
        Assert.InRange(run.Game.TimeLeft, 30.5f - 2 * host.FrameTime - 1e-3f, 30.5f);
        host.StepUntil(() => !run.PausePanel.activeSelf, 60, "the pause panel to close");
    }

    [Fact]
    public void Leaving_after_a_win_without_next_starts_the_next_visit_at_the_new_level()
    {
        using var run = OpenStored();
        PickRight(run);
        Assert.True(run.WinPanel.activeSelf);
        var fresh = run.Record.evolutionEmojiMatchIndexes.ToList();
        // The panel covers the screen's back button; the back key (Escape) still leaves.
        run.PressKey(Key.Escape);
        // Waiting for Instance to be null as well makes sure the next visit does not meet the
        // controller that is leaving.
        run.Host.StepUntil(() => run.Host.Engine.Scenes.ActiveScene?.name == "Home" && EvolutionController.Instance == null, 60, "Home");

        run.Open();
        Assert.Equal(("Level 2", "?", "?"), (run.Level, run.Slot1, run.Slot2));
        Assert.InRange(run.Game.TimeLeft, 57.5f, 58f);
        Assert.Equal(Id(fresh[0] + 1), run.Game.RightPick2!.id);
        Assert.False(run.WinPanel.activeSelf);
    }

    [Fact]
    public void A_right_pair_before_the_picture_arrives_wins_with_the_picture_the_board_holds()
    {
        using var run = OpenStored(pictures: p => p.Hold());
        Assert.Null(run.Picture.sprite);
        PickRight(run);
        Assert.True(run.WinPanel.activeSelf);
        var winPicture = run.Host.Get("Evolution/Panels/EvolutionWinPanel/SafeArea/Card/Picture/Frame/Emoji").GetComponent<Image>()!;
        // The panel takes over whatever sprite the board has at the win, here none, and that does
        // not block the win.
        Assert.Null(winPicture.sprite);
        Assert.Equal(1, run.Record.evolutionLevel);

        // The late picture still reaches the board of its level, not the panel.
        run.Pictures.Release();
        run.WaitForPicture();
        Assert.Null(winPicture.sprite);
    }

    [Fact]
    public void A_late_picture_of_an_earlier_level_never_stands_for_the_next_one()
    {
        using var run = OpenStored(pictures: p => p.Hold());
        var first = $"{PictureHandler.Origin}/v1/combos/e0/e0_e4.png";
        PickRight(run);
        run.Host.Step(20);
        run.Host.Click("Evolution/Panels/EvolutionWinPanel/SafeArea/Card/BtnNextLevel");
        // The second level is random, so its address is looked up from the right pair and moved to
        // the handler's origin, where the requests arrive.
        var second = run.Game.RightPick1!.combinations.First(c => c.id == run.Game.RightPick2!.id).gStaticUrl.Replace(GameSettings.CatalogueOrigin, PictureHandler.Origin);
        // The board shows no picture rather than the first level's while the second one's is on its way.
        Assert.Null(run.Picture.sprite);

        run.Pictures.Release();
        run.WaitForPicture();
        // The new draw may choose e4 again. Both levels then share one address, there is no late
        // picture to drop, and waiting for that log line would time out.
        if (first != second)
            run.Host.StepUntil(() => run.Host.LogCapture.Lines.Any(l => l.Text.Contains("arrived late and was dropped", StringComparison.Ordinal)), 600, "the first picture to be dropped");
        run.Host.Step(5);
        // The board shows the colour the picture service gives the second level's address.
        var shown = run.Picture.sprite!.texture;
        using var expected = SkiaSharp.SKBitmap.Decode(PictureHandler.Png(new Uri(second).AbsolutePath));
        // The handler's picture depends on the path, so the middle pixel tells which address the
        // board's picture came from.
        Assert.Equal(expected.GetPixel(128, 128), Center(shown));
    }

    private static SkiaSharp.SKColor Center(Texture2D texture) => texture.Bitmap.GetPixel(128, 128);

    [Fact]
    public void A_picture_that_cannot_be_fetched_is_logged_and_play_goes_on()
    {
        using var run = OpenStored(pictures: p => p.Fail = true);
        // The failure has to reach the log first, so that the checks below see the state after the
        // fetch and not before it.
        run.Host.StepUntil(() => run.Host.LogCapture.Texts(LogLevel.Error).Any(t => t.Contains("500", StringComparison.Ordinal)), 600, "the failed fetch in the log");
        Assert.Null(run.Picture.sprite);
        Assert.True(run.Host.Get("Evolution/Board/Picture/Placeholder").activeSelf);
        PickRight(run);
        Assert.True(run.WinPanel.activeSelf);
    }
}
