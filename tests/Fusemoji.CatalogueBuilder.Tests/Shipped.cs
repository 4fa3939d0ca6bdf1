/*
 * Finds the repository root from the directory of the test binaries and offers the tests the
 * catalogue built from its sources. That build is made on first use and then shared, while the two
 * resource texts are read from disk at each access.
 */
using Fusemoji.EmojiArt;

namespace Fusemoji.CatalogueBuilder.Tests;

/// <summary>The checked-in sources and texts, read once for all tests.</summary>
internal static class Shipped
{
    public static readonly string Root = RepoPaths.FindRoot(AppContext.BaseDirectory);

    public static bool ArtExists(string id) => ArtPaths.SvgFile(id) != null;

    /// <summary>
    /// Lazy runs the factory once even when test classes run in parallel. If it throws, the same
    /// exception is kept and thrown again to each later user.
    /// </summary>
    private static readonly Lazy<CatalogueBuild> LazyBuild = new(() =>
        CatalogueBuild.FromSources(RepoPaths.DataDirectory(Root), ArtExists, CombinationRules.DefaultOrigin));

    public static CatalogueBuild Build => LazyBuild.Value;

    public static string EmojiText => File.ReadAllText(Path.Combine(RepoPaths.ResourceDirectory(Root), RepoPaths.EmojiResource));
    public static string GuessText => File.ReadAllText(Path.Combine(RepoPaths.ResourceDirectory(Root), RepoPaths.GuessResource));
}
