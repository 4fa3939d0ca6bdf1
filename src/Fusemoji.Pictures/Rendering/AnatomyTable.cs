using System.Globalization;

namespace Fusemoji.Pictures.Rendering;

/// <summary>A box in art units (the 36 × 36 canvas of the emoji art).</summary>
public readonly record struct ArtBox(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public float MidX => X + W / 2;
    public float MidY => Y + H / 2;
}

/// <summary>Where a hat sits: the middle of its brim and how wide the head is there.</summary>
public readonly record struct HatSpot(float X, float Y, float Width);

/// <summary>What an emoji can become when it is given to another: worn on the head, held, sat in, worn over the eyes.</summary>
public enum Carry { None, Hat, Held, Sit, Eyes }

/// <summary>Which of an emoji's traits it must keep to be recognised.</summary>
[Flags]
public enum Identity { Shape = 1, Colour = 2 }

/// <summary>
/// One reviewed row of the anatomy table. A missing value (<c>auto</c>) is left to detection
/// from the shapes; <c>-</c> says the emoji has no such part.
/// </summary>
public sealed record AnatomyRow(
    string Id, string Kind, ArtBox? Face, bool FaceAuto, ArtBox? Eyes, bool EyesAuto, ArtBox? Mouth, bool MouthAuto,
    Carry Carry, HatSpot? Hat, bool HatAuto, Identity Identity, int Line);

/// <summary>A row of the table that cannot be used.</summary>
public sealed class AnatomyTableException(string file, int line, string problem) : Exception($"{file}:{line}: {problem}")
{
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>
/// The per-emoji anatomy table (<c>anatomy.tsv</c> beside the catalogue sources): tab-separated
/// <c>id kind face eyes mouth carry hat identity</c>, boxes as <c>x,y,w,h</c> and the hat spot as
/// <c>x,y,width</c> in art units, then optionally a tab and a <c>#</c> note. Shared as source by the renderer and the catalogue builder, so the
/// two always read it alike.
/// </summary>
public static class AnatomyTable
{
    public const string ResourceName = "AnatomyTable";
    public const string FileName = "anatomy.tsv";
    public static readonly string[] Kinds = ["face", "person", "animal", "heart", "symbol", "thing"];

    public static IReadOnlyDictionary<string, AnatomyRow> Parse(string text, string file)
    {
        var rows = new Dictionary<string, AnatomyRow>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            // A row may end in a tab and a # note (the emoji's name, for the reader).
            var note = line.IndexOf("\t#", StringComparison.Ordinal);
            if (note >= 0) line = line[..note];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cols = line.Split('\t');
            if (cols.Length != 8)
                throw new AnatomyTableException(file, lineNo, $"expected 8 tab-separated columns (id, kind, face, eyes, mouth, carry, hat, identity), found {cols.Length}");
            var id = cols[0];
            if (id.Length == 0) throw new AnatomyTableException(file, lineNo, "empty id");
            if (Array.IndexOf(Kinds, cols[1]) < 0)
                throw new AnatomyTableException(file, lineNo, $"kind '{cols[1]}' is not one of {string.Join(", ", Kinds)}");
            var (face, faceAuto) = Box(cols[2], "face");
            var (eyes, eyesAuto) = Box(cols[3], "eyes");
            var (mouth, mouthAuto) = Box(cols[4], "mouth");
            var carry = cols[5] switch
            {
                "-" => Carry.None,
                "hat" => Carry.Hat,
                "held" => Carry.Held,
                "sit" => Carry.Sit,
                "eyes" => Carry.Eyes,
                _ => throw new AnatomyTableException(file, lineNo, $"carry '{cols[5]}' is not one of -, hat, held, sit, eyes"),
            };
            var (hat, hatAuto) = Hat(cols[6]);
            var identity = cols[7] switch
            {
                "shape" => Identity.Shape,
                "colour" => Identity.Colour,
                "shape+colour" => Identity.Shape | Identity.Colour,
                _ => throw new AnatomyTableException(file, lineNo, $"identity '{cols[7]}' is not one of shape, colour, shape+colour"),
            };
            if (!rows.TryAdd(id, new AnatomyRow(id, cols[1], face, faceAuto, eyes, eyesAuto, mouth, mouthAuto, carry, hat, hatAuto, identity, lineNo)))
                throw new AnatomyTableException(file, lineNo, $"second row for {id} (first on line {rows[id].Line})");
        }
        return rows;

        (ArtBox?, bool) Box(string s, string what)
        {
            if (s == "auto") return (null, true);
            if (s == "-") return (null, false);
            var n = Numbers(s, 4, what);
            if (n[2] <= 0 || n[3] <= 0 || n[0] < -4 || n[1] < -4 || n[0] + n[2] > 40 || n[1] + n[3] > 40)
                throw new AnatomyTableException(file, lineNo, $"{what} box '{s}' is empty or off the 36-unit canvas");
            return (new ArtBox(n[0], n[1], n[2], n[3]), false);
        }

        (HatSpot?, bool) Hat(string s)
        {
            if (s == "auto") return (null, true);
            if (s == "-") return (null, false);
            var n = Numbers(s, 3, "hat");
            if (n[2] <= 0 || n[0] < 0 || n[0] > 36 || n[1] < 0 || n[1] > 36)
                throw new AnatomyTableException(file, lineNo, $"hat spot '{s}' is off the 36-unit canvas");
            return (new HatSpot(n[0], n[1], n[2]), false);
        }

        float[] Numbers(string s, int count, string what)
        {
            var parts = s.Split(',');
            var n = new float[count];
            if (parts.Length != count) throw new AnatomyTableException(file, lineNo, $"{what} '{s}' needs {count} numbers separated by ',', or auto, or -");
            for (var i = 0; i < count; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]))
                    throw new AnatomyTableException(file, lineNo, $"{what} '{s}': '{parts[i]}' is not a number");
            return n;
        }
    }

    /// <summary>Catalogue ids without a row, and rows whose id is not in the catalogue.</summary>
    public static (IReadOnlyList<string> Missing, IReadOnlyList<AnatomyRow> Stale) Compare(IReadOnlyDictionary<string, AnatomyRow> rows, IEnumerable<string> catalogueIds)
    {
        var ids = catalogueIds.ToHashSet(StringComparer.Ordinal);
        var missing = ids.Where(id => !rows.ContainsKey(id)).Order(StringComparer.Ordinal).ToList();
        var stale = rows.Values.Where(r => !ids.Contains(r.Id)).OrderBy(r => r.Line).ToList();
        return (missing, stale);
    }
}
