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

    /// <summary>
    /// Where the backup dialog opens. The desktop host sets it (the user's documents folder); left
    /// unset, as in tests and tools, it is the engine's data folder, so nothing reaches the machine's own.
    /// </summary>
    public string? BackupFolder { get; set; }

    public static string DefaultBackupFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return Directory.Exists(documents) ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>The backup dialog's start folder for an engine whose data folder is <paramref name="dataPath"/>.</summary>
    public string BackupFolderOr(string dataPath) => BackupFolder ?? dataPath;

    /// <summary>
    /// Where saved pictures go (an album named after the game in the user's pictures folder). The
    /// desktop host sets it; left unset it is a folder inside the engine's data folder.
    /// </summary>
    public string? PicturesFolder { get; set; }

    /// <summary>The album folder for an engine whose data folder is <paramref name="dataPath"/>.</summary>
    public string PicturesFolderOr(string dataPath) => PicturesFolder ?? Path.Combine(dataPath, "Pictures", ProductName);
}
