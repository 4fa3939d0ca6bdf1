namespace Fusemoji.Game;

/// <summary>What the host tells the game about where it runs. Registered in the engine's services.</summary>
public sealed class GameSettings
{
    /// <summary>The game's name: the saved pictures' album, the consent form, the user agent.</summary>
    public const string ProductName = "Fusemoji";

    /// <summary>The origin the catalogue's picture addresses are written for.</summary>
    public const string CatalogueOrigin = "http://127.0.0.1:47600";

    /// <summary>The picture service actually in use (the embedded one by default).</summary>
    public string PictureOrigin { get; set; } = CatalogueOrigin;

    /// <summary>The connectivity probe; by default the picture service's health check, the network the game needs.</summary>
    public string? ProbeUrl { get; set; }

    public string EffectiveProbeUrl => string.IsNullOrWhiteSpace(ProbeUrl) ? PictureOrigin.TrimEnd('/') + "/healthz" : ProbeUrl!;

    /// <summary>The remote values' address on the picture service.</summary>
    public string RemoteConfigUrl => PictureOrigin.TrimEnd('/') + "/v1/remote-config";

    /// <summary>Where the backup dialog opens (the user's documents folder, else the home folder).</summary>
    public string BackupFolder { get; set; } = DefaultBackupFolder();

    public static string DefaultBackupFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return Directory.Exists(documents) ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>Where saved pictures go (the user's pictures folder, in an album named after the game).</summary>
    public string PicturesFolder { get; set; } = DefaultPicturesFolder();

    private static string DefaultPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, ProductName);
    }
}
