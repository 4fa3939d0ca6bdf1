using System.Text;
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Data;

/// <summary>
/// One launch of the game's data side: a fresh engine with the given catalogues and preference store,
/// and a DataManager made the way the start screen makes it. Disposing it ends the launch and leaves
/// no DataManager registered for the next test.
/// </summary>
internal sealed class DataWorld : IDisposable
{
    public DataWorld(IPreferenceStore? preferences = null, string? emojiData = null, string? guessData = null,
        bool shipped = false, bool create = true)
    {
        Store = preferences ?? new MemoryPreferenceStore();
        Host = new TestHost(o =>
        {
            o.Preferences = Store;
            if (emojiData is not null) o.Resources[DataManager.EmojiDataResource] = emojiData;
            if (guessData is not null) o.Resources[DataManager.GuessDataResource] = guessData;
            if (shipped) o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
        });
        if (create) Launch();
    }

    public TestHost Host { get; }
    public IPreferenceStore Store { get; }
    public DataManager Data { get; private set; } = null!;

    public string? Stored => Store.HasKey(DataManager.PlayerDataKey) ? Store.GetString(DataManager.PlayerDataKey) : null;

    public int SaveCount => ((MemoryPreferenceStore)Store).SaveCount;

    public DataManager Launch()
    {
        Data = new GameObject("DataManager").AddComponent<DataManager>();
        // A DataManager left registered by an earlier launch would make this one destroy itself.
        Assert.True(Data, "the new DataManager did not register: one from an earlier launch is still alive");
        return Data;
    }

    public void WaitUntilLoaded() =>
        Host.StepUntil(() => Data.initialized, 120, "the catalogues to load");

    public void Dispose()
    {
        if (Data) EngineObject.Destroy(Data.gameObject);
        Host.Dispose();
    }
}

/// <summary>Small catalogues whose shape shows the faults: the only eligible base emoji is not at position 0.</summary>
internal static class Catalogues
{
    public static string Emoji(string id, string emoji, string category, int combinations, int firstPartner = 0)
    {
        var sb = new StringBuilder();
        sb.Append($"{{\"id\":\"{id}\",\"alt\":\"alt {id}\",\"emoji\":\"{emoji}\",\"category\":\"{category}\",\"combinations\":[");
        for (var i = 0; i < combinations; i++)
        {
            if (i > 0) sb.Append(',');
            var partner = $"p{firstPartner + i}";
            sb.Append($"{{\"id\":\"{partner}\",\"gStaticUrl\":\"http://127.0.0.1:1/v1/combos/{id}/{id}_{partner}.png\",\"alt\":\"{id} {partner}\"}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Six combinations (never a base), nine (the only base, at position 1), none; then the partners
    /// (p0..p5, p100..p108), entries of their own without combinations, as every partner must be.
    /// </summary>
    public static readonly string SmallEmoji = "[" + string.Join(",",
        new[] { Emoji("1f600", "😀", "Smileys", 6), Emoji("1f431", "🐱", "Animals", 9, 100), Emoji("2b50", "⭐", "Objects", 0) }
            .Concat(Enumerable.Range(0, 6).Concat(Enumerable.Range(100, 9)).Select(i => Emoji($"p{i}", "🙂", "Smileys", 0)))) + "]";

    public static readonly string SmallGuess =
        "[{\"word\":\"starcat\",\"emo1\":\"2b50\",\"emo2\":\"U1F431\"},{\"word\":\"happy\",\"emo1\":\" u1f600 \",\"emo2\":\"1F600\"}]";
}
