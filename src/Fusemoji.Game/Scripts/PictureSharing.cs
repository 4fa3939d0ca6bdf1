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
        var gallery = GameEngine.Current.Services.Require<IGalleryWriter>();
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
        var sheet = GameEngine.Current.Services.Require<IShareSheet>();
        var request = new ShareRequest()
            .SetText(text)
            .AddFile(SaveTextureToTemporaryFile(texture))
            .SetCallback((outcome, app) => Log.Info($"Share result: {outcome}, selected app: {app}"));
        sheet.Share(request);
    }
}
