using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// One picture of the collection, large, with the two emoji it was made from; saves it to the gallery
/// or shares it. A record whose picture can't be read shows its stand-in, with save and share off.
/// </summary>
public class EmojiDetailPanel : BasePanel
{
    internal Image? imgEmoji;
    internal Text? txtEmoji1;
    internal Text? txtEmoji2;
    internal Button? btnBack;
    internal Button? btnDownload;
    internal Button? btnShare;
    private CollectionData? data;

    /// <summary>The record's name above the picture.</summary>
    internal Text? txtName;
    /// <summary>Stands in for a picture that can't be read: the two source emoji and a short note.</summary>
    internal GameObject? placeholder;
    internal Text? txtPlaceholder;
    /// <summary>The caption from the two source names, under the name.</summary>
    internal Text? txtCaption;
    /// <summary>For each source emoji, how many of its partners the player has found.</summary>
    internal Text? txtPartners;

    private Texture2D? texture;

    internal CollectionData? Data => data;
    internal Texture2D? ShownTexture => texture;

    protected override void Awake()
    {
        base.Awake();
        btnBack?.onClick.AddListener(Hide);
        btnDownload?.onClick.AddListener(OnDownload);
        btnShare?.onClick.AddListener(OnShare);
    }

    public void Show(CollectionData dat)
    {
        Show();
        data = dat;
        var previous = texture;
        texture = CollectionPictures.Rebuild(dat.picture, dat.alt, 0, out var problem);
        if (imgEmoji != null)
        {
            imgEmoji!.sprite = texture is null ? null : Sprite.FromTexture(texture);
            imgEmoji.enabled = texture is not null;
        }
        previous?.Dispose();
        if (texture is null)
        {
            CollectionPictures.ReportDamaged(dat, problem);
            if (txtPlaceholder != null) txtPlaceholder!.text = BtnCollectionItem.PlaceholderText(dat);
        }
        placeholder?.SetActive(texture is null);
        if (btnDownload != null) btnDownload!.interactable = texture is not null;
        if (btnShare != null) btnShare!.interactable = texture is not null;
        if (txtEmoji1 != null) txtEmoji1!.text = dat.emoji1 ?? "";
        if (txtEmoji2 != null) txtEmoji2!.text = dat.emoji2 ?? "";
        if (txtName != null) txtName!.text = dat.alt ?? "";
        var discovery = DataManager.Instance.Discovery;
        if (txtCaption != null) txtCaption!.text = discovery.Caption(dat.emoji1, dat.emoji2);
        if (txtPartners != null)
        {
            var collection = DataManager.Instance.playerData.collection;
            var lines = new[] { dat.emoji1, dat.emoji2 }.Distinct()
                .Select(discovery.ByText).Where(e => e is not null).Select(e => discovery.PartnersLine(e!, collection));
            txtPartners!.text = string.Join(" · ", lines);
        }
    }

    private void OnDownload()
    {
        if (texture is null || data is null) return;
        PictureSharing.SaveToGallery(texture, data.alt ?? "");
    }

    private void OnShare()
    {
        if (texture is null || data is null) return;
        PictureSharing.Share(texture, DataManager.Instance.Discovery.ShareText(data.alt, data.emoji1, data.emoji2));
    }

    protected override void OnDestroy()
    {
        texture?.Dispose();
        texture = null;
    }
}
