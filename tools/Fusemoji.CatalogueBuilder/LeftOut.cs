namespace Fusemoji.CatalogueBuilder;

/// <summary>
/// The pairs the picture service's audit found no recipe for (<c>data/left-out.tsv</c>), and
/// the rule that leaves them out of the catalogue only while every emoji keeps
/// <see cref="MinPartners"/> partners and <see cref="MinEvolutionBases"/> emoji keep the
/// combinations an Evolution level needs.
/// </summary>
public static class LeftOut
{
    public const string FileName = "left-out.tsv";
    public const int MinPartners = 30;
    public const int MinEvolutionBases = 300;

    /// <summary>One listed pair: the two ids in catalogue order, and why the audit listed it.</summary>
    public sealed record Listed(string First, string Second, string Why, int Line);

    public sealed record Outcome(IReadOnlyList<Pair> Kept, IReadOnlyList<Listed> Removed, IReadOnlyList<Listed> KeptForMinimums);

    public static IReadOnlyList<Listed> Read(string text, string file)
    {
        var result = new List<Listed>();
        var seen = new HashSet<(string, string)>();
        var lineNo = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var cols = raw.Split('\t');
            if (cols.Length < 2 || cols[0].Length == 0 || cols[1].Length == 0)
                throw new SourceException(file, lineNo, "expected at least two tab-separated ids (first, second)");
            if (!seen.Add((cols[0], cols[1])))
                throw new SourceException(file, lineNo, $"pair {cols[0]} {cols[1]} listed twice");
            result.Add(new Listed(cols[0], cols[1], cols.Length > 3 ? cols[3] : "", lineNo));
        }
        return result;
    }

    /// <summary>
    /// Removes the listed pairs in list order, skipping one whose removal would take an emoji
    /// below the minimum of partners or the catalogue below its Evolution bases. A listed pair the
    /// rules do not make at all is a stale list, which the build refuses.
    /// </summary>
    public static Outcome Apply(IReadOnlyList<BaseEmoji> emoji, IReadOnlyList<Pair> pairs, IReadOnlyList<Listed> listed, string file,
        int minPartners = MinPartners, int minEvolutionBases = MinEvolutionBases)
    {
        var byIds = new Dictionary<(string, string), Pair>();
        foreach (var p in pairs) byIds[(p.First.Id, p.Second.Id)] = p;
        var partners = emoji.ToDictionary(e => e.Id, _ => 0, StringComparer.Ordinal);
        var own = emoji.ToDictionary(e => e.Id, _ => 0, StringComparer.Ordinal);
        foreach (var p in pairs)
        {
            partners[p.First.Id]++;
            partners[p.Second.Id]++;
            if (p.Placement != Placement.PartnerOnly) own[p.First.Id]++;
            if (p.Placement != Placement.FirstOnly) own[p.Second.Id]++;
        }
        var bases = own.Values.Count(n => n >= CatalogueValidator.EvolutionCombinations);
        var removed = new List<Listed>();
        var keptForMinimums = new List<Listed>();
        var gone = new HashSet<Pair>();
        foreach (var l in listed)
        {
            if (!byIds.TryGetValue((l.First, l.Second), out var p))
                throw new SourceException(file, l.Line, $"{l.First} {l.Second} is not a combination the rules make; rerun the audit");
            var owners = new List<string>();
            if (p.Placement != Placement.PartnerOnly) owners.Add(p.First.Id);
            if (p.Placement != Placement.FirstOnly) owners.Add(p.Second.Id);
            var lostBases = owners.Count(id => own[id] == CatalogueValidator.EvolutionCombinations);
            if (partners[p.First.Id] <= minPartners || partners[p.Second.Id] <= minPartners || bases - lostBases < minEvolutionBases)
            {
                keptForMinimums.Add(l);
                continue;
            }
            partners[p.First.Id]--;
            partners[p.Second.Id]--;
            foreach (var id in owners) own[id]--;
            bases -= lostBases;
            gone.Add(p);
            removed.Add(l);
        }
        return new Outcome(pairs.Where(p => !gone.Contains(p)).ToList(), removed, keptForMinimums);
    }
}
