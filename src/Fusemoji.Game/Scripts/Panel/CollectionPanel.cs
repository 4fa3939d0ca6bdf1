/*
 * Shows the player's mixes as a list with two tabs, building one button per collection record
 * while the panel awakes. Switching tabs creates and destroys nothing: it restyles the tabs, then
 * hides and shows the existing buttons by their record's favourite flag. The same pass counts what
 * is visible and swaps the list for the empty state when the count is zero.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The player's collection: an all view and a favourites view of picture buttons, made once when the
/// panel is created, in the order the pictures were made. With nothing to show, the friendly empty
/// state invites the player to the merge studio.
/// </summary>
public class CollectionPanel : BasePanel
{
    internal Button? btnAll;
    internal Button? btnFavourite;
    internal Sprite? srDisable;
    internal Button? btnBack;
    internal Template<BtnCollectionItem>? btnTemplate;
    internal GameObject? holder;
    internal GameObject? itemScroll;
    internal GameObject? nothing;
    /// <summary>
    /// The selected look of each tab, read from the scene in Awake; CheckTab puts it back whenever
    /// that tab is chosen.
    /// </summary>
    private Sprite? tmpSpriteAll;
    private Sprite? tmpSpriteFavourite;
    private Color tmpColorAll;
    private Color tmpColorFavourite;
    private bool selectFavourite;
    private readonly List<BtnCollectionItem> btns = new();

    /// <summary>The empty state's button: opens the merge studio.</summary>
    internal Button? btnMerge;
    /// <summary>The empty state's heading and hint; they tell an empty collection from one without favourites.</summary>
    /// <summary>"N of M mixes found".</summary>
    internal Text? txtFound;
    internal Text? txtNothingTitle;
    internal Text? txtNothingHint;

    internal bool SelectFavourite => selectFavourite;
    internal IReadOnlyList<BtnCollectionItem> Buttons => btns;

    protected override void Awake()
    {
        base.Awake();
        btnBack?.onClick.AddListener(Hide);
        btnAll?.onClick.AddListener(OnAll);
        btnFavourite?.onClick.AddListener(OnFavourite);
        btnMerge?.onClick.AddListener(OnMerge);
        var allImage = btnAll?.GetComponent<Image>();
        var favImage = btnFavourite?.GetComponent<Image>();
        // These must be read before CheckTab below, which overwrites the unselected tab's sprite
        // and label colour; read later, the favourites tab would remember its grey look as its
        // selected one.
        tmpSpriteAll = allImage?.sprite;
        tmpSpriteFavourite = favImage?.sprite;
        tmpColorAll = Label(btnAll)?.color ?? Color.white;
        tmpColorFavourite = Label(btnFavourite)?.color ?? Color.white;
        InitBtns();
        CheckTab();
    }

    private static Text? Label(Button? b) => b?.GetComponentInChildren<Text>(includeInactive: true);

    private void InitBtns()
    {
        // Without a template or holder the list stays empty, so the panel falls back to the empty
        // state.
        if (btnTemplate is null || holder is null) return;
        foreach (var record in DataManager.Instance.playerData.collection)
        {
            var item = btnTemplate.Instantiate(holder);
            item.gameObject.SetActive(true);
            item.Init(record);
            btns.Add(item);
        }
    }

    private void CheckTab()
    {
        var data = DataManager.Instance;
        if (txtFound != null && data.initialized) txtFound!.text = data.Discovery.MixesLine(data.playerData.collection);
        SetTab(btnAll, !selectFavourite ? tmpSpriteAll : srDisable, !selectFavourite ? tmpColorAll : Grey);
        SetTab(btnFavourite, selectFavourite ? tmpSpriteFavourite : srDisable, selectFavourite ? tmpColorFavourite : Grey);
        // Counts all buttons, whichever tab is chosen. That is right for the all view Awake starts
        // in; after a tab change ShowItem follows and decides again from the buttons it really
        // shows.
        ShowNothing(btns.Count == 0);
    }

    private void ShowNothing(bool show)
    {
        nothing?.SetActive(show);
        itemScroll?.SetActive(!show);
        if (!show) return;
        // Asks about the whole collection, not the current tab: with 3 mixes and no favourites,
        // the favourites tab shows 0 buttons but btns.Count is 3, so the favourites wording is
        // used.
        var empty = btns.Count == 0;
        if (txtNothingTitle != null) txtNothingTitle!.text = empty ? NothingTitle : NoFavouritesTitle;
        if (txtNothingHint != null) txtNothingHint!.text = empty ? NothingHint : NoFavouritesHint;
    }

    internal const string NothingTitle = "Nothing here yet";
    internal const string NothingHint = "Merge two emoji and every new picture you make lands here.";
    internal const string NoFavouritesTitle = "No favourites yet";
    internal const string NoFavouritesHint = "Tap ❤️ on a new mix after you merge, and it shows up here.";

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private static void SetTab(Button? tab, Sprite? sprite, Color labelColor)
    {
        if (tab == null) return;
        var image = tab!.GetComponent<Image>();
        if (image != null) image!.sprite = sprite;
        var label = Label(tab);
        if (label != null) label!.color = labelColor;
    }

    private void OnAll()
    {
        // A tap on the tab already chosen changes nothing, so the list is not rebuilt.
        if (!selectFavourite) return;
        selectFavourite = false;
        CheckTab();
        ShowItem();
    }

    private void OnFavourite()
    {
        if (selectFavourite) return;
        selectFavourite = true;
        CheckTab();
        ShowItem();
    }

    private void ShowItem()
    {
        foreach (var b in btns) b.gameObject.SetActive(false);
        var shown = 0;
        foreach (var b in btns)
        {
            // The flag is read on every switch, so a changed favourite counts the next time the
            // tab is opened; a button without a record is left out.
            if (selectFavourite && b.data?.favourite != true) continue;
            b.ShowHeart(!selectFavourite);
            b.gameObject.SetActive(true);
            shown++;
        }
        ShowNothing(shown == 0);
    }

    private void OnMerge() => SceneController.Instance.LoadScene("Merge");
}
