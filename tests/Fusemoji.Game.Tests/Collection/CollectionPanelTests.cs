/*
 * Drives the home screen's collection panel with clicks and the mouse wheel, and checks the
 * pictures, hearts, tab looks, empty state and thumbnails it shows. A test builds a
 * CollectionWorld from records, opens the collection, finds objects by their path under
 * CollectionWorld.Card and reads the panel's Buttons. Changing the view switches the buttons' game
 * objects on and off without removing them from Buttons, so an index keeps meaning the same
 * record. Scene changes, closing and decoding take several frames, so the tests step the host
 * before looking again.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Collection;

public class CollectionPanelTests
{
    private const string Tabs = CollectionWorld.Card + "/Tabs";

    /// <summary>
    /// Only the middle record is a favourite, so a filter or heart that went by the first or last
    /// position would fail. The caller disposes the world.
    /// </summary>
    private static CollectionWorld ThreeWithSecondFavourite() => new(
        CollectionWorld.Record("grinning cat", "😀", "🐱"),
        CollectionWorld.Record("cool fox", "😎", "🦊", favourite: true),
        CollectionWorld.Record("party frog", "🥳", "🐸"));

    /// <summary>
    /// Looks at the button's own switch and not at its parents', so the result does not depend on
    /// whether the panel itself is open. The names come in the order of Buttons.
    /// </summary>
    private static string[] Shown(CollectionPanel panel) =>
        panel.Buttons.Where(b => b.gameObject.activeSelf).Select(b => b.data!.alt!).ToArray();

    /// <summary>
    /// The heart's own switch, which can be on even while the button that holds it is hidden.
    /// </summary>
    private static bool HeartShown(BtnCollectionItem b) => b.heart!.activeSelf;

    [Fact]
    public void Favourites_shows_only_the_second_of_three_and_all_shows_the_three_in_the_order_made()
    {
        using var w = ThreeWithSecondFavourite();
        w.OpenCollection();
        var panel = w.CollectionPanel;
        Assert.False(panel.SelectFavourite);
        Assert.Equal(new[] { "grinning cat", "cool fox", "party frog" }, Shown(panel));
        // The grid places them in that order too, left to right.
        var xs = panel.Buttons.Select(b => b.rectTransform.worldRect.Left).ToArray();
        // Strictly rising left edges also mean that the three share one row: a tile wrapped to the
        // next row would not start further right.
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2], string.Join(", ", xs));
        Assert.Equal(new[] { false, true, false }, panel.Buttons.Select(HeartShown).ToArray());

        w.Host.Click(Tabs + "/BtnFavourite");
        Assert.True(panel.SelectFavourite);
        Assert.Equal(new[] { "cool fox" }, Shown(panel));
        // Every picture of the favourites view is one; no hearts there.
        Assert.False(HeartShown(panel.Buttons[1]));
        Assert.True(w.Host.Get(CollectionWorld.Card + "/ItemScroll").activeSelf);
        Assert.False(w.Host.Get(CollectionWorld.Card + "/Nothing").activeSelf);

        w.Host.Click(Tabs + "/BtnAll");
        Assert.Equal(new[] { "grinning cat", "cool fox", "party frog" }, Shown(panel));
        Assert.True(HeartShown(panel.Buttons[1]));
    }

    [Fact]
    public void Tabs_show_their_own_picture_and_label_colour_when_selected_and_the_disabled_look_otherwise()
    {
        using var w = ThreeWithSecondFavourite();
        var allImage = w.Host.Get(Tabs + "/BtnAll").GetComponent<Image>()!;
        var favImage = w.Host.Get(Tabs + "/BtnFavourite").GetComponent<Image>()!;
        var allLabel = w.Host.Get(Tabs + "/BtnAll/Label").GetComponent<Text>()!;
        var favLabel = w.Host.Get(Tabs + "/BtnFavourite/Label").GetComponent<Text>()!;
        // The tabs' own pictures and colour have to be taken before the panel opens, since opening
        // it already gives the unselected tab the disabled look.
        var ownAll = allImage.sprite;
        var ownFav = favImage.sprite;
        // Taken from the All label only, but expected on the Favourite label too once that tab is
        // selected: both labels share one selected colour.
        var ownColour = allLabel.color;
        w.OpenCollection();
        var disabled = w.CollectionPanel.srDisable;
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);

        Assert.Same(ownAll, allImage.sprite);
        Assert.Same(disabled, favImage.sprite);
        Assert.Equal(ownColour, allLabel.color);
        Assert.Equal(grey, favLabel.color);

        w.Host.Click(Tabs + "/BtnFavourite");
        Assert.Same(disabled, allImage.sprite);
        Assert.Same(ownFav, favImage.sprite);
        Assert.Equal(grey, allLabel.color);
        Assert.Equal(ownColour, favLabel.color);
    }

    [Theory]
    [InlineData("BtnAll")]
    [InlineData("BtnFavourite")]
    public void Tapping_the_tab_already_selected_changes_nothing(string tab)
    {
        using var w = ThreeWithSecondFavourite();
        w.OpenCollection();
        // The favourites case needs this first click to select the tab; the click under test is
        // the second one. The All tab is selected from the start.
        if (tab == "BtnFavourite") w.Host.Click(Tabs + "/BtnFavourite");
        var panel = w.CollectionPanel;
        var shown = Shown(panel);
        var selected = panel.SelectFavourite;
        var sprites = new[] { "BtnAll", "BtnFavourite" }.Select(t => w.Host.Get(Tabs + "/" + t).GetComponent<Image>()!.sprite).ToArray();
        var enables = panel.Buttons.Select(b => b.gameObject.activeSelf).ToArray();
        // Counts every time a picture button is switched on again: showing the items anew would.
        var counters = panel.Buttons.Select(b => b.gameObject.AddComponent<EnableCounter>()).ToArray();

        w.Host.Click(Tabs + "/" + tab);
        w.Host.Step(5);

        Assert.Equal(selected, panel.SelectFavourite);
        Assert.Equal(shown, Shown(panel));
        Assert.Equal(enables, panel.Buttons.Select(b => b.gameObject.activeSelf).ToArray());
        Assert.Equal(sprites, new[] { "BtnAll", "BtnFavourite" }.Select(t => w.Host.Get(Tabs + "/" + t).GetComponent<Image>()!.sprite).ToArray());
        // Adding the counter to a button that is switched on runs OnEnable at once, so 1 means
        // untouched and a hidden button stays at 0. In the favourites view the counts are 0, 1, 0.
        // A button switched off and on again would reach 2, although its activeSelf would look
        // unchanged.
        Assert.All(counters, c => Assert.Equal(c.gameObject.activeSelf ? 1 : 0, c.Enables));
    }

    private sealed class EnableCounter : Behaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// With no records at all the general heading is expected in both views; the favourites heading
    /// needs records of which none is marked. The null heading belongs to the row where the list is
    /// shown, so no text is compared there.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> EmptyCases => new()
    {
        // records, view (favourites?), nothing shown, its heading
        { "none", false, true, CollectionPanel.NothingTitle },
        { "none", true, true, CollectionPanel.NothingTitle },
        { "no favourites", false, false, null },
        { "no favourites", true, true, CollectionPanel.NoFavouritesTitle },
    };

    [Theory]
    [MemberData(nameof(EmptyCases))]
    public void Nothing_shows_in_place_of_the_list_exactly_when_the_view_has_no_picture(string records, bool favourites, bool nothingShown, string? heading)
    {
        // Any name other than "none" gives the same two records, neither of them marked as a
        // favourite.
        using var w = records == "none"
            ? new CollectionWorld()
            : new CollectionWorld(CollectionWorld.Record("grinning cat", "😀", "🐱"), CollectionWorld.Record("cool fox", "😎", "🦊"));
        w.OpenCollection();
        if (favourites) w.Host.Click(Tabs + "/BtnFavourite");
        var nothing = w.Host.Get(CollectionWorld.Card + "/Nothing");
        Assert.Equal(nothingShown, nothing.activeSelf);
        // The list and the empty state must be opposites: showing both, or neither, fails one of
        // these two checks.
        Assert.Equal(!nothingShown, w.Host.Get(CollectionWorld.Card + "/ItemScroll").activeSelf);
        if (heading is not null) Assert.Equal(heading, w.Host.Get(CollectionWorld.Card + "/Nothing/Heading").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_empty_states_merge_button_opens_the_merge_studio()
    {
        using var w = new CollectionWorld();
        w.OpenCollection();
        w.Host.Click(CollectionWorld.Card + "/Nothing/BtnMerge");
        w.Host.StepUntil(() => w.Run.ActiveName == "Merge", 30, "the merge studio");
        // Waited for separately, because the home screen may still be loaded when the merge studio
        // becomes the active scene.
        w.Host.StepUntil(() => !w.Run.IsLoaded("Home"), 30, "the home screen to be unloaded");
    }

    [Fact]
    public void A_favourite_marked_in_the_merge_studio_shows_in_the_favourites_view_the_next_time_home_is_entered()
    {
        using var w = new CollectionWorld(CollectionWorld.Record("grinning cat", "😀", "🐱"));
        w.OpenCollection();
        w.Host.Click(Tabs + "/BtnFavourite");
        Assert.Empty(Shown(w.CollectionPanel));

        w.Host.Click(CollectionWorld.Card + "/BtnBack");
        // Gives the panel time to close before the home screen's own button is clicked.
        w.Host.Step(20);
        w.Host.Click("Home/BtnMerge");
        // Home must be fully unloaded here, so that loading it below builds a new panel and does
        // not return to the old one.
        w.Host.StepUntil(() => w.Run.ActiveName == "Merge" && !SceneController.Instance.LoadedScenes.ContainsKey("Home"), 60, "the merge studio");
        // The result panel keeps the entry SaveToCollection returns and toggles its heart.
        var data = DataManager.Instance;
        // Takes any combination the data offers, so the test names no particular emoji; it needs
        // at least one entry that has combinations.
        var combo = data.EmojiDatas.First(e => e.combinations.Count > 0).combinations[0];
        var made = data.SaveToCollection(combo, ImageConversion.ToBase64(CollectionWorld.PairPicture("🐶", "🌵")), "🐶", "🌵");
        // Marked after saving and with no second save, so the view can only show it if the
        // returned object is the entry the collection itself holds.
        made.favourite = true;
        SceneController.Instance.LoadScene("Home");
        w.Host.StepUntil(() => w.Run.ActiveName == "Home", 60, "the home screen again");

        w.OpenCollection();
        var panel = w.CollectionPanel;
        // A newly entered home screen starts on All again, although Favourites was selected when
        // it was left.
        Assert.False(panel.SelectFavourite);
        // The new entry comes after the older one, in the order made.
        Assert.Equal(new[] { "grinning cat", combo.alt }, Shown(panel));
        w.Host.Click(Tabs + "/BtnFavourite");
        Assert.Equal(new[] { combo.alt }, Shown(panel));
    }

    [Fact]
    public void The_selected_view_survives_hiding_and_showing_within_one_visit_of_home()
    {
        using var w = ThreeWithSecondFavourite();
        w.OpenCollection();
        // A copy of the list, so that buttons made anew or reordered on the second opening would
        // show up as a difference.
        var made = w.CollectionPanel.Buttons.ToArray();
        w.Host.Click(Tabs + "/BtnFavourite");
        w.Host.Click(CollectionWorld.Card + "/BtnBack");
        // The panel has to be really off before it is opened again; otherwise the second opening
        // would not test hiding and showing.
        w.Host.StepUntil(() => !w.Host.Get(CollectionWorld.Panel).activeSelf, 60, "the panel to close");
        w.OpenCollection();
        Assert.True(w.CollectionPanel.SelectFavourite);
        Assert.Equal(new[] { "cool fox" }, Shown(w.CollectionPanel));
        // The buttons were made once, when the panel was created.
        Assert.Equal(made, w.CollectionPanel.Buttons.ToArray());
    }

    [Fact]
    public void A_large_collection_decodes_only_the_pictures_near_the_view_at_their_drawn_size_and_the_rest_as_they_scroll_in()
    {
        var picture = ImageConversion.ToBase64(CollectionWorld.PairPicture("😀", "🐱"));
        // Sixty records share one encoded picture and differ only in name, which is far more than
        // the view can hold.
        var records = Enumerable.Range(0, 60).Select(i => new CollectionData { alt = "mix " + i, emoji1 = "😀", emoji2 = "🐱", base64img = picture }).ToArray();
        using var w = new CollectionWorld(records);
        w.OpenCollection();
        w.UntilPicturesSettled();
        var panel = w.CollectionPanel;
        var shown = panel.Buttons.Where(b => b.lazyEmoji!.state == LazyImageState.Shown).ToList();
        // The first rows (the view and half a view below it), in order; none far down.
        Assert.InRange(shown.Count, 9, 30);
        // The decoded buttons must be an unbroken run from the start of the list. If 12 are shown,
        // they are the first 12, and the other 48 are still waiting.
        Assert.Equal(panel.Buttons.Take(shown.Count), shown);
        Assert.All(panel.Buttons.Skip(shown.Count), b => Assert.Equal(LazyImageState.Waiting, b.lazyEmoji!.state));
        // Thumbnails at the tile's drawn size in the default window, not the 256 px picture.
        Assert.All(shown, b => Assert.InRange(b.lazyEmoji!.shownTexture!.width, 100, 112));

        var view = w.Host.CenterOf(CollectionWorld.Card + "/ItemScroll");
        // Negative steps scroll towards the end of the list. Forty of them must be enough to bring
        // the sixtieth tile near the view, as only the last button is checked afterwards.
        for (var i = 0; i < 40; i++) w.Host.Wheel(view, -3);
        w.UntilPicturesSettled();
        Assert.Equal(LazyImageState.Shown, panel.Buttons[^1].lazyEmoji!.state);
    }
}
