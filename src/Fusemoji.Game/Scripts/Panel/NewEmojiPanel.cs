using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Game.Art;

namespace Fusemoji.Game;

/// <summary>
/// The result of a merge: fetches the pair's picture, shows it, keeps it in the collection and plays
/// "win"; then the heart, save and share buttons work on it. Closing clears the studio.
/// </summary>
public class NewEmojiPanel : BasePanel
{
    public const string LoadingLine = "Mixing…";
    public const string FailedLine = "Couldn't load this mix";
    public const string NoMixLine = "These two don't mix yet";

    internal Image? newEmoji;
    internal Button? btnMergeAgain;
    internal Button? btnBack;
    internal Button? btnDownload;
    internal Button? btnHeart;
    internal Button? btnShare;
    internal Sprite? srHeart;
    internal Sprite? srUnheart;
    private EmojiDataCombination? data;
    private Texture2D? texture;
    private CollectionData? collectionItem;

    /// <summary>The image on the heart button that shows the mark.</summary>
    internal Image? imgHeart;
    /// <summary>What the picture shows until the fetched one arrives.</summary>
    internal Sprite? srWaiting;
    /// <summary>The two source emoji under the picture, and the mix's name.</summary>
    internal Text? txtSources;
    internal Text? txtName;
    /// <summary>A short line over the picture while it loads, or why there is none.</summary>
    internal Text? txtStatus;
    /// <summary>Plays "Pop" on the picture and on its sparkles when a new mix arrives.</summary>
    internal Animator? popPicture;
    internal Animator? popSparkles;

    /// <summary>The sizes offered for save and share (screen-wired).</summary>
    internal SizePresets? sizePresets;

    internal EmojiDataCombination? Data => data;
    private string source1 = "";
    private string source2 = "";
    internal CollectionData? CollectionItem => collectionItem;
    internal Texture2D? Texture => texture;

    protected override void Awake()
    {
        base.Awake();
        btnMergeAgain?.onClick.AddListener(Hide);
        btnBack?.onClick.AddListener(Hide);
        btnDownload?.onClick.AddListener(SaveImage);
        btnShare?.onClick.AddListener(ShareImage);
        btnHeart?.onClick.AddListener(Heart);
    }

    public void ShowNewEmoji(EmojiDataCombination? com, string emoji1, string emoji2)
    {
        Show();
        sizePresets?.Note("");
        source1 = emoji1;
        source2 = emoji2;
        data = com;
        SetButtons(false);
        if (txtSources != null) txtSources!.text = $"{emoji1} {Theme.PlusSign} {emoji2}";
        if (txtName != null) txtName!.text = com?.alt ?? "";
        // The last result must not pass for this pair's while the new one loads (or if it never does).
        if (newEmoji != null)
        {
            newEmoji!.sprite = srWaiting;
            newEmoji.rectTransform.localScale = Vector3.one;
        }
        // Off the screen now: its pixels go at once rather than wait for the collector's finalizer.
        ReleaseTexture();
        if (imgHeart != null) imgHeart!.sprite = srUnheart;
        SetStatus(com is null ? NoMixLine : LoadingLine);
        if (com is null) return;
        StartTask(ILoad(com, emoji1, emoji2));
    }

    private IEnumerator ILoad(EmojiDataCombination com, string emoji1, string emoji2)
    {
        var arrived = false;
        yield return Tools.LoadImage(com.gStaticUrl, sprite =>
        {
            arrived = true;
            OnPicture(sprite, com, emoji1, emoji2);
        });
        // Tools.LoadImage logged the error; the player gets a line instead of a blank wait.
        if (!arrived && ReferenceEquals(data, com)) SetStatus(FailedLine);
    }

    private void OnPicture(Sprite sprite, EmojiDataCombination com, string emoji1, string emoji2)
    {
        SetButtons(true);
        // A second answer for the same showing (two merges in a row) replaces the first on the screen.
        if (!ReferenceEquals(texture, sprite.texture)) ReleaseTexture();
        texture = sprite.texture;
        if (newEmoji != null)
        {
            newEmoji!.sprite = sprite;
            // Shown large in the picture's authored square (its aspect kept), not at its own pixel size:
            // a 256 px mix would look lost on a 1080 wide canvas.
            newEmoji.rectTransform.localScale = new Vector3(0, 0, 1);
        }
        popPicture?.Play("Pop");
        popSparkles?.Play("Pop");
        SetStatus("");
        collectionItem = DataManager.Instance.SaveToCollection(com, StoredPicture.FromBytes(texture.EncodeToPNG()), emoji1, emoji2);
        SoundController.Instance.PlaySound("win");
        ShowHeart();
    }

    private void SetButtons(bool on)
    {
        if (btnShare != null) btnShare!.interactable = on;
        if (btnHeart != null) btnHeart!.interactable = on;
        if (btnDownload != null) btnDownload!.interactable = on;
    }

    private void SetStatus(string line)
    {
        if (txtStatus == null) return;
        txtStatus!.text = line;
        txtStatus.gameObject.SetActive(line.Length > 0);
    }

    private void ShowHeart()
    {
        if (collectionItem is null || imgHeart == null) return;
        imgHeart!.sprite = collectionItem.favourite ? srHeart : srUnheart;
    }

    private void Heart()
    {
        if (collectionItem is null) return;
        collectionItem.favourite = !collectionItem.favourite;
        ShowHeart();
    }

    private void SaveImage()
    {
        if (texture is null || data is null) return;
        var size = sizePresets != null ? sizePresets!.Size : PictureSizes.Stored;
        if (size == PictureSizes.Stored) PictureSharing.SaveToGallery(texture, data.alt);
        else StartTask(ISized(data, size, png => PictureSharing.SaveToGallery(png, data.alt, size)));
    }

    private void ShareImage()
    {
        if (texture is null || data is null) return;
        var size = sizePresets != null ? sizePresets!.Size : PictureSizes.Stored;
        // The caption from the two source names goes on the share text's second line.
        var text = DataManager.Instance.Discovery.ShareText(data.alt, source1, source2);
        if (size == PictureSizes.Stored) PictureSharing.Share(texture, text);
        else StartTask(ISized(data, size, png => PictureSharing.Share(png, text)));
    }

    // The picture at another size is fetched from the service; the buttons wait, and a failure says so.
    private IEnumerator ISized(EmojiDataCombination com, int size, Action<byte[]> use)
    {
        SetButtons(false);
        sizePresets?.Note("");
        string? problem = null;
        byte[]? png = null;
        yield return PictureSharing.IFetchSized(com.gStaticUrl, size, b => png = b, line => problem = line);
        // A new mix opened meanwhile: this one's picture is no longer wanted.
        if (!ReferenceEquals(data, com)) yield break;
        SetButtons(true);
        if (png is not null) use(png);
        else if (problem is not null) sizePresets?.Note(problem);
    }

    public override void Hide()
    {
        base.Hide();
        GameController.Instance?.Clear();
    }

    private void ReleaseTexture()
    {
        texture?.Dispose();
        texture = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseTexture();
    }
}
