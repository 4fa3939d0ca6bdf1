namespace Fusemoji.CatalogueBuilder;

/// <summary>The game's reading of a stored Guess Word emoji notation.</summary>
public static class GuessNotation
{
    /// <summary>Upper-case, delete every "U", lower-case, trim: the same steps, in the same order, as the game.</summary>
    public static string ToPlainId(string? stored) =>
        string.IsNullOrEmpty(stored) ? "" : stored.ToUpperInvariant().Replace("U", "").ToLowerInvariant().Trim();
}
