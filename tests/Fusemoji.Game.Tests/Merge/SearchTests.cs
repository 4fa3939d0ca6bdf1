/*
 * Tests the picker's search at two levels, and the larger-tiles setting. The first tests run
 * EmojiSearch alone on a small fixed list to pin down matching and order. The others open a
 * studio, send text and keys through the engine's input, and read the outcome from PickerSearch
 * and its buttons. Type and Press step the frames themselves, so a test can assert right after
 * calling them. LargeTilesTests changes the shared DataManager setting while the studio is open
 * and watches the grid follow.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Merge;

/// <summary>The picker's search: what a query finds, and the field as the player types into it.</summary>
public class SearchTests
{
    /// <summary>
    /// The order is part of the test: equal matches come back in list order. "apple" stands both as
    /// a word and inside "pineapple", to tell the ranks apart.
    /// </summary>
    private static readonly EmojiData[] Names =
    [
        E("1", "grinning face"), E("2", "cat face"), E("3", "cat"), E("4", "face with tears of joy"),
        E("5", "red apple"), E("6", "pineapple"), E("7", "Dog"), E("8", "hot dog"),
    ];

    private static EmojiData E(string id, string alt) => new() { id = id, alt = alt };

    /// <summary>
    /// Three ranks: the name starts with the query, a later word does, or it sits inside a word.
    /// For "face", id 4 starts with it and goes first, then 1 and 2, where it is the second word. A
    /// full match gets no extra weight: "cat" lists "cat face" (2) before "cat" (3).
    /// </summary>
    public static TheoryData<string, string[]> Queries => new()
    {
        // query, ids found, best first
        { "cat", ["2", "3"] },                 // both names start with it: catalogue order
        { "face", ["4", "1", "2"] },           // a name that starts with it, then names with a word that does
        { "APPLE", ["5", "6"] },               // any case; a word's start before the middle of a word
        { "dog", ["7", "8"] },                 // the name's own capitals don't matter
        { "  cat   face ", ["2"] },            // spaces trimmed and runs of them read as one
        { "ea", ["4", "6"] },                  // the middle of a word
        { "f", ["4", "1", "2"] },
        { "zebra", [] },
        { "", [] },
        { "   ", [] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_finds_by_the_names_prefixes_first(string query, string[] ids)
    {
        // Find fills a list that the caller provides, and the comparison below covers the order as
        // well as the ids.
        var found = new List<EmojiData>();
        new EmojiSearch(Names).Find(query, found);
        Assert.Equal(ids, found.Select(e => e.id));
    }

    [Fact]
    public void A_filter_leaves_out_what_it_turns_down_and_keeps_the_order()
    {
        var found = new List<EmojiData>();
        // Without the filter id 4 would come first, so this also shows that removing the best
        // match leaves the others in order.
        new EmojiSearch(Names).Find("face", found, e => e.id != "4");
        Assert.Equal(["1", "2"], found.Select(e => e.id));
    }

    private static void Type(MergeWorld world, string text)
    {
        world.Host.Engine.Input.AddText(text);
        world.Host.Step(2);
    }

    private static void Press(MergeWorld world, Key key)
    {
        world.Host.Engine.Input.PressKey(key);
        world.Host.Step(2);
    }

    private static PickerSearch Search(MergeWorld world) => world.Controller.search!;

    /// <summary>
    /// Lists what the player can see: a button that is inactive, or sits under an inactive parent,
    /// is left out.
    /// </summary>
    private static IEnumerable<string> Shown(MergeWorld world) =>
        Search(world).Buttons.Where(b => b.gameObject.activeInHierarchy).Select(b => b.Data!.id);

    [Fact]
    public void Typing_on_the_screen_shows_the_results_in_place_of_the_tab_page_until_the_field_is_cleared()
    {
        using var world = new MergeWorld().OpenStudio();
        // Taken before typing, while the tab page is still on show, so the test can follow it
        // being hidden and shown again.
        var page = world.Controller.tabs[world.Controller.CurrentTab!.category!];
        Assert.True(page.gameObject.activeSelf);

        // Sent as two pieces to show that new text is added to the query and doesn't replace it.
        Type(world, "C");
        Type(world, "a");

        Assert.Equal("Ca", Search(world).Query);
        Assert.Equal("Ca", world.Host.Get("Merge/Search/TxtQuery").GetComponent<Text>()!.text);
        Assert.Equal(["b"], Shown(world));           // cat
        Assert.False(page.gameObject.activeSelf);
        Assert.True(world.Host.Get("Merge/Search/BtnClear").activeSelf);

        Press(world, Key.Backspace);
        Assert.Equal(["b", "f"], Shown(world));      // "c": cat and cool, in catalogue order
        // "C" is left after the backspace, so this makes "Cat" and narrows the results to one
        // again.
        Type(world, "at");
        Assert.Equal(["b"], Shown(world));

        world.TapPath("Merge/Search/BtnClear");
        Assert.Equal("", Search(world).Query);
        Assert.Empty(Shown(world));
        Assert.True(page.gameObject.activeSelf);
        // With an empty query the text object shows the placeholder, so the label and Query differ
        // in that state.
        Assert.Equal(PickerSearch.Placeholder, world.Host.Get("Merge/Search/TxtQuery").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Nothing_found_says_so()
    {
        using var world = new MergeWorld().OpenStudio();
        Type(world, "zebra");
        Assert.Empty(Shown(world));
        var line = Search(world).txtNoMatch!;
        Assert.True(line.gameObject.activeInHierarchy);
        // The line repeats the query, so the player sees which word found nothing.
        Assert.Contains("zebra", line.text);
    }

    [Fact]
    public void After_a_first_pick_the_results_hold_only_its_partners_and_a_pick_clears_the_field()
    {
        using var world = new MergeWorld().OpenStudio();
        Type(world, "grin");
        Assert.Equal(["a"], Shown(world));
        Press(world, Key.Enter);                     // the first result, with no focus
        Assert.Equal("a", world.Controller.Emoji1!.id);
        // The pick empties the field, so the next text starts a new query and isn't added to
        // "grin".
        Assert.Equal("", Search(world).Query);

        // "a" combines with "b" (cat) and "d" (pizza); "c" (dog) and "f" (cool) hold "o" too but don't combine.
        Type(world, "o");
        Assert.Empty(Shown(world));
        Assert.True(Search(world).txtNoMatch!.gameObject.activeInHierarchy);
        Press(world, Key.Backspace);
        Type(world, "a");
        Assert.Equal(["b", "d"], Shown(world));     // cat and pizza; "apple" holds it too but doesn't combine
        Press(world, Key.Backspace);
        Type(world, "z");
        Assert.Equal(["d"], Shown(world));

        // Slot 1 again: every emoji may be picked, and the open search follows.
        Press(world, Key.Backspace);
        Type(world, "o");
        Assert.Empty(Shown(world));
        // The query stays "o" while the slot changes. The results must refresh without any typing,
        // from none to dog and cool.
        world.TapPath("Merge/Studio/BtnEmoji1Choose");
        Assert.Equal(["c", "f"], Shown(world));
    }

    [Fact]
    public void Arrow_keys_move_a_visible_focus_and_enter_picks_the_focused_result()
    {
        using var world = new MergeWorld().OpenStudio();
        Type(world, "o");                            // dog, cool
        // -1 means that no result has the focus yet, which is the state after typing.
        Assert.Equal(-1, Search(world).Focus);

        // With two results the focus goes from -1 to 0, then to 1, and the third press leaves it
        // at 1.
        Press(world, Key.Right);                     // the first result
        Press(world, Key.Right);                     // the second
        Press(world, Key.Right);                     // stays on the last
        Assert.Equal(1, Search(world).Focus);
        // Each result button has its own focus marker as a child object, and only the focused one
        // shows it.
        Assert.True(Search(world).Buttons[1].gameObject.Find(PickerSearch.FocusName)!.activeSelf);
        Assert.False(Search(world).Buttons[0].gameObject.Find(PickerSearch.FocusName)!.activeSelf);
        Press(world, Key.Up);                        // a row up, held at the first
        Assert.Equal(0, Search(world).Focus);
        // A whole row down would pass the end of two results, so the focus is held at the last
        // one, index 1.
        Press(world, Key.Down);
        Assert.Equal(1, Search(world).Focus);

        // Read before Enter, because a pick clears the field and the results with it.
        var picked = Search(world).Results[1].id;
        Press(world, Key.Enter);
        Assert.Equal(picked, world.Controller.Emoji1!.id);
        Assert.Equal(SelectState.Emoji2, world.Controller.State);
    }

    [Fact]
    public void Escape_clears_the_search_first_and_only_then_goes_back()
    {
        using var world = new MergeWorld().OpenStudio();
        Type(world, "dog");

        // The first press is used up by the search, so the studio stays open; with the field empty
        // the next press goes back.
        Press(world, Key.Escape);
        Assert.Equal("", Search(world).Query);
        Assert.Equal("Merge", world.Host.Engine.Scenes.ActiveScene?.name);

        Press(world, Key.Escape);
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home", 120, "home");
    }

    [Fact]
    public void Typing_under_the_open_result_panel_leaves_the_field_alone()
    {
        using var world = new MergeWorld().OpenStudio();
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);

        // "cat" would match an emoji here, so the empty query shows that the field took no text
        // while the panel was open.
        Type(world, "cat");
        Assert.Equal("", Search(world).Query);
    }

    [Fact]
    public void A_tap_on_a_tab_ends_the_search_and_shows_that_page()
    {
        using var world = new MergeWorld().OpenStudio();
        Type(world, "pizza");
        world.TapTab("Food");
        world.Host.Step(2);
        Assert.Equal("", Search(world).Query);
        // "d" is the pizza just searched for; it is now seen on its own tab page and no longer as
        // a result.
        Assert.True(world.PageOf("d").gameObject.activeSelf);
        Assert.Empty(Shown(world));
    }

    [Fact]
    public void On_the_shipped_catalogue_a_word_finds_its_emoji_with_the_word_starts_first()
    {
        using var world = new MergeWorld(shippedCatalogue: true).OpenStudio();
        Type(world, "cat");
        var found = Search(world).Results;
        Assert.NotEmpty(found);
        Assert.All(found, e => Assert.Contains("cat", e.alt, StringComparison.OrdinalIgnoreCase));
        // Names with a word starting "cat" come before those holding it inside a word.
        var starts = found.Select(e => (" " + e.alt.ToLowerInvariant()).Contains(" cat", StringComparison.Ordinal)).ToList();
        // Sorting in descending order puts true before false, so the lists are equal only if no
        // inside-a-word match comes before a word start.
        Assert.Equal(starts.OrderByDescending(x => x), starts);
        Press(world, Key.Right);
        Press(world, Key.Right);
        // The screenshot is taken only when the variable names a folder; a normal run writes
        // nothing.
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) world.Host.Screenshot(Path.Combine(dir, "merge-search.png"));
        world.TapPath("Merge/TopBar/BtnSurprise");
        world.Host.Step(3);
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir2) world.Host.Screenshot(Path.Combine(dir2, "merge-surprise.png"));
    }
}

/// <summary>The larger-tiles setting of the picker.</summary>
public class LargeTilesTests
{
    [Fact]
    public void Larger_tiles_make_five_bigger_tiles_a_row_and_the_arrow_keys_follow()
    {
        using var world = new MergeWorld(shippedCatalogue: true).OpenStudio();
        var page = world.Controller.tabs.Values.First(p => p.gameObject.activeSelf);
        var grid = page.GetComponent<GridLayoutGroup>()!;
        // Six tiles of 150 and five of 180 both come to 900, so the tiles alone fill the same
        // width in either setting.
        Assert.Equal((6, 150f), (grid.constraintCount, grid.cellSize.x));
        var tile = page.Buttons[0];
        // Must be measured before the setting changes, as the same tile is resized in place.
        var small = tile.rectTransform.worldRect.Width;

        // Set while the studio is open: the grid has to pick it up within the next few frames,
        // without reopening.
        DataManager.Instance.extras.largeTiles = true;
        world.Host.Step(3);

        Assert.Equal((5, 180f), (grid.constraintCount, grid.cellSize.x));
        // The cell grows by 180 / 150 = 1.2, so a limit of 1.15 leaves some room for rounding.
        Assert.True(tile.rectTransform.worldRect.Width > small * 1.15f);
        Assert.Equal(140f, tile.txtEmoji!.fontSize);
        // The search keeps its own column count for moving the focus by a row, so it must change
        // along with the grid.
        Assert.Equal(5, world.Controller.search!.columns);
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) world.Host.Screenshot(Path.Combine(dir, "merge-large-tiles.png"));
        // Switching back checks the way down as well, and leaves the shared setting off at the
        // end.
        DataManager.Instance.extras.largeTiles = false;
        world.Host.Step(3);
        Assert.Equal((6, 150f), (grid.constraintCount, grid.cellSize.x));
    }
}
