namespace Fusemoji.Pictures.Catalogue;

/// <summary>
/// The shape of a picture address, "/v1/combos/{a}/{a}_{b}.png", checked character by
/// character: nothing from the request ever reaches the file system.
/// </summary>
public static class PictureRoute
{
    public const string Prefix = "/v1/combos/";
    public const int MaxPathLength = 11 + 3 * PictureCatalogue.MaxIdLength + 8;

    public readonly record struct Parts(string A, string B);

    public enum Problem { None, NotPictureRoute, TooLong, Malformed, MismatchedBase }

    /// <summary>Splits a path into the folder id, and the key "a_b" of the file name.</summary>
    public static Problem TrySplit(ReadOnlySpan<char> path, out ReadOnlySpan<char> folder, out ReadOnlySpan<char> key)
    {
        folder = default;
        key = default;
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return Problem.NotPictureRoute;
        if (path.Length > MaxPathLength) return Problem.TooLong;
        var rest = path[Prefix.Length..];
        var slash = rest.IndexOf('/');
        if (slash <= 0) return Problem.Malformed;
        folder = rest[..slash];
        var file = rest[(slash + 1)..];
        if (!file.EndsWith(".png", StringComparison.Ordinal)) return Problem.Malformed;
        key = file[..^4];
        var underscore = key.IndexOf('_');
        if (underscore <= 0 || underscore == key.Length - 1) return Problem.Malformed;
        var a = key[..underscore];
        var b = key[(underscore + 1)..];
        if (!PictureCatalogue.IsWellFormedId(folder) || !PictureCatalogue.IsWellFormedId(a) || !PictureCatalogue.IsWellFormedId(b))
            return Problem.Malformed;
        return folder.SequenceEqual(a) ? Problem.None : Problem.MismatchedBase;
    }

    public static Parts? Parse(string path)
    {
        if (TrySplit(path, out _, out var key) != Problem.None) return null;
        var u = key.IndexOf('_');
        return new Parts(key[..u].ToString(), key[(u + 1)..].ToString());
    }
}
