/*
 * Tests the steps that can hold back or refuse a catalogue build. LeftOut removes listed pairs as
 * long as the minimums still hold, and is tried on a four-emoji set small enough to count by hand.
 * AnatomyCheck compares the anatomy table with the catalogue's ids and reports problems as text.
 * The last class runs the whole command line on a changed copy of the data, to show that an
 * anatomy problem stops the build before any output appears.
 */
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.CatalogueBuilder.Tests;

public class LeftOutTests
{
    /// <summary>
    /// List order decides which emoji is First in a pair: 1f600 stands before 1f642, so their pair
    /// exists only as 1f600 then 1f642.
    /// </summary>
    private static readonly IReadOnlyList<BaseEmoji> Emoji =
    [
        new("1f600", "😀", "grinning", "Smileys", EmojiKind.Face, "grinning face", 1),
        new("1f642", "🙂", "smiling", "Smileys", EmojiKind.Face, "smiling face", 2),
        new("1f355", "🍕", "pizza", "Food", EmojiKind.Food, "pizza", 3),
        new("1f34e", "🍎", "apple", "Food", EmojiKind.Food, "apple", 4),
    ];

    // Every pair of the four, so each emoji has three partners.
    private static IReadOnlyList<Pair> AllPairs()
    {
        // The inner loop starts past i, so no emoji meets itself and each pair is made once: 3 + 2
        // + 1 = 6 pairs.
        var pairs = new List<Pair>();
        for (var i = 0; i < Emoji.Count; i++)
            for (var j = i + 1; j < Emoji.Count; j++)
                pairs.Add(new Pair(Emoji[i], Emoji[j], CombinationRules.AltOf(Emoji[i], Emoji[j]), CombinationRules.UrlOf("http://x", Emoji[i], Emoji[j]), CombinationRules.PlacementOf(Emoji[i], Emoji[j])));
        return pairs;
    }

    [Fact]
    public void Listed_pairs_go_until_an_emoji_would_drop_below_its_minimum_of_partners()
    {
        // The line starting with # is skipped, and the columns after the two ids do not affect
        // which pairs go.
        var listed = LeftOut.Read("# note\n1f600\t1f355\tHold\tshape share\n1f600\t1f34e\tHold\tshape share\n1f642\t1f34e\tSplit\ttoo close\n", "left-out.tsv");
        var outcome = LeftOut.Apply(Emoji, AllPairs(), listed, "left-out.tsv", minPartners: 2, minEvolutionBases: 0);
        // grinning keeps 2 partners after the first removal, so the second would take it to 1.
        Assert.Equal(["1f600 1f355", "1f642 1f34e"], outcome.Removed.Select(l => $"{l.First} {l.Second}"));
        // A pair that is held back does not end the run: the third listed pair still goes, taking
        // 1f642 and 1f34e from 3 partners to 2 each.
        Assert.Equal(["1f600 1f34e"], outcome.KeptForMinimums.Select(l => $"{l.First} {l.Second}"));
        // Six pairs less the two removed; the pair held for the minimums counts among the kept.
        Assert.Equal(4, outcome.Kept.Count);
        Assert.DoesNotContain(outcome.Kept, p => p.First.Id == "1f600" && p.Second.Id == "1f355");
    }

    [Fact]
    public void Evolution_bases_are_kept_too()
    {
        var listed = LeftOut.Read("1f600\t1f642\n", "left-out.tsv");
        // Each face lists its 3 partners itself; losing one would leave no emoji with 3.
        var outcome = LeftOut.Apply(Emoji, AllPairs(), listed, "left-out.tsv", minPartners: 0, minEvolutionBases: 2);
        // With minPartners at 0 the partner rule cannot hold this pair, so the minimum of
        // evolution bases is what keeps it.
        Assert.Empty(outcome.Removed);
        Assert.Single(outcome.KeptForMinimums);
    }

    /// <summary>
    /// The second case is a real pair written backwards, so the order of the ids matters. The first
    /// names an id outside the set, and the last has a single column.
    /// </summary>
    [Theory]
    [InlineData("1f600\t1f999\n", "not a combination")]
    [InlineData("1f642\t1f600\n", "not a combination")]
    [InlineData("1f600\t1f642\n1f600\t1f642\n", "listed twice")]
    [InlineData("1f600\n", "two tab-separated ids")]
    public void A_stale_or_broken_list_stops_the_build(string text, string message)
    {
        // Read and Apply both run inside the lambda, so the test passes whichever of them finds
        // the fault.
        var e = Assert.Throws<SourceException>(() => LeftOut.Apply(Emoji, AllPairs(), LeftOut.Read(text, "left-out.tsv"), "left-out.tsv"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_shipped_list_leaves_the_catalogue_its_minimums()
    {
        var build = Shipped.Build;
        Assert.True(build.PartnerCounts().Values.Min() >= LeftOut.MinPartners);
        Assert.True(build.Entries.Count(e => e.Combinations.Count >= CatalogueValidator.EvolutionCombinations) >= LeftOut.MinEvolutionBases);
    }
}

public class AnatomyCheckTests
{
    private const string Header = "# id kind face eyes mouth carry hat identity\n";
    /// <summary>
    /// The note after the eighth column is accepted: the last assertion of the first test uses this
    /// row and expects no problems.
    /// </summary>
    private const string Grinning = "1f600\tface\tauto\tauto\tauto\t-\tauto\tshape\t# grinning\n";
    private const string Pizza = "1f355\tthing\tauto\t-\t-\theld\t-\tshape+colour\n";

    [Fact]
    public void A_catalogue_emoji_without_a_row_and_a_row_without_an_emoji_are_both_problems()
    {
        var problems = AnatomyCheck.Problems(Header + Grinning + "1f999\tthing\tauto\t-\t-\theld\t-\tshape\n", "anatomy.tsv", ["1f600", "1f355"]);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("no anatomy row for catalogue emoji 1f355"));
        Assert.Contains(problems, p => p.Contains("anatomy.tsv:3") && p.Contains("1f999"));
        Assert.Empty(AnatomyCheck.Problems(Header + Grinning + Pizza, "anatomy.tsv", ["1f600", "1f355"]));
    }

    /// <summary>
    /// The id is valid in each row, so the fault under test is the only one and Assert.Single
    /// holds. The first row stops after seven columns.
    /// </summary>
    [Theory]
    [InlineData("1f600\tface\tauto\tauto\tauto\t-\tauto\n", "expected 8")]
    [InlineData("1f600\tblob\tauto\tauto\tauto\t-\tauto\tshape\n", "kind 'blob'")]
    [InlineData("1f600\tface\t1,2,3\tauto\tauto\t-\tauto\tshape\n", "needs 4 numbers")]
    [InlineData("1f600\tface\t1,2,x,4\tauto\tauto\t-\tauto\tshape\n", "'x' is not a number")]
    [InlineData("1f600\tface\t30,2,20,4\tauto\tauto\t-\tauto\tshape\n", "off the 36-unit canvas")]
    [InlineData("1f600\tface\tauto\tauto\tauto\tworn\tauto\tshape\n", "carry 'worn'")]
    [InlineData("1f600\tface\tauto\tauto\tauto\t-\t18,40,10\tshape\n", "hat spot")]
    [InlineData("1f600\tface\tauto\tauto\tauto\t-\tauto\tsmell\n", "identity 'smell'")]
    public void A_broken_row_names_its_line_and_fault(string row, string message)
    {
        var problems = AnatomyCheck.Problems(Header + row, "anatomy.tsv", ["1f600"]);
        var p = Assert.Single(problems);
        Assert.StartsWith("anatomy.tsv:2:", p);
        Assert.Contains(message, p);
    }

    [Fact]
    public void A_second_row_for_one_id_is_refused()
    {
        // Parse throws on a repeated id, whereas the broken rows above come back from AnatomyCheck
        // as a list of texts.
        var e = Assert.Throws<AnatomyTableException>(() => AnatomyTable.Parse(Grinning + Grinning, "anatomy.tsv"));
        Assert.Contains("second row for 1f600", e.Message);
    }

    [Fact]
    public void The_shipped_table_describes_exactly_the_catalogue()
    {
        var problems = AnatomyCheck.ProblemsOfFile(RepoPaths.DataDirectory(Shipped.Root), Shipped.Build.Emoji.Select(e => e.Id));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

public class BuildChecksTests
{
    [Fact]
    public void Build_refuses_sources_whose_anatomy_table_lacks_a_catalogue_emoji()
    {
        // A new GUID gives each run its own directory. The output path inside it is never created
        // here, so its absence at the end says something about the builder.
        var data = Path.Combine(Path.GetTempPath(), "fusemoji-builder-tests", Guid.NewGuid().ToString("N"));
        var output = Path.Combine(data, "out");
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(RepoPaths.DataDirectory(Shipped.Root)))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        var table = Path.Combine(data, AnatomyTable.FileName);
        // The tab in the prefix limits the match to the id 1f355 itself and spares any longer id
        // that begins with the same digits.
        File.WriteAllLines(table, File.ReadAllLines(table).Where(l => !l.StartsWith("1f355\t", StringComparison.Ordinal)));
        var stderr = new StringWriter();
        var code = Cli.Run(["build", "--data", data, "--out", output], new StringWriter(), stderr);
        // A failed check exits with 1, while a source line that cannot be read exits with 2.
        Assert.Equal(1, code);
        Assert.Contains("no anatomy row for catalogue emoji 1f355", stderr.ToString());
        Assert.False(Directory.Exists(output));
    }
}
