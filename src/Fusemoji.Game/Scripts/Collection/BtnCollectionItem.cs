using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>One picture of the collection.</summary>
public class BtnCollectionItem : Behaviour
{
    internal Image? imgEmoji;
    public CollectionData? data;
    private Button? btn;

    /// <summary>Opens the picture large; set by the screen that has a detail view.</summary>
    internal Action<CollectionData>? openDetail;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(OnClick);
    }

    public void Init(CollectionData dat)
    {
        data = dat;
        if (imgEmoji == null) return;
        imgEmoji!.sprite = PictureFromBase64(dat.base64img, dat.alt);
    }

    /// <summary>Rebuilds a stored picture; a damaged one shows nothing and says so in the log.</summary>
    internal static Sprite? PictureFromBase64(string? base64, string? alt)
    {
        var bytes = ImageConversion.FromBase64(base64);
        var texture = bytes is null ? null : ImageConversion.LoadTexture(bytes, alt ?? "");
        if (texture is null)
        {
            Log.Warning($"The collection picture '{alt}' could not be rebuilt from its stored text.");
            return null;
        }
        return Sprite.FromTexture(texture);
    }

    private void OnClick()
    {
        if (data is not null) openDetail?.Invoke(data);
    }
}
