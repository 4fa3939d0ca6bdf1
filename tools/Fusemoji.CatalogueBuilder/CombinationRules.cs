using System.Text;

namespace Fusemoji.CatalogueBuilder;

/// <summary>What an emoji is, as far as combining goes. The order is the naming and hosting order.</summary>
public enum EmojiKind
{
    Face,
    Heart,
    Person,
    Body,
    Animal,
    Food,
    Plant,
    Sky,
    Play,
    Object,
    Travel,
    Symbol,
}

/// <summary>Which lists a pair is written in.</summary>
public enum Placement
{
    /// <summary>Only in the list of the emoji that comes first in the catalogue.</summary>
    FirstOnly,
    /// <summary>Only in the list of the emoji that comes later.</summary>
    PartnerOnly,
    /// <summary>In both lists, with the same alt and picture address.</summary>
    Both,
}

/// <summary>One unordered pair: First comes before Second in catalogue order.</summary>
public sealed record Pair(BaseEmoji First, BaseEmoji Second, string Alt, string Url, Placement Placement);

/// <summary>Decides, from the emoji kinds alone, which pairs exist and where they are written.</summary>
public static class CombinationRules
{
    public const string DefaultOrigin = "http://127.0.0.1:47600";

    private static readonly int KindCount = Enum.GetValues<EmojiKind>().Length;

    // Percentage of the pairs between two kinds that combine; symmetric, so only the upper
    // triangle is written. 100 means every pair, 0 none. Faces are the heart of the game and
    // take almost anything; symbols only mix with little.
    private static readonly int[,] Rate = BuildRates(
        //            Face Heart Person Body Animal Food Plant Sky Play Object Travel Symbol
        /* Face   */ [ 30,  80,   25,   20,   60,   50,  30,  45,  20,   25,    15,     0],
        /* Heart  */ [      40,   50,   30,   50,   20,  40,  25,  25,   15,    10,    40],
        /* Person */ [            30,   15,   30,   15,  15,  25,  30,   30,    25,    10],
        /* Body   */ [                  20,   15,   15,  10,  10,  25,   25,    10,    20],
        /* Animal */ [                        20,   20,  25,  25,  20,   20,    15,     5],
        /* Food   */ [                              20,  10,  15,  10,   10,    10,     5],
        /* Plant  */ [                                   30,  30,  10,   10,    10,    10],
        /* Sky    */ [                                        40,  20,   10,    15,    30],
        /* Play   */ [                                             20,   15,    10,    10],
        /* Object */ [                                                  15,    15,    10],
        /* Travel */ [                                                         20,    10],
        /* Symbol */ [                                                                30]);

    private static int[,] BuildRates(params int[][] upper)
    {
        var rates = new int[KindCount, KindCount];
        for (var i = 0; i < KindCount; i++)
            for (var k = 0; k < upper[i].Length; k++)
            {
                var j = i + k;
                rates[i, j] = rates[j, i] = upper[i][k];
            }
        return rates;
    }

    public static int RateOf(EmojiKind a, EmojiKind b) => Rate[(int)a, (int)b];

    /// <summary>
    /// Whether two emoji combine: a stable hash of the two ids, taken in catalogue order,
    /// falls below the rate of their kinds. The hash keeps the choice fixed from build to
    /// build while spreading it evenly over the pairs.
    /// </summary>
    public static bool Combines(BaseEmoji first, BaseEmoji second) =>
        PairHash(first.Id, second.Id) % 100 < RateOf(first.Kind, second.Kind);

    /// <summary>
    /// Same-kind pairs belong to both emoji. Otherwise the emoji of the lower kind (the host:
    /// the face wears the pizza) owns it, so a pair where the later emoji hosts is written
    /// only in the partner's list.
    /// </summary>
    public static Placement PlacementOf(BaseEmoji first, BaseEmoji second) =>
        first.Kind == second.Kind ? Placement.Both
        : first.Kind < second.Kind ? Placement.FirstOnly
        : Placement.PartnerOnly;

    /// <summary>The host's name, then the other's: "grinning pizza", "red-heart cat".</summary>
    public static string AltOf(BaseEmoji first, BaseEmoji second) =>
        second.Kind < first.Kind ? $"{second.Name} {first.Name}" : $"{first.Name} {second.Name}";

    public static string UrlOf(string origin, BaseEmoji first, BaseEmoji second) =>
        $"{origin.TrimEnd('/')}/v1/combos/{first.Id}/{first.Id}_{second.Id}.png";

    /// <summary>Every pair of the catalogue, in catalogue order of the first and then the second emoji.</summary>
    public static IReadOnlyList<Pair> Pairs(IReadOnlyList<BaseEmoji> catalogue, string origin)
    {
        var pairs = new List<Pair>();
        var alts = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < catalogue.Count; i++)
            for (var j = i + 1; j < catalogue.Count; j++)
            {
                var (a, b) = (catalogue[i], catalogue[j]);
                if (!Combines(a, b)) continue;
                var alt = AltOf(a, b);
                // Names are unique single tokens, so "x y" can only repeat if the source does.
                if (!alts.Add(alt))
                    throw new InvalidOperationException($"combination name '{alt}' made twice");
                pairs.Add(new Pair(a, b, alt, UrlOf(origin, a, b), PlacementOf(a, b)));
            }
        return pairs;
    }

    /// <summary>The combination lists of every emoji, partners in catalogue order.</summary>
    public static IReadOnlyList<CatalogueEntry> Entries(IReadOnlyList<BaseEmoji> catalogue, IReadOnlyList<Pair> pairs)
    {
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < catalogue.Count; i++) position[catalogue[i].Id] = i;
        var lists = catalogue.Select(_ => new List<(int Partner, Pair Pair)>()).ToArray();
        foreach (var p in pairs)
        {
            int a = position[p.First.Id], b = position[p.Second.Id];
            if (p.Placement != Placement.PartnerOnly) lists[a].Add((b, p));
            if (p.Placement != Placement.FirstOnly) lists[b].Add((a, p));
        }
        return catalogue.Select((e, i) => new CatalogueEntry(
            e,
            lists[i].OrderBy(x => x.Partner)
                .Select(x => new CatalogueCombination(catalogue[x.Partner].Id, x.Pair.Url, x.Pair.Alt))
                .ToList())).ToList();
    }

    // FNV-1a over the UTF-8 of "first+second"; string.GetHashCode is randomised per process.
    private static uint PairHash(string first, string second)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(first + "+" + second))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        // Fold the high bits in: the low bits of FNV alone follow the last byte too closely.
        return hash ^ (hash >> 16);
    }
}

public sealed record CatalogueCombination(string Id, string GStaticUrl, string Alt);

public sealed record CatalogueEntry(BaseEmoji Emoji, IReadOnlyList<CatalogueCombination> Combinations);
