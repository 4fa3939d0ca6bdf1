/*
 * Checks how DataManager turns the two catalogues into lists and an evolution level, and what it
 * leaves behind when a catalogue is missing or malformed. Most tests build a DataWorld, which
 * launches in its constructor, then step its host until loading has finished or failed and inspect
 * the DataManager. The assertions lean on the shape of the small catalogues: only the emoji at
 * position 1 has enough combinations for a level, so a random draw still has a predictable base.
 * The last two tests need no launch and check how Guess answers are normalised.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game.Tests.Data;

public class CatalogueTests
{
    /// <summary>
    /// A player who has not started: no match indexes, so a test can tell that no level was drawn
    /// by finding the list still empty.
    /// </summary>
    private const string FreshText =
        "{\"collection\":[],\"evolutionLevel\":0,\"evolutionEmojiChooseIndex\":0,\"evolutionEmojiMatchIndexes\":[],\"guessLevel\":0}";

    /// <summary>
    /// The text has to be in the store before DataWorld is built, because its constructor already
    /// launches the DataManager.
    /// </summary>
    private static MemoryPreferenceStore StoreWith(string text)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(DataManager.PlayerDataKey, text);
        return store;
    }

    [Fact]
    public void The_loading_task_fills_both_lists_in_stored_order_on_a_later_frame()
    {
        using var w = new DataWorld(emojiData: Catalogues.SmallEmoji, guessData: Catalogues.SmallGuess);

        // No frame has been stepped yet, so these lines show that loading does not finish inside
        // the constructor.
        Assert.False(w.Data.initialized);
        Assert.Empty(w.Data.EmojiDatas);
        Assert.Empty(w.Data.guessData);
        Assert.Empty(w.Data.playerData.evolutionEmojiMatchIndexes);

        w.WaitUntilLoaded();

        Assert.Null(w.Data.loadError);
        Assert.Equal(new[] { "1f600", "1f431", "2b50", "p0" }, w.Data.EmojiDatas.Take(4).Select(e => e.id));
        // Reading the property twice must give the same list, not a new one for each read.
        Assert.Same(w.Data.EmojiDatas, w.Data.EmojiDatas);
        var cat = w.Data.EmojiDatas[1];
        // The nine partners are numbered from 100, which is why the first one below is p100.
        Assert.Equal(("alt 1f431", "🐱", "Animals", 9), (cat.alt, cat.emoji, cat.category, cat.combinations.Count));
        Assert.Equal(("p100", "http://127.0.0.1:1/v1/combos/1f431/1f431_p100.png", "1f431 p100"),
            (cat.combinations[0].id, cat.combinations[0].gStaticUrl, cat.combinations[0].alt));
        Assert.Empty(w.Data.EmojiDatas[2].combinations);
        Assert.Equal(new[] { "starcat", "happy" }, w.Data.guessData.Select(g => g.word));
        // The second answer is stored as U1F431 and comes out without its prefix and in lower
        // case.
        Assert.Equal(("2b50", "1f431"), (w.Data.guessData[0].Emo1, w.Data.guessData[0].Emo2));
    }

    /// <summary>
    /// The draw is random, so one launch could pass by luck; twenty make a wrong base likely to
    /// show. Position 0 has six combinations, one too few, and position 1 has nine, so a level is
    /// seven different indexes from 0 to 8.
    /// </summary>
    [Fact]
    public void Loading_stores_a_level_drawn_only_from_emoji_with_seven_or_more_combinations()
    {
        // The only eligible emoji sits at position 1, after one with exactly six.
        for (var launch = 0; launch < 20; launch++)
        {
            using var w = new DataWorld(emojiData: Catalogues.SmallEmoji, guessData: Catalogues.SmallGuess);
            w.WaitUntilLoaded();
            var p = w.Data.playerData;
            Assert.Equal(1, p.evolutionEmojiChooseIndex);
            Assert.Equal(7, p.evolutionEmojiMatchIndexes.Count);
            Assert.Equal(7, p.evolutionEmojiMatchIndexes.Distinct().Count());
            Assert.All(p.evolutionEmojiMatchIndexes, i => Assert.InRange(i, 0, 8));
            Assert.Equal(0, p.evolutionLevel);
        }
    }

    [Fact]
    public void The_shipped_catalogues_load_and_give_a_playable_level()
    {
        using var w = new DataWorld(shipped: true);
        // The full catalogues get a limit of 600 in place of the 120 used for the small ones.
        w.Host.StepUntil(() => w.Data.initialized, 600, "the shipped catalogues to load");

        Assert.Null(w.Data.loadError);
        Assert.NotEmpty(w.Data.EmojiDatas);
        Assert.NotEmpty(w.Data.guessData);
        var p = w.Data.playerData;
        var baseEmoji = w.Data.EmojiDatas[p.evolutionEmojiChooseIndex];
        Assert.True(baseEmoji.combinations.Count >= 7);
        Assert.Equal(7, p.evolutionEmojiMatchIndexes.Distinct().Count());
        Assert.All(p.evolutionEmojiMatchIndexes, i => Assert.InRange(i, 0, baseEmoji.combinations.Count - 1));
        // Every partner of the level is an emoji of the catalogue, so the screen can lay it out.
        var ids = w.Data.EmojiDatas.Select(e => e.id).ToHashSet();
        Assert.All(p.evolutionEmojiMatchIndexes, i => Assert.Contains(baseEmoji.combinations[i].id, ids));
        // Every Guess Word answer names an emoji of the catalogue.
        var lowerIds = w.Data.EmojiDatas.Select(e => e.id.ToLowerInvariant()).ToHashSet();
        Assert.All(w.Data.guessData, g =>
        {
            // Emo1 and Emo2 come out in lower case, so they are looked up among lower-cased ids.
            Assert.Contains(g.Emo1, lowerIds);
            Assert.Contains(g.Emo2, lowerIds);
        });
    }

    /// <summary>
    /// The argument of GenerateEvolutionLevel decides: false leaves a fitting level alone, true
    /// draws again. The redraw lands on base 1 because no other emoji is eligible, and
    /// evolutionLevel stays at 5. The new indexes are checked for shape only, as a random draw may
    /// repeat the old ones.
    /// </summary>
    [Fact]
    public void A_stored_level_is_kept_and_a_forced_one_is_drawn_afresh()
    {
        // A level that fits the catalogue (the base at 1 has nine combinations); one that does not is replaced.
        const string stored = "{\"collection\":[],\"evolutionLevel\":5,\"evolutionEmojiChooseIndex\":1,\"evolutionEmojiMatchIndexes\":[5,4,3,2,1,0,6],\"guessLevel\":0}";
        using var w = new DataWorld(StoreWith(stored), Catalogues.SmallEmoji, Catalogues.SmallGuess);
        w.WaitUntilLoaded();
        Assert.Equal(1, w.Data.playerData.evolutionEmojiChooseIndex);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0, 6 }, w.Data.playerData.evolutionEmojiMatchIndexes);

        w.Data.GenerateEvolutionLevel(false);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0, 6 }, w.Data.playerData.evolutionEmojiMatchIndexes);

        w.Data.GenerateEvolutionLevel(true);
        Assert.Equal(1, w.Data.playerData.evolutionEmojiChooseIndex);
        Assert.Equal(7, w.Data.playerData.evolutionEmojiMatchIndexes.Distinct().Count());
        Assert.All(w.Data.playerData.evolutionEmojiMatchIndexes, i => Assert.InRange(i, 0, 8));
        Assert.Equal(5, w.Data.playerData.evolutionLevel);
    }

    /// <summary>
    /// Even a forced draw must leave the record untouched while the emoji list is empty, which it
    /// is here because the host has not been stepped.
    /// </summary>
    [Fact]
    public void No_level_is_drawn_before_the_catalogue_has_loaded()
    {
        using var w = new DataWorld(StoreWith(FreshText), Catalogues.SmallEmoji, Catalogues.SmallGuess);
        w.Data.GenerateEvolutionLevel(true);
        Assert.Empty(w.Data.playerData.evolutionEmojiMatchIndexes);
        Assert.Equal(0, w.Data.playerData.evolutionEmojiChooseIndex);
    }

    /// <summary>
    /// Each row gives the name the error must contain, then the emoji and Guess texts; null means
    /// the resource is not supplied at all. One side is broken per row and the other is good.
    /// Cutting the last 40 characters leaves the emoji array unclosed, and the final row lacks its
    /// closing bracket.
    /// </summary>
    public static TheoryData<string, string?, string?> BrokenCatalogues => new()
    {
        { "EmojiData", null, Catalogues.SmallGuess },
        { "GuessData", Catalogues.SmallEmoji, null },
        { "EmojiData", "not json at all", Catalogues.SmallGuess },
        { "EmojiData", Catalogues.SmallEmoji[..^40], Catalogues.SmallGuess },
        { "EmojiData", "{\"id\":\"1f600\"}", Catalogues.SmallGuess },
        { "EmojiData", "null", Catalogues.SmallGuess },
        { "EmojiData", "[null]", Catalogues.SmallGuess },
        { "EmojiData", "", Catalogues.SmallGuess },
        { "GuessData", Catalogues.SmallEmoji, "[{\"word\":1}]" },
        { "GuessData", Catalogues.SmallEmoji, "[{\"word\":\"sun\",\"emo1\":\"2600\"}" },
    };

    /// <summary>
    /// Loading is all or nothing: both lists stay empty although one of the catalogues is good.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_missing_or_malformed_catalogue_is_logged_and_leaves_the_game_uninitialized(string broken, string? emojiData, string? guessData)
    {
        using var w = new DataWorld(StoreWith(FreshText), emojiData, guessData);
        w.Host.StepUntil(() => w.Data.loadError is not null, 120, "the load error");
        // Further frames give a late initialization or a second error line the chance to appear
        // before the checks.
        w.Host.Step(5);

        Assert.False(w.Data.initialized);
        Assert.Empty(w.Data.EmojiDatas);
        Assert.Empty(w.Data.guessData);
        Assert.Empty(w.Data.playerData.evolutionEmojiMatchIndexes);
        Assert.Contains(broken, w.Data.loadError);
        var line = Assert.Single(w.Host.LogCapture.Texts(LogLevel.Error));
        Assert.Equal(w.Data.loadError, line);
    }

    /// <summary>
    /// Surrounding white space goes, letters become lower case, and leading u's are dropped from
    /// each part between hyphens: U1F468-U200D-U1F373 gives 1f468-200d-1f373, and uU2600 loses
    /// both. Null and blank answers read as an empty string.
    /// </summary>
    [Theory]
    [InlineData("1f60a", "1f60a")]
    [InlineData("U1F60A", "1f60a")]
    [InlineData(" U1F60A ", "1f60a")]
    [InlineData("\tu1f60a\n", "1f60a")]
    [InlineData("u1f60a", "1f60a")]
    [InlineData("1F60A", "1f60a")]
    [InlineData("U1F468-U200D-U1F373", "1f468-200d-1f373")]
    [InlineData("uU2600", "2600")]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void Guess_answers_read_as_plain_ids(string? notation, string plain)
    {
        var g = new GuessData { word = "w", emo1 = notation!, emo2 = notation! };
        Assert.Equal(plain, g.Emo1);
        Assert.Equal(plain, g.Emo2);
    }

    /// <summary>
    /// The cases above put the same text in both fields and would pass if one property read the
    /// other's field; different values rule that out.
    /// </summary>
    [Fact]
    public void Guess_answers_read_each_from_its_own_field()
    {
        var g = new GuessData { word = "w", emo1 = "U2B50", emo2 = "1F431" };
        Assert.Equal(("2b50", "1f431"), (g.Emo1, g.Emo2));
    }
}
