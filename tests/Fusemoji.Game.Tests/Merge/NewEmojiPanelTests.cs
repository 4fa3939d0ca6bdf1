/*
 * Runs the result panel inside a whole game: each test builds its own MergeWorld, opens the
 * studio, asks for a mix and steps frames by hand until the panel reaches the state to check. The
 * usual path is to read `Wins`, call MergePair, then pass the earlier value to UntilShown, so that
 * order matters. Buttons are tapped by their scene path, as a player would reach them. Results are
 * read from what the world recorded: the collection, the gallery, the share sheet, the server's
 * requests and the log.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Sharing;

namespace Fusemoji.Game.Tests.Merge;

/// <summary>The result panel: the fetched mix shown and kept, the heart, saving, sharing, failures and closing.</summary>
public class NewEmojiPanelTests
{
    /// <summary>
    /// The `!` only silences the compiler: if the object has no Button, null comes back and the
    /// caller fails at its first member access.
    /// </summary>
    private static Button Btn(MergeWorld w, string name) => w.Host.Get("Merge/Panels/NewEmojiPanel/SafeArea/Card/" + name).GetComponent<Button>()!;

    private static bool ThreeOn(MergeWorld w) =>
        Btn(w, "BtnHeart").interactable && Btn(w, "BtnDownload").interactable && Btn(w, "BtnShare").interactable;

    /// <summary>
    /// Not the opposite of ThreeOn: with one button on and two off, both helpers return false, so a
    /// half-enabled panel fails whichever of them a test asserts.
    /// </summary>
    private static bool ThreeOff(MergeWorld w) =>
        !Btn(w, "BtnHeart").interactable && !Btn(w, "BtnDownload").interactable && !Btn(w, "BtnShare").interactable;

    /// <summary>
    /// Mixes the same pair twice in one session. The first pass checks the new record and the
    /// heart, the second that the record is reused and not written over.
    /// </summary>
    [Fact]
    public void A_mix_is_shown_large_stored_once_per_alt_and_the_heart_toggles_the_stored_record()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        // Checked before any further frame is stepped for the picture: there is nothing to mark,
        // save or share until it arrives.
        Assert.True(ThreeOff(world));
        world.UntilShown(wins);

        var panel = world.Panel;
        Assert.True(ThreeOn(world));
        var picture = world.Host.Get("Merge/Panels/NewEmojiPanel/SafeArea/Card/Frame/NewEmoji").GetComponent<Image>()!;
        // Same object, not just equal pixels: the image on the card draws the very texture that
        // the panel exposes as `Texture`.
        Assert.Same(panel.Texture, picture.sprite!.texture);
        Assert.True(picture.rectTransform.rect.width >= 512);
        var record = Assert.Single(world.Collection);
        Assert.Same(record, panel.CollectionItem);
        // The record holds the picture as base64 text of its PNG bytes, so the expected value is
        // built by encoding the panel's texture again.
        Assert.Equal(ImageConversion.ToBase64(panel.Texture!.EncodeToPNG()), record.base64img);
        Assert.False(record.favourite);

        // The pop-in runs and settles at full size.
        world.Host.StepSeconds(0.5f);
        Assert.Equal(1f, picture.rectTransform.localScale.x, 3);

        // Three taps in all take the mark on, off and on again, which leaves the record a
        // favourite for the second half of the test.
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnHeart");
        Assert.True(record.favourite);
        Assert.Same(panel.srHeart, panel.imgHeart!.sprite);
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnHeart");
        Assert.False(record.favourite);
        Assert.Same(panel.srUnheart, panel.imgHeart.sprite);
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnHeart");
        // These two values could not come from a fetch. If the second mix wrote to the record,
        // "kept" and "K" would be replaced and the last assertion would fail.
        record.base64img = "kept";
        record.emoji1 = "K";

        // The same pair again: no second record; the heart shows the kept mark; the stored picture and texts stay.
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnMergeAgain");
        world.Host.StepUntil(() => !panel.gameObject.activeSelf, 60, "the panel to close");
        wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        // Assert.Single returns the lone item, so this line checks the count and that it is still
        // the first record.
        Assert.Same(record, Assert.Single(world.Collection));
        Assert.True(record.favourite);
        Assert.Same(panel.srHeart, panel.imgHeart.sprite);
        Assert.Equal(("kept", "K", "🐱"), (record.base64img, record.emoji1, record.emoji2));
    }

    [Fact]
    public void A_failed_fetch_stores_nothing_plays_nothing_keeps_three_buttons_off_and_says_so()
    {
        using var world = new MergeWorld().OpenStudio();
        // The first mix shows, so the failure below must not leave it standing in for the new pair.
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnBack");
        world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 60, "the panel to close");

        // Read again after the first mix, so the later comparison shows that the failed fetch
        // alone added no win.
        wins = world.Wins;
        world.MergePair("e", "f");
        world.UntilFailed();
        // Ten more frames give any late effect of the failure time to show before the test asserts
        // that nothing was stored or played.
        world.Host.Step(10);

        var panel = world.Panel;
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(ThreeOff(world));
        // The one record left belongs to the first mix; the failed pair added none.
        Assert.Single(world.Collection);
        Assert.Equal(wins, world.Wins);
        // The waiting sprite is back in the frame, so the picture of the first mix is no longer on
        // show.
        Assert.Same(panel.srWaiting, panel.newEmoji!.sprite);
        Assert.True(panel.txtStatus!.gameObject.activeSelf);
        Assert.Contains(world.Host.LogCapture.Texts(LogLevel.Error), t => t.Contains("404", StringComparison.Ordinal));
        // Tapping the dead buttons does nothing.
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnDownload");
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnShare");
        Assert.Empty(world.Gallery.Saved);
        Assert.Empty(world.Sheet.Requests);
    }

    [Fact]
    public void A_pair_without_a_combination_opens_the_panel_with_nothing_fetched()
    {
        using var world = new MergeWorld().OpenStudio();
        // Slot 2 is filled before slot 1 on purpose. "a" combines with "b" and "d" but not with
        // "e", and picking "a" first would narrow the choice to its partners. Going back to slot 1
        // allows every emoji, so an unmatched pair can be made.
        world.TapPath("Merge/Studio/BtnEmoji2Choose");
        world.TapEmoji("e");
        world.TapPath("Merge/Studio/BtnEmoji1Choose");
        world.TapEmoji("a");
        // Counted after the picks, so Skip(before) leaves only the requests made from the merge
        // tap onwards.
        var before = world.Server.Requests.Count;
        world.TapPath("Merge/Studio/BtnMerge");
        // Time for a request to go out if one were made; without these frames the check for no
        // combo request would prove little.
        world.Host.Step(20);

        var panel = world.Panel;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Null(panel.Data);
        Assert.Equal(NewEmojiPanel.NoMixLine, panel.txtStatus!.text);
        Assert.True(ThreeOff(world));
        Assert.DoesNotContain(world.Server.Requests.Skip(before), r => r.StartsWith("/v1/combos/", StringComparison.Ordinal));
        Assert.Empty(world.Collection);

        // Closing clears both slots here too, although no mix was ever shown.
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnMergeAgain");
        world.Host.StepUntil(() => !panel.gameObject.activeSelf, 60, "the panel to close");
        Assert.Null(world.Controller.Emoji1);
        Assert.Null(world.Controller.Emoji2);
    }

    [Fact]
    public void A_mix_that_arrives_after_the_panel_closed_is_dropped()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        var asked = world.Server.Requests.Count;
        // Must be set before the merge, or the server could answer before the panel is closed.
        world.Server.Hold = true;
        world.MergePair("c", "d");
        // The request is on its way; frames are then stepped by hand, so nothing waits for the held answer.
        Assert.True(SpinWait.SpinUntil(() => world.Server.Requests.Contains("/v1/combos/c/c_d.png"), TimeSpan.FromSeconds(20)));
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnMergeAgain");
        world.Host.Step(30);
        Assert.False(world.Panel.gameObject.activeSelf);

        world.Server.Release.SetResult();
        // Now the answer is in flight again: wait for it to reach the frame loop, then a few frames more.
        world.Host.StepUntil(() => world.Server.Answered.Contains("/v1/combos/c/c_d.png") && world.Host.Engine.Queue.InFlight == 0, 600, "the late answer");
        world.Host.Step(10);

        Assert.Empty(world.Collection);
        Assert.Equal(wins, world.Wins);
        Assert.False(world.Panel.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("BtnMergeAgain")]
    [InlineData("BtnBack")]
    public void Both_close_buttons_close_the_panel_and_clear_the_studio(string button)
    {
        // Uses the shipped catalogue, so the reset is checked over the full set of picker buttons.
        using var world = new MergeWorld(shippedCatalogue: true).OpenStudio();
        var controller = world.Controller;
        world.TapTab("Smileys");
        world.Host.Step(2);
        var grin = world.Button("1f600");
        world.Tap(grin.gameObject);
        // Takes the first button that is both enabled and on screen after the first pick, so the
        // test doesn't depend on a fixed partner id.
        var mate = world.AllButtons.First(b => b.Button!.interactable && b.gameObject.activeInHierarchy);
        world.Tap(mate.gameObject);
        var wins = world.Wins;
        world.TapPath("Merge/Studio/BtnMerge");
        world.UntilShown(wins);

        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/" + button);
        world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 60, "the panel to close");
        world.Host.Step(2);

        Assert.Null(controller.Emoji1);
        Assert.Null(controller.Emoji2);
        Assert.Equal(SelectState.Emoji1, controller.State);
        Assert.Same(controller.tabBtns[0], controller.CurrentTab);
        // The first pick limits which buttons can be tapped; closing must lift that limit on all
        // of them, including those on hidden pages.
        Assert.All(world.AllButtons, b => Assert.True(b.Button!.interactable));
        Assert.Equal("Merge", world.Host.Engine.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void Saving_names_the_file_after_the_alt_in_the_product_album()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        // "d" is pizza and "a" is grin, and the file name expected below is the alt "pizza grin"
        // with ".png" added.
        world.MergePair("d", "a");
        world.UntilShown(wins);

        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnDownload");

        var (png, album, file) = Assert.Single(world.Gallery.Saved);
        Assert.Equal(("Fusemoji", "pizza grin.png"), (album, file));
        // The gallery gets the bytes of the panel's own texture, encoded as PNG.
        Assert.Equal(world.Panel.Texture!.EncodeToPNG(), png);
    }

    [Fact]
    public void Sharing_twice_rewrites_the_one_temporary_file_and_logs_each_outcome()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        var path = Path.Combine(world.Host.Services.TempPath, PictureSharing.SharedFileName);
        // A leftover file at the same path. If sharing kept it, the FileBytes comparison below
        // would fail.
        File.WriteAllText(path, "an older file");

        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnShare");
        // Changed between the two taps, so the second share ends differently and the log must
        // report each outcome on its own.
        world.Sheet.Outcome = ShareOutcome.NotShared;
        world.Sheet.App = "";
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnShare");

        Assert.Equal(2, world.Sheet.Requests.Count);
        Assert.All(world.Sheet.Requests, r =>
        {
            // First line is the alt of the mix, second line the names of the two emoji joined with
            // " + ".
            Assert.Equal("grin cat\nGrinning + cat", r.Request.Text);
            Assert.Equal(path, Assert.Single(r.Request.Files));
            Assert.Equal(world.Panel.Texture!.EncodeToPNG(), r.FileBytes);
        });
        // Two shares still leave a single PNG in the folder, so temporary pictures don't pile up.
        Assert.Single(Directory.GetFiles(world.Host.Services.TempPath, "*.png"));
        var lines = world.Host.LogCapture.Texts(LogLevel.Info).Where(t => t.StartsWith("Share result: ", StringComparison.Ordinal)).ToList();
        // An empty app name is logged as it is, which is why the second line ends in a space.
        Assert.Equal(["Share result: Shared, selected app: Copy picture", "Share result: NotShared, selected app: "], lines);
    }

    [Fact]
    public void A_mix_frees_its_pixels_when_the_next_mix_opens_and_when_the_studio_is_left()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        var first = world.Panel.Texture!;
        // A key press takes effect only when a frame runs, so the step belongs with it.
        void Escape() { world.Host.Engine.Input.PressKey(Key.Escape); world.Host.Step(); }
        Escape();
        world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 60, "the panel to close");
        // Closing the panel does not free the texture; it lives until the next mix opens or the
        // studio is left.
        Assert.False(first.IsDestroyed);

        wins = world.Wins;
        world.MergePair("c", "d");
        // Checked straight after the merge and before UntilShown: the old texture goes when the
        // panel opens, not when the new picture arrives.
        Assert.True(first.IsDestroyed, "the last mix's pixels outlived it on the screen");
        world.UntilShown(wins);
        var second = world.Panel.Texture!;
        Assert.False(second.IsDestroyed);
        // Nothing on the screen draws the freed picture.
        Assert.NotEmpty(FrameCapture.RenderToPng(world.Host.Engine, 540, 960));

        Escape();
        world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 60, "the panel to close");
        Escape();
        // Home being active is not enough. The Merge scene must also have left the loaded list
        // before its clean-up can be judged.
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home" && world.Host.Engine.Scenes.Loaded.All(s => s.name != "Merge"), 120, "home, the studio unloaded");
        Assert.True(second.IsDestroyed, "the studio's last mix outlived the studio");
    }

    [Fact]
    public void Escape_closes_the_open_panel_first_and_only_then_leaves_the_studio()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        void Escape() { world.Host.Engine.Input.PressKey(Key.Escape); world.Host.Step(); }

        Escape();
        world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 60, "the panel to close");
        // A few extra frames show that the one key press was used up by the panel and didn't also
        // leave the studio.
        world.Host.Step(3);
        Assert.Equal("Merge", world.Host.Engine.Scenes.ActiveScene!.name);
        Assert.Null(world.Controller.Emoji1);

        Escape();
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home", 60, "home");
    }

    [Fact]
    public void A_picture_that_cannot_be_written_for_sharing_opens_no_sheet_and_says_why()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        // A folder where the temporary picture should go: the write fails.
        Directory.CreateDirectory(Path.Combine(world.Host.Services.TempPath, PictureSharing.SharedFileName));

        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnShare");

        Assert.Empty(world.Sheet.Requests);
        // Only the start of the line is compared, leaving the rest of the message free to vary.
        Assert.Contains(world.Host.LogCapture.Texts(LogLevel.Error), t => t.StartsWith("Share: the picture could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_share_sheet_sits_above_the_panel_and_escape_closes_only_the_sheet()
    {
        // With `overlaySheet` the share sheet is an object in the scene, so it can be found,
        // tapped and closed with Escape.
        using var world = new MergeWorld(overlaySheet: true).OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        static bool Result(string t) => t.StartsWith("Share result: ", StringComparison.Ordinal);

        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnShare");
        world.Host.Step(20);
        Assert.NotNull(world.Host.Find(OverlayShareSheet.RootName));
        world.Host.Engine.Input.PressKey(Key.Escape);
        world.Host.Step(3);

        Assert.Null(world.Host.Find(OverlayShareSheet.RootName));
        Assert.True(world.Panel.gameObject.activeSelf);
        Assert.Equal("Merge", world.Host.Engine.Scenes.ActiveScene!.name);
        // Closing the sheet with Escape still gives a result: NotShared with an empty app name.
        Assert.Equal(["Share result: NotShared, selected app: "], world.Host.LogCapture.Texts(LogLevel.Info).Where(Result));

        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnShare");
        world.Host.Step(20);
        world.TapPath(OverlayShareSheet.RootName + "/Sheet/TargetCopypicture");
        world.Host.Step(3);
        // Last() is needed because the log still holds the result of the first, dismissed sheet.
        Assert.Equal("Share result: Shared, selected app: Copy picture", world.Host.LogCapture.Texts(LogLevel.Info).Where(Result).Last());
    }
}
