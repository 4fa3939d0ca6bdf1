/*
 * Drives the result panel's size chips, save button and share button through a whole game run in
 * MergeWorld. The tests open the studio, merge a pair, wait for the result to be shown, and only
 * then tap, because the chips and buttons belong to that panel. What the game did is read from the
 * recording ends of the world: the gallery's saved pictures, the share sheet's requests, the
 * server's queries and the stored preferences.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Merge;

/// <summary>The size presets of save and share on the result panel, and the remembered choice.</summary>
public class SizePresetTests
{
    private const string Card = "Merge/Panels/NewEmojiPanel/SafeArea/Card/";

    /// <summary>
    /// Measures the decoded pixels, so a test checks the picture itself and not just its name or
    /// the query sent. Bytes that are no picture decode to null, and reading the width then fails
    /// the test.
    /// </summary>
    private static (int W, int H) SizeOf(byte[] png)
    {
        using var bmp = SKBitmap.Decode(png);
        return (bmp.Width, bmp.Height);
    }

    [Theory]
    [InlineData(128, "pizza grin (128 px).png")]
    [InlineData(320, "pizza grin (320 px).png")]
    [InlineData(512, "pizza grin (512 px).png")]
    public void Saving_at_a_preset_fetches_that_size_and_names_the_file_after_it(int size, string file)
    {
        using var world = new MergeWorld().OpenStudio();
        // The count is read before the merge so that UntilShown gets a baseline that can't already
        // include this merge's result.
        var wins = world.Wins;
        world.MergePair("d", "a");
        world.UntilShown(wins);

        world.TapPath(Card + "Sizes/Size" + size);
        world.TapPath(Card + "BtnDownload");
        // A size other than the stored one has to be fetched first, so the save lands some steps
        // after the tap and must be waited for.
        world.Host.StepUntil(() => world.Gallery.Saved.Count == 1, 300, "the sized picture to be saved");

        var (png, album, name) = world.Gallery.Saved[0];
        Assert.Equal(("Fusemoji", file), (album, name));
        Assert.Equal((size, size), SizeOf(png));
        Assert.Contains("?size=" + size, world.Server.Queries);
        Assert.Equal(size, DataManager.Instance.extras.pictureSize);
    }

    [Fact]
    public void Sharing_at_a_preset_hands_over_that_size_and_the_choice_is_remembered_for_the_next_panel_and_launch()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        world.TapPath(Card + "Sizes/Size512");
        world.TapPath(Card + "BtnShare");
        world.Host.StepUntil(() => world.Sheet.Requests.Count == 1, 300, "the share sheet");
        Assert.Equal((512, 512), SizeOf(world.Sheet.Requests[0].FileBytes));

        // Stored beside the record at once, not in it.
        Assert.Contains("512", world.Host.Preferences.GetString(PlayerExtras.Key));
        // The choice has a preference key of its own; the player's record must stay without it.
        Assert.DoesNotContain("pictureSize", world.Host.Preferences.GetString(DataManager.PlayerDataKey));

        world.TapPath(Card + "BtnMergeAgain");
        world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 120, "the panel to close");
        // A fresh baseline for the second merge, since the first one has already moved the count.
        wins = world.Wins;
        world.MergePair("c", "d");
        world.UntilShown(wins);
        world.Host.Step(30);
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) world.Host.Screenshot(Path.Combine(dir, "result-sizes.png"));
        // No chip is tapped on this second panel, so 512 wearing the on sprite can only come from
        // the remembered choice.
        var chip = world.Host.Get(Card + "Sizes/Size512").GetComponent<Image>()!;
        Assert.Same(world.Panel.sizePresets!.onSprite, chip.sprite);
        Assert.Same(world.Panel.sizePresets!.offSprite, world.Host.Get(Card + "Sizes/Size256").GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void The_stored_size_saves_the_picture_shown_without_a_second_fetch()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("d", "a");
        world.UntilShown(wins);
        world.TapPath(Card + "Sizes/Size512");
        world.TapPath(Card + "Sizes/Size256");
        // Counted after both chip taps, so the check at the end looks only at requests made from
        // the download tap onwards.
        var asked = world.Server.Requests.Count;

        world.TapPath(Card + "BtnDownload");

        // Read straight after the tap, with no waiting: the picture is already held. Its name
        // carries no size, unlike "pizza grin (512 px).png".
        var (png, _, name) = Assert.Single(world.Gallery.Saved);
        Assert.Equal("pizza grin.png", name);
        Assert.Equal(world.Panel.Texture!.EncodeToPNG(), png);
        // Pictures only: the connection check's probes land whenever its timer and a loaded machine say.
        Assert.DoesNotContain(world.Server.Requests.Skip(asked), r => r.StartsWith("/v1/combos/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sized_picture_that_cannot_be_made_saves_nothing_and_says_so()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("d", "a");
        world.UntilShown(wins);
        // Switched on once the result is showing, so the merge has its ordinary picture and only
        // the sized fetch fails.
        world.Server.SizedFails = true;
        world.TapPath(Card + "Sizes/Size320");
        world.TapPath(Card + "BtnDownload");
        var note = world.Host.Get(Card + "TxtSizeNote").GetComponent<Text>()!;
        world.Host.StepUntil(() => note.text.Length > 0, 300, "the note");

        Assert.Contains("320 px picture couldn't be made", note.text);
        Assert.Empty(world.Gallery.Saved);
        // The button must be usable again after the failure, so the player can retry.
        Assert.True(world.Host.Get(Card + "BtnDownload").GetComponent<Button>()!.interactable);
        Assert.Contains(world.Host.LogCapture.Lines, l => l.Level == LogLevel.Error);
    }
}
