/*
 * Drives the merge studio through real taps and checks what the player sees beside the
 * controller's own state. Each test builds its own MergeWorld and opens the studio, which waits
 * until the picker is built; taps before that would find no buttons. Rules about pairs use the
 * small catalogue of six emoji, a to f, whose lists are uneven on purpose, while paging, scrolling
 * and Clear use the shipped catalogue with its longer pages. EnabledIds is worked out anew at each
 * read, so it shows the filter as it stands after the last tap.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Merge;

/// <summary>The merge studio as the player meets it: picks, the filter, the slots, Merge, the tabs, Clear.</summary>
public class MergeStudioTests
{
    /// <summary>
    /// The partners are listed in ordinal order because EnabledIds sorts that way and the
    /// comparison is by sequence.
    /// </summary>
    public static TheoryData<string, string[]> FirstPicks => new()
    {
        // first pick, the emoji that stay tappable everywhere
        { "a", ["b", "d"] },      // B names A and A names B; only D names A; A doesn't name itself
        { "c", ["c", "d"] },      // C names itself: its own button stays on
        { "d", ["a", "c"] },      // C names D; D names A and an id no entry has
        { "e", ["f"] },           // only its own list names a partner
        { "f", ["e"] },           // names nobody, but E names it
    };

    [Theory]
    [MemberData(nameof(FirstPicks))]
    public void A_first_pick_enables_exactly_its_partners_from_both_directions(string first, string[] enabled)
    {
        using var world = new MergeWorld().OpenStudio();
        Assert.Equal(["a", "b", "c", "d", "e", "f"], world.EnabledIds);

        world.TapEmoji(first);

        Assert.Equal(enabled, world.EnabledIds);
        Assert.Equal(SelectState.Emoji2, world.Controller.State);
        Assert.Same(world.Button(first).Data, world.Controller.Emoji1);
        Assert.Equal(world.Button(first).Data!.emoji, world.Host.Get("Merge/Studio/BtnEmoji1Choose/TxtEmoji").GetComponent<Text>()!.text);
        Assert.False(world.Host.Get("Merge/Studio/BtnMerge").GetComponent<Button>()!.interactable);
        // A filtered-out emoji is drawn dimmed and can't be tapped.
        var off = world.AllButtons.First(b => !enabled.Contains(b.Data!.id) && b.gameObject.activeInHierarchy);
        Assert.Equal(SelectionState.Disabled, off.Button!.currentState);
        var before = world.Controller.Emoji2;
        world.Tap(off.gameObject);
        Assert.Same(before, world.Controller.Emoji2);
    }

    [Fact]
    public void A_second_pick_while_slot_two_is_filled_replaces_it_and_keeps_slot_one_and_the_filter()
    {
        using var world = new MergeWorld().OpenStudio();
        world.TapEmoji("a");
        world.TapEmoji("b");
        Assert.True(world.Host.Get("Merge/Studio/BtnMerge").GetComponent<Button>()!.interactable);

        // "d" can be tapped because it is a partner of "a"; the filter still follows slot one
        // while slot two is filled.
        world.TapEmoji("d");

        Assert.Equal("d", world.Controller.Emoji2!.id);
        Assert.Equal("a", world.Controller.Emoji1!.id);
        Assert.Equal("🍕", world.Host.Get("Merge/Studio/BtnEmoji2Choose/TxtEmoji").GetComponent<Text>()!.text);
        Assert.Equal("😀", world.Host.Get("Merge/Studio/BtnEmoji1Choose/TxtEmoji").GetComponent<Text>()!.text);
        // These are the partners of "a". Had the filter moved on to the new pick, it would show
        // those of "d", which are "a" and "c".
        Assert.Equal(["b", "d"], world.EnabledIds);
        Assert.Equal(SelectState.Emoji2, world.Controller.State);
    }

    [Fact]
    public void Slot_one_after_both_are_filled_enables_everything_and_keeps_merge_on()
    {
        using var world = new MergeWorld().OpenStudio();
        world.TapEmoji("a");
        world.TapEmoji("b");

        // Choosing slot one again lifts the filter but empties neither slot, so Merge still has
        // both emoji and stays on.
        world.TapPath("Merge/Studio/BtnEmoji1Choose");

        Assert.Equal(["a", "b", "c", "d", "e", "f"], world.EnabledIds);
        Assert.Equal(SelectState.Emoji1, world.Controller.State);
        Assert.True(world.Host.Get("Merge/Studio/BtnMerge").GetComponent<Button>()!.interactable);
        Assert.Equal(("a", "b"), (world.Controller.Emoji1!.id, world.Controller.Emoji2!.id));
    }

    [Fact]
    public void Slot_two_before_any_pick_leaves_everything_on_and_merge_waits_for_slot_one()
    {
        using var world = new MergeWorld().OpenStudio();

        world.TapPath("Merge/Studio/BtnEmoji2Choose");
        Assert.Equal(["a", "b", "c", "d", "e", "f"], world.EnabledIds);
        // "e" has a single partner, "f", yet all six stay on: a pick in slot two doesn't filter
        // while slot one is empty.
        world.TapEmoji("e");

        Assert.Equal("e", world.Controller.Emoji2!.id);
        Assert.Null(world.Controller.Emoji1);
        Assert.Equal(["a", "b", "c", "d", "e", "f"], world.EnabledIds);
        var merge = world.Host.Get("Merge/Studio/BtnMerge").GetComponent<Button>()!;
        Assert.False(merge.interactable);

        world.TapPath("Merge/Studio/BtnEmoji1Choose");
        // "a" and "e" are a pair in neither list, so this shows that two filled slots are enough
        // to turn Merge on.
        world.TapEmoji("a");
        Assert.True(merge.interactable);
    }

    public static TheoryData<string, string, string> Lookups => new()
    {
        // first, second, the alt of the record handed to the panel
        { "a", "b", "grin cat" },   // both lists describe the pair: the first emoji's wins
        { "b", "a", "cat grin" },
        { "a", "d", "pizza grin" }, // only the second emoji's list names the first
        { "d", "a", "pizza grin" },
    };

    /// <summary>
    /// For "a" then "b" the list of "a" names "b", giving "grin cat"; the other way round the list
    /// of "b" is asked first and gives "cat grin". For "a" then "d" the first list has no "d", so
    /// the list of "d" supplies "pizza grin".
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void Merge_finds_the_pair_in_the_first_list_else_in_the_second(string first, string second, string alt)
    {
        using var world = new MergeWorld().OpenStudio();
        // Counted before the merge, because UntilShown waits for one more than this; counted
        // afterwards it could include the very sound it waits for and run into the timeout.
        var wins = world.Wins;

        world.MergePair(first, second);
        world.UntilShown(wins);

        var panel = world.Panel;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(alt, panel.Data!.alt);
        Assert.Equal(alt, world.Host.Get("Merge/Panels/NewEmojiPanel/SafeArea/Card/TxtName").GetComponent<Text>()!.text);
        // Exactly one record is stored, and its two emoji keep the order of the picks even when
        // the record came from the second list: "a" then "d" stores 😀 before 🍕.
        var stored = Assert.Single(world.Collection);
        Assert.Equal((alt, world.Button(first).Data!.emoji, world.Button(second).Data!.emoji), (stored.alt, stored.emoji1, stored.emoji2));
        // The slots stay as they were until the panel closes.
        Assert.Equal((first, second), (world.Controller.Emoji1!.id, world.Controller.Emoji2!.id));
    }

    [Fact]
    public void Clear_empties_the_slots_enables_everything_and_shows_the_first_page_at_its_top()
    {
        using var world = new MergeWorld(shippedCatalogue: true).OpenStudio();
        var controller = world.Controller;
        var first = controller.tabBtns[0];
        var smileys = world.Tab("Smileys");
        world.TapTab("Smileys");
        world.Host.Step(2);
        var smiley = world.PageOf("1f600").Buttons[0];
        world.Tap(smiley.gameObject);
        // Makes sure the filter is at work, or finding every button on after Clear would prove
        // nothing.
        Assert.Contains(world.AllButtons, b => !b.Button!.interactable);
        var scroll = world.Host.Get("Merge/Picker/ScrollView").GetComponent<ScrollRect>()!;
        // 0 is the foot of the page and 1 its top, so Clear has a scroll to undo.
        scroll.verticalNormalizedPosition = 0;
        world.Host.Step();

        // Called on the controller itself, with another tab open, a slot filled and the page
        // scrolled down, so each part of the reset has something to change.
        controller.Clear();
        world.Host.Step(3);

        Assert.Equal("", world.Host.Get("Merge/Studio/BtnEmoji1Choose/TxtEmoji").GetComponent<Text>()!.text);
        Assert.Equal("", world.Host.Get("Merge/Studio/BtnEmoji2Choose/TxtEmoji").GetComponent<Text>()!.text);
        Assert.Null(controller.Emoji1);
        Assert.Null(controller.Emoji2);
        Assert.Equal(SelectState.Emoji1, controller.State);
        Assert.False(world.Host.Get("Merge/Studio/BtnMerge").GetComponent<Button>()!.interactable);
        Assert.All(world.AllButtons, b => Assert.True(b.Button!.interactable));
        Assert.Same(first, controller.CurrentTab);
        Assert.Single(controller.tabs.Values, p => p.gameObject.activeSelf);
        Assert.True(controller.tabs[first.category!].gameObject.activeSelf);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.False(smileys.IsMarkedActive);
        // The next pick fills slot 1 again.
        world.TapEmoji("1f600");
        Assert.Equal("1f600", controller.Emoji1!.id);
    }

    [Fact]
    public void The_picker_has_one_page_per_category_in_sorted_order_each_with_its_tab()
    {
        using var world = new MergeWorld(shippedCatalogue: true).OpenStudio();
        var controller = world.Controller;
        // Sorted by the current culture, so the expected order follows the machine's settings just
        // as the comparison with the picker needs; ordinal sorting could differ.
        var categories = DataManager.Instance.EmojiDatas.Select(e => e.category).Distinct().Order(StringComparer.CurrentCulture).ToList();

        // Compares the keys in the order they are enumerated, so the pages must be kept sorted and
        // not merely be present.
        Assert.Equal(categories, controller.tabs.Keys);
        Assert.Equal(categories, controller.tabBtns.Select(t => t.category));
        Assert.All(controller.tabBtns, t => Assert.True(t.gameObject.activeSelf));
        Assert.Equal(DataManager.Instance.EmojiDatas.Count, world.AllButtons.Count());
        foreach (var (category, page) in controller.tabs)
        {
            Assert.Equal(category, page.name);
            // Within a page the buttons keep the catalogue's order; only the categories are
            // sorted.
            Assert.Equal(DataManager.Instance.EmojiDatas.Where(e => e.category == category).Select(e => e.id), page.Buttons.Select(b => b.Data!.id));
        }
        // Only the first page is shown, and emoji buttons are large enough to hit.
        Assert.Equal([categories[0]], controller.tabs.Where(p => p.Value.gameObject.activeSelf).Select(p => p.Key));
        var size = world.AllButtons.First(b => b.gameObject.activeInHierarchy).rectTransform.rect;
        Assert.True(size.width >= 120 && size.height >= 120, $"emoji buttons are {size.width} x {size.height}");
        Assert.DoesNotContain(world.Host.LogCapture.Texts(LogLevel.Warning), t => t.Contains("tab button", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tapped_tab_ignores_taps_and_the_first_tab_after_the_build_reshows_once()
    {
        using var world = new MergeWorld(shippedCatalogue: true).OpenStudio();
        var controller = world.Controller;
        var scroll = world.Host.Get("Merge/Picker/ScrollView").GetComponent<ScrollRect>()!;
        var first = controller.tabBtns[0];
        // The assertion inside proves the page really left its top. On a page too short to scroll,
        // "still down" and "back at the top" could not be told apart.
        void ScrollDown() { scroll.verticalNormalizedPosition = 0; world.Host.Step(); Assert.True(scroll.verticalNormalizedPosition < 0.5f); }

        // The first tab was shown by the build, not by a tap: one tap re-shows it at the top, the next does nothing.
        ScrollDown();
        world.TapTab(first.category!);
        world.Host.Step(2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        ScrollDown();
        world.TapTab(first.category!);
        world.Host.Step(2);
        // Still near the foot: the second tap on the open tab did not show the page again.
        Assert.True(scroll.verticalNormalizedPosition < 0.5f);

        // Another tab: shown at its top, its page alone; then its own taps are ignored.
        var other = controller.tabBtns[7];
        world.TapTab(other.category!);
        world.Host.Step(2);
        Assert.Same(other, controller.CurrentTab);
        Assert.Equal([other.category!], controller.tabs.Where(p => p.Value.gameObject.activeSelf).Select(p => p.Key));
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        ScrollDown();
        world.TapTab(other.category!);
        world.Host.Step(2);
        Assert.True(scroll.verticalNormalizedPosition < 0.5f);
        // Back to the first tab, which now answers a tap again.
        world.TapTab(first.category!);
        world.Host.Step(2);
        Assert.Same(first, controller.CurrentTab);
    }

    [Fact]
    public void Each_emoji_tap_logs_its_id_before_the_pick_is_handled()
    {
        using var world = new MergeWorld().OpenStudio();
        string? slotWhenLogged = null;
        // Clear drops the lines logged while the studio opened. The slot's text is held here so
        // the sink can read it at the very moment the id is logged.
        var slot = world.Host.Get("Merge/Studio/BtnEmoji1Choose/TxtEmoji").GetComponent<Text>()!;
        world.Host.LogCapture.Clear();
        var sinks = world.Host.Engine.LogSinks!;
        // Added to the existing sinks, not put in their place, so LogCapture goes on recording for
        // the check of both ids.
        world.Host.Engine.LogSinks = [.. sinks, new WatchSink(line => { if (line == "c") slotWhenLogged = slot.text; })];
        world.TapEmoji("c");
        world.TapEmoji("d");
        world.Host.Engine.LogSinks = sinks;

        // Had the pick been handled first, the slot would already show 🐶. Null would mean that the
        // line "c" never came.
        Assert.Equal("", slotWhenLogged);
        // Other lines may be logged in between, so only the two ids are kept. "d" is a partner of
        // "c", which is why the second tap lands.
        var ids = world.Host.LogCapture.Texts(LogLevel.Info).Where(t => t is "c" or "d").ToList();
        Assert.Equal(["c", "d"], ids);
    }

    /// <summary>
    /// Calls back inside Write, before the logging call returns, so the callback sees the game as
    /// it was when the line was logged.
    /// </summary>
    private sealed class WatchSink(Action<string> seen) : ILogSink
    {
        public void Write(in LogLine line) => seen(line.Text);
    }

    [Fact]
    public void The_back_button_goes_home_and_a_later_visit_starts_empty()
    {
        using var world = new MergeWorld().OpenStudio();
        world.TapEmoji("a");

        world.TapPath("Merge/TopBar/BtnBack");
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home", 60, "home");
        // The controller goes with its scene. Until the studio is open again world.Controller
        // would throw, so the wait below asks GameController.Instance, whose pattern also copes
        // with null.
        Assert.Null(GameController.Instance);

        world.Host.Click("Home/BtnMerge");
        world.Host.StepUntil(() => GameController.Instance is { PickerBuilt: true }, 600, "the studio again");
        Assert.Null(world.Controller.Emoji1);
        Assert.Equal(SelectState.Emoji1, world.Controller.State);
        Assert.Equal(["a", "b", "c", "d", "e", "f"], world.EnabledIds);
        // The picker's buttons came after this screen loaded, and still click.
        var taps = world.Host.Audio.Played.Count(p => p.clip == "sfx_tap");
        // "b" is in Animals, the first page in sorted order, so no tab has to be tapped and the
        // new click sound comes from the emoji button.
        world.TapEmoji("b");
        Assert.True(world.Host.Audio.Played.Count(p => p.clip == "sfx_tap") > taps);
    }
}
