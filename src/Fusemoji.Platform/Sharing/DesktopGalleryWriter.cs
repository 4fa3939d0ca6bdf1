using Fusemoji.Engine;

namespace Fusemoji.Platform.Sharing;

/// <summary>
/// The gallery on a desktop: an album is a folder in the player's pictures folder, a picture a PNG file
/// in it. A picture of the same name is replaced, as a phone gallery keeps one picture per name.
/// </summary>
public sealed class DesktopGalleryWriter(string picturesFolder) : IGalleryWriter
{
    public string PicturesFolder { get; } = Path.GetFullPath(picturesFolder);

    public string? SavePicture(byte[] png, string album, string fileName)
    {
        ArgumentNullException.ThrowIfNull(png);
        var folder = Path.Combine(PicturesFolder, GalleryFileNames.Safe(album, "Pictures"));
        var path = Path.GetFullPath(Path.Combine(folder, GalleryFileNames.Safe(fileName)));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"Gallery: '{fileName}' does not name a file inside the album '{album}'; nothing was saved.");
            return null;
        }
        var temporary = path + ".saving";
        try
        {
            Directory.CreateDirectory(folder);
            // Written beside the picture and moved over it, so a failed write never leaves half a picture.
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, path, overwrite: true);
            Log.Info($"Gallery: saved {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Gallery: could not save '{path}': {e.Message}");
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }
}
