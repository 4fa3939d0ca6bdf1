/*
 * Feeds SourceReader small emoji and guess lists written in place and checks both what it reads
 * and how it refuses a broken line. Each broken case follows good lines, so the expected line
 * number and the "already used" messages depend on the exact layout of Header and Good. The last
 * test sends such a fault through Cli to check the exit code and that nothing is written.
 */
namespace Fusemoji.CatalogueBuilder.Tests;

public class SourceReaderTests
{
    private const string Header = "# id\temoji\tname\tcategory\tkind\talt\n\n";
    private const string Good = "1f600\t😀\tgrinning\tSmileys\tface\tgrinning face\n2764\t❤️\tred-heart\tHearts\theart\tred heart\n";

    /// <summary>
    /// 1f436 is not among these ids, which is what makes the dog row fail for want of an art file.
    /// </summary>
    private static bool Art(string id) => id is "1f600" or "2764" or "1f431" or "2600";

    [Fact]
    public void Reads_a_good_list_keeping_display_form()
    {
        var list = SourceReader.ReadEmoji(Header + Good, "emoji.tsv", Art);
        Assert.Equal(["1f600", "2764"], list.Select(e => e.Id));
        // The id is the bare 2764, but the text keeps the variation selector that asks for the
        // colour form.
        Assert.Equal("❤️", list[1].Emoji);
        Assert.Equal(EmojiKind.Heart, list[1].Kind);
        Assert.Equal(4, list[1].Line);
    }

    /// <summary>
    /// The kind "4" is worth its own row because Enum.TryParse accepts numbers, so parsing alone
    /// would let it through. The alt of one space shows that blank counts as empty.
    /// </summary>
    public static TheoryData<string, string> BrokenEmojiLines() => new()
    {
        { "1f431\t🐱\tcat\tAnimals\tanimal", "expected 6 tab-separated columns" },
        { "1F431\t🐱\tcat\tAnimals\tanimal\tcat face", "not lower-case hex" },
        { "1f431\t🐶\tcat\tAnimals\tanimal\tcat face", "is code points 1f436, not id 1f431" },
        { "1f431\t🐱\tCat Face\tAnimals\tanimal\tcat face", "name 'Cat Face'" },
        { "1f431\t🐱\tcat\tanimals\tanimal\tcat face", "category 'animals'" },
        { "1f431\t🐱\tcat\tAnimals\tbeast\tcat face", "kind 'beast' is not one of" },
        { "1f431\t🐱\tcat\tAnimals\t4\tcat face", "kind '4' is not one of" },
        { "1f431\t🐱\tcat\tAnimals\tanimal\t ", "alt is empty" },
        { "1f600\t😀\tcat\tAnimals\tanimal\tcat face", "id 1f600 already used on line 3" },
        { "1f431\t🐱\tgrinning\tAnimals\tanimal\tcat face", "name 'grinning' already used on line 3" },
        { "1f436\t🐶\tdog\tAnimals\tanimal\tdog face", "no art file 1f436.svg" },
    };

    [Theory]
    [MemberData(nameof(BrokenEmojiLines))]
    public void Broken_emoji_line_names_file_and_line(string line, string expected)
    {
        var e = Assert.Throws<SourceException>(() => SourceReader.ReadEmoji(Header + Good + "# cats\n" + line + "\n", "data/emoji.tsv", Art));
        Assert.Equal(6, e.Line);
        Assert.StartsWith("data/emoji.tsv:6: ", e.Message);
        // Problem holds the fault alone; the file and line prefix is only in Message.
        Assert.Contains(expected, e.Problem);
    }

    /// <summary>
    /// The catalogue here has only grinning and red-heart, so the name cat is unknown.
    /// </summary>
    public static TheoryData<string, string> BrokenGuessLines() => new()
    {
        { "love smile\tred-heart", "expected 3 tab-separated columns" },
        { "Love Smile\tred-heart\tgrinning", "word 'Love Smile'" },
        { "grin grin\tgrinning\tgrinning", "both halves are 'grinning'" },
        { "cat smile\tcat\tgrinning", "no emoji named 'cat'" },
        { "love smile\tred-heart@X\tgrinning", "unknown notation '@X'" },
        { "heart smile\tred-heart\tgrinning", "word 'heart smile' already used on line 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenGuessLines))]
    public void Broken_guess_line_names_file_and_line(string line, string expected)
    {
        var catalogue = SourceReader.ReadEmoji(Good, "emoji.tsv", Art);
        var e = Assert.Throws<SourceException>(() => SourceReader.ReadGuess("heart smile\tred-heart\tgrinning\n" + line + "\n", "guess.tsv", catalogue));
        Assert.Equal(2, e.Line);
        Assert.Contains(expected, e.Problem);
    }

    /// <summary>
    /// The suffix after @ selects the stored form: U and u add that letter and set the case of the
    /// hex to match, upper changes the case alone, and pad puts a space on each side.
    /// </summary>
    [Theory]
    [InlineData("red-heart", "2764")]
    [InlineData("red-heart@U", "U2764")]
    [InlineData("grinning@U", "U1F600")]
    [InlineData("grinning@u", "u1f600")]
    [InlineData("grinning@upper", "1F600")]
    [InlineData("grinning@pad", " 1f600 ")]
    [InlineData("grinning@Upad", " U1F600 ")]
    public void Notations_are_stored_as_written_and_read_back_as_the_id(string cell, string stored)
    {
        var catalogue = SourceReader.ReadEmoji(Good, "emoji.tsv", Art);
        // The halves must differ, since a level with the same emoji twice is refused.
        var other = cell.StartsWith("red", StringComparison.Ordinal) ? "grinning" : "red-heart";
        var level = SourceReader.ReadGuess($"some word\t{cell}\t{other}\n", "guess.tsv", catalogue).Single();
        Assert.Equal(stored, level.Emo1);
        // The expected id is worked out from the emoji's text, so stored form, catalogue and
        // conversion have to agree. A cell such as "red-heart@U" starts with its emoji's name,
        // which finds the entry.
        Assert.Equal(SourceReader.IdOfText(catalogue.Single(e => cell.StartsWith(e.Name, StringComparison.Ordinal)).Emoji), GuessNotation.ToPlainId(level.Emo1));
    }

    [Fact]
    public void Builder_exits_with_2_on_a_broken_source_line()
    {
        var dir = Directory.CreateTempSubdirectory("catalogue-src-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, RepoPaths.EmojiSource), Header + Good + "1f600\t😀\tx\tSmileys\tface\n");
            File.WriteAllText(Path.Combine(dir.FullName, RepoPaths.GuessSource), "");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = Cli.Run(["build", "--data", dir.FullName, "--out", Path.Combine(dir.FullName, "out")], stdout, stderr);
            Assert.Equal(2, code);
            Assert.Contains("emoji.tsv:5: expected 6 tab-separated columns", stderr.ToString());
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "out")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
