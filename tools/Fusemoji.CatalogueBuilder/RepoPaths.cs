/*
 * Locates the repository root and builds the folder paths under it. FindRoot climbs until it meets
 * the solution file, Root picks where the climb starts, and the directory methods join fixed
 * subfolders onto whatever root the caller passes.
 */
namespace Fusemoji.CatalogueBuilder;

public static class RepoPaths
{
    /// <summary>The folder holding Fusemoji.slnx, found by walking up from start.</summary>
    public static string FindRoot(string start)
    {
        // Starts with the folder itself; a relative start is made absolute first, so the climb can
        // continue until Parent is null.
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fusemoji.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException($"no Fusemoji.slnx above {start}");
    }

    /// <summary>The root from the working folder, else from where the assembly runs.</summary>
    public static string Root()
    {
        // A failure of the second search reaches the caller.
        try { return FindRoot(Directory.GetCurrentDirectory()); }
        catch (DirectoryNotFoundException) { return FindRoot(AppContext.BaseDirectory); }
    }

    public static string DataDirectory(string root) => Path.Combine(root, "tools", "Fusemoji.CatalogueBuilder", "data");
    public static string ResourceDirectory(string root) => Path.Combine(root, "src", "Fusemoji.Game", "Resources");

    public const string EmojiSource = "emoji.tsv";
    public const string GuessSource = "guess.tsv";
    public const string EmojiResource = "EmojiData.json";
    public const string GuessResource = "GuessData.json";
}
