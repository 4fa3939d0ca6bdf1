using Fusemoji.Engine;
using Fusemoji.Platform.Sharing;

namespace Fusemoji.Game;

/// <summary>
/// Saving and sharing one picture, the same way from the result panel and the detail panel: the
/// gallery album is named after the product, the shared copy is always one temporary file.
/// </summary>
public static class PictureSharing
{
    public const string SharedFileName = "shared_image.png";

    /// <summary>Stores the picture as "&lt;alt&gt;.png" in the product's album. No message to the player.</summary>
    public static void SaveToGallery(Texture2D texture, string alt)
    {
        var gallery = GameEngine.Current.Services.Require<IGalleryWriter>("Saving a picture", GameServices.Hint);
        gallery.SavePicture(texture.EncodeToPNG(), GameSettings.ProductName, alt + ".png");
    }

    /// <summary>Writes the picture as PNG to the temporary "shared_image.png", replacing any earlier one.</summary>
    public static string SaveTextureToTemporaryFile(Texture2D texture)
    {
        var bytes = texture.EncodeToPNG();
        Directory.CreateDirectory(Application.temporaryCachePath);
        var path = Path.Combine(Application.temporaryCachePath, SharedFileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Opens the share sheet on the picture with <paramref name="text"/>; the outcome goes to the log.</summary>
    public static void Share(Texture2D texture, string text)
    {
        var sheet = GameEngine.Current.Services.Require<IShareSheet>("Sharing a picture", GameServices.Hint);
        string file;
        try { file = SaveTextureToTemporaryFile(texture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to hand over: the sheet stays shut rather than offer a missing file.
            Log.Error($"Share: the picture could not be written to {Path.Combine(Application.temporaryCachePath, SharedFileName)}: {e.Message}");
            return;
        }
        var request = new ShareRequest()
            .SetText(text)
            .AddFile(file)
            .SetCallback((outcome, app) => Log.Info($"Share result: {outcome}, selected app: {app}"));
        sheet.Share(request);
    }
}
