using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// One picture of the collection: a tile that opens the record in the detail panel. Its picture is
/// decoded when the tile first comes into view; until then the tile's own fill shows. A record whose
/// picture can't be read shows its two source emoji on the tile instead.
/// </summary>
public class BtnCollectionItem : Behaviour
{
    internal Image? imgEmoji;
    internal EmojiDetailPanel? detailPanel;
    public CollectionData? data;
    private Button? btn;

    /// <summary>Decodes <see cref="imgEmoji"/>'s picture when it comes into view.</summary>
    internal LazyImage? lazyEmoji;
    /// <summary>The small heart of a favourite, shown in the all view.</summary>
    internal GameObject? heart;
    /// <summary>Stands in for a picture that can't be read: the two source emoji.</summary>
    internal GameObject? placeholder;
    internal Text? txtPlaceholder;

    /// <summary>True once the record's picture turned out not to be a PNG.</summary>
    internal bool IsDamaged { get; private set; }

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(OnClick);
    }

    public void Init(CollectionData dat)
    {
        data = dat;
        IsDamaged = false;
        placeholder?.SetActive(false);
        ShowHeart(true);
        if (lazyEmoji == null)
        {
            ShowNow(dat);
            return;
        }
        string? problem = null;
        var picture = dat.picture;
        var alt = dat.alt;
        lazyEmoji!.onFailed = () => ShowDamaged(dat, problem);
        lazyEmoji.SetSource(pixels =>
        {
            var texture = CollectionPictures.Rebuild(picture, alt, pixels, out var why);
            problem = why;
            return texture;
        });
    }

    // Without a lazy loader (a plain template) the picture is rebuilt at once, at its own size.
    private void ShowNow(CollectionData dat)
    {
        var texture = CollectionPictures.Rebuild(dat.picture, dat.alt, 0, out var problem);
        if (texture is null)
        {
            ShowDamaged(dat, problem);
            return;
        }
        if (imgEmoji != null) imgEmoji!.sprite = Sprite.FromTexture(texture);
    }

    private void ShowDamaged(CollectionData dat, string? problem)
    {
        if (!ReferenceEquals(dat, data)) return;
        IsDamaged = true;
        CollectionPictures.ReportDamaged(dat, problem);
        if (imgEmoji != null) imgEmoji!.enabled = false;
        if (txtPlaceholder != null) txtPlaceholder!.text = PlaceholderText(dat);
        placeholder?.SetActive(true);
    }

    /// <summary>The two source emoji side by side, as a damaged picture's stand-in shows them.</summary>
    internal static string PlaceholderText(CollectionData dat) => $"{dat.emoji1}{dat.emoji2}";

    /// <summary>Shows the favourite's heart when <paramref name="allowed"/> (the all view) and the record is a favourite.</summary>
    internal void ShowHeart(bool allowed) => heart?.SetActive(allowed && data?.favourite == true);

    private void OnClick()
    {
        if (data is not null && detailPanel != null) detailPanel!.Show(data);
    }
}
