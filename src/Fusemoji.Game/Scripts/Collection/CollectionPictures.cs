using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Rebuilds the pictures of collection records from their stored Base64 PNG text, and reports a
/// record whose text holds no PNG once per run. The record itself is never changed.
/// </summary>
internal static class CollectionPictures
{
    /// <summary>
    /// The record's picture as a new texture, scaled down to fit <paramref name="maxEdge"/> pixels when
    /// larger (0: its own size); null with the reason when the text is no Base64 PNG. Safe on any thread.
    /// </summary>
    public static Texture2D? Rebuild(StoredPicture? picture, string? alt, int maxEdge, out string? problem)
    {
        if (picture is null || picture.TextLength == 0)
        {
            problem = "it has no picture text";
            return null;
        }
        var bytes = picture.Decoded();
        if (bytes is null)
        {
            problem = "its picture text is not Base64";
            return null;
        }
        var bitmap = ImageConversion.DecodePng(bytes, maxEdge);
        if (bitmap is null)
        {
            problem = "its picture text is not a whole PNG picture";
            return null;
        }
        problem = null;
        // Never drawn into: an immutable bitmap lets its drawn image share the pixels instead of copying them.
        bitmap.SetImmutable();
        return new Texture2D(bitmap, alt ?? "");
    }

    /// <summary>Says once per record and run that its picture can't be shown; main thread only.</summary>
    public static void ReportDamaged(CollectionData record, string? problem)
    {
        if (!DataManager.Instance.damagedPicturesReported.Add(record)) return;
        Log.Warning($"The collection picture '{record.alt}' can't be shown: {problem ?? "it is no PNG picture"}. It shows as a placeholder and the record is kept as it is.");
    }
}
