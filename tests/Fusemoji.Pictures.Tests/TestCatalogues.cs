/*
 * Shares two catalogues, each with its renderer, among the tests of one process. Each Lazy runs
 * its factory on first use, and a renderer's factory pulls in its catalogue, so asking for a
 * renderer loads both.
 */
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Tests;

/// <summary>The small fixture (two dozen emoji of every kind, every ordered pair) and the shipped catalogue.</summary>
internal static class TestCatalogues
{
    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "catalogue.json");

    /// <summary>
    /// A Lazy made this way lets one thread run the factory and keeps an exception it throws, so a
    /// failed load fails again on later use.
    /// </summary>
    private static readonly Lazy<PictureCatalogue> fixture = new(() => PictureCatalogue.LoadFile(FixturePath));
    private static readonly Lazy<FusionRenderer> fixtureRenderer = new(() => new FusionRenderer(fixture.Value));
    private static readonly Lazy<PictureCatalogue> shipped = new(PictureCatalogue.LoadEmbedded);
    private static readonly Lazy<FusionRenderer> shippedRenderer = new(() => new FusionRenderer(shipped.Value));

    public static PictureCatalogue Fixture => fixture.Value;
    public static FusionRenderer FixtureRenderer => fixtureRenderer.Value;
    public static PictureCatalogue Shipped => shipped.Value;
    public static FusionRenderer ShippedRenderer => shippedRenderer.Value;

    public static string TempDirectory()
    {
        // The GUID keeps parallel tests apart; removing the folder is left to the caller.
        var dir = Path.Combine(Path.GetTempPath(), "fusemoji-pictures-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
