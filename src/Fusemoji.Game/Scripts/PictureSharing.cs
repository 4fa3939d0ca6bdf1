using System.Collections;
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
    public static void SaveToGallery(Texture2D texture, string alt) => SaveToGallery(texture.EncodeToPNG(), alt, PictureSizes.Stored);

    /// <summary>Stores a PNG in the album: "&lt;alt&gt;.png" at the stored size, "&lt;alt&gt; (512 px).png" at another, so sizes don't replace each other.</summary>
    public static void SaveToGallery(byte[] png, string alt, int size)
    {
        var gallery = GameEngine.Current.Services.Require<IGalleryWriter>("Saving a picture", GameServices.Hint);
        var name = size == PictureSizes.Stored ? alt + ".png" : $"{alt} ({size} px).png";
        gallery.SavePicture(png, GameSettings.ProductName, name);
    }

    /// <summary>The address of a picture at another size than the stored one (the picture service's "?size=").</summary>
    public static string SizedUrl(string url, int size) =>
        size == PictureSizes.Stored ? url : url + (url.Contains('?') ? "&" : "?") + "size=" + size.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A frame task: fetches the picture at <paramref name="size"/> as PNG bytes. On failure the error goes
    /// to the log and <paramref name="failed"/> is told, with a line for the player.
    /// </summary>
    public static IEnumerator IFetchSized(string url, int size, Action<byte[]> done, Action<string> failed)
    {
        var address = SizedUrl(url, size);
        using var request = WebRequest.Get(address);
        if (!request.isDone) yield return request;
        var png = request.data;
        if (request.result != WebResult.Success || png is null || !IsPngOfSize(png, size))
        {
            Log.Error(request.result == WebResult.Success ? $"The picture at {address} is not a {size} px PNG." : request.error);
            failed($"The {size} px picture couldn't be made. Try again, or pick another size.");
            yield break;
        }
        done(png);
    }

    // The header's width and height, read from the first chunk (IHDR) of the PNG.
    private static bool IsPngOfSize(byte[] png, int size)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G') return false;
        var w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        return w == size && h == size;
    }

    /// <summary>Writes the picture as PNG to the temporary "shared_image.png", replacing any earlier one.</summary>
    public static string SaveTextureToTemporaryFile(Texture2D texture) => SavePngToTemporaryFile(texture.EncodeToPNG());

    public static string SavePngToTemporaryFile(byte[] bytes)
    {
        Directory.CreateDirectory(Application.temporaryCachePath);
        var path = Path.Combine(Application.temporaryCachePath, SharedFileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Opens the share sheet on the picture with <paramref name="text"/>; the outcome goes to the log.</summary>
    public static void Share(Texture2D texture, string text) => Share(texture.EncodeToPNG(), text);

    /// <summary>Opens the share sheet on a PNG with <paramref name="text"/>; the outcome goes to the log.</summary>
    public static void Share(byte[] png, string text)
    {
        var sheet = GameEngine.Current.Services.Require<IShareSheet>("Sharing a picture", GameServices.Hint);
        string file;
        try { file = SavePngToTemporaryFile(png); }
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
