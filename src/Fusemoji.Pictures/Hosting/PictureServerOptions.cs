using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Hosting;

public sealed class PictureServerOptions
{
    public static readonly Uri DefaultOrigin = new("http://127.0.0.1:47600");

    /// <summary>Addresses to listen on; port 0 picks a free one.</summary>
    public IReadOnlyList<string> Urls { get; set; } = [DefaultOrigin.ToString().TrimEnd('/')];

    /// <summary>Holds remote-config.json and the picture-cache folder.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>A catalogue file to use in place of the embedded one.</summary>
    public string? CataloguePath { get; set; }

    /// <summary>A renderer to share (it keeps what it prepared of each emoji); wins over <see cref="Catalogue"/>.</summary>
    public FusionRenderer? Renderer { get; set; }

    /// <summary>An already loaded catalogue; wins over <see cref="CataloguePath"/>.</summary>
    public PictureCatalogue? Catalogue { get; set; }

    public long MemoryCacheBytes { get; set; } = 160L * 1024 * 1024;

    public int RenderConcurrency { get; set; } = Environment.ProcessorCount;

    /// <summary>Prepares every emoji at start, on all cores; off, each is prepared when a pair first needs it.</summary>
    public bool PrepareAtStart { get; set; } = true;

    /// <summary>
    /// Runs each request's handler on the socket thread that read it, with no hand-over to the thread
    /// pool: for the service on its own, whose handler never blocks (renders and disk reads go to their
    /// own threads). Inside the game it stays off, so the game's own work keeps the pool.
    /// </summary>
    public bool InlineIo { get; set; }

    /// <summary>
    /// After each burst of cold answers, one aggressive collection as well as the C heap's trim
    /// (<see cref="RenderBursts"/>): for the service on its own, where a pause of about 10 ms is nothing to
    /// its clients. Inside the game only the trim, which never stops a frame; the game gives memory back
    /// between screens.
    /// </summary>
    public bool CollectAfterBursts { get; set; }

    /// <summary>
    /// Once ready, the pages of mapped files that start-up touched (the runtime's, the raster library's,
    /// the art preparation's) leave the process's resident memory; what serving touches comes back from
    /// the page cache. For the service on its own; inside the game it stays off, since the game draws
    /// with those libraries on every frame.
    /// </summary>
    public bool DropStartupFilePages { get; set; }

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public Action<string> Log { get; set; } = Console.Error.WriteLine;

    // Only names the folder: creating it here would fail on a read-only root even when --data-dir
    // points elsewhere; the store creates what it uses.
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(root, "Fusemoji", "pictures");
    }
}
