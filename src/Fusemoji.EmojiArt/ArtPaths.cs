using System.Reflection;

namespace Fusemoji.EmojiArt;

/// <summary>Where the restored art lives: the SVG set and the font files.</summary>
public static class ArtPaths
{
    private static string? root;

    /// <summary>The restore folder: FUSEMOJI_ART if set, else the folder the build restored into.</summary>
    public static string Root
    {
        get
        {
            if (root != null) return root;
            var env = Environment.GetEnvironmentVariable("FUSEMOJI_ART");
            if (!string.IsNullOrWhiteSpace(env)) return root = Path.GetFullPath(env);
            var meta = typeof(ArtPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "Fusemoji.ArtRoot")?.Value;
            return root = Path.GetFullPath(meta ?? ".art");
        }
        set => root = value;
    }

    public static string SvgDirectory => Path.Combine(Root, "node_modules", "@twemoji", "svg");
    public static string FontDirectory => Path.Combine(Root, "node_modules", "@fontsource", "nunito", "files");

    /// <summary>The SVG file of an art id ("1f600", "1f468-200d-1f469"), or null when the set lacks it.</summary>
    public static string? SvgFile(string id)
    {
        var path = Path.Combine(SvgDirectory, id + ".svg");
        return File.Exists(path) ? path : null;
    }

    /// <summary>The WOFF file of a Nunito weight (200..900, normal style).</summary>
    public static string FontFile(int weight) => Path.Combine(FontDirectory, $"nunito-latin-{weight}-normal.woff");

    /// <summary>What to do when a restored art file or folder is not where it should be.</summary>
    public static string MissingArtMessage(string what, string path) =>
        $"The {what} is missing: '{path}' does not exist. Run 'dotnet build' in the repository, which restores " +
        "the emoji art and the Nunito font with npm, or set FUSEMOJI_ART to a folder that holds " +
        "node_modules/@twemoji/svg and node_modules/@fontsource/nunito.";

    /// <summary>The SVG folder, or a <see cref="DirectoryNotFoundException"/> that says how to restore it.</summary>
    public static string RequireSvgDirectory() => RequireDirectory(SvgDirectory, "emoji art folder");

    internal static string RequireDirectory(string path, string what) =>
        Directory.Exists(path) ? path : throw new DirectoryNotFoundException(MissingArtMessage(what, path));
}
