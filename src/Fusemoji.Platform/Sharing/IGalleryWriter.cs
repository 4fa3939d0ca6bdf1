namespace Fusemoji.Platform.Sharing;

/// <summary>
/// Saves pictures into a named album of the player's pictures folder, the way a phone gallery
/// keeps them. Names come from data, so the writer makes them file-safe itself.
/// </summary>
public interface IGalleryWriter
{
    /// <summary>
    /// Writes <paramref name="png"/> as <c>&lt;album&gt;/&lt;fileName&gt;</c>, replacing a picture of that
    /// name. Returns the full path written, or null when the write failed (the writer logs why).
    /// </summary>
    string? SavePicture(byte[] png, string album, string fileName);
}
