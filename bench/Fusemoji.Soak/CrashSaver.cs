using System.Security.Cryptography;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.TestSupport;

namespace Fusemoji.Soak;

/// <summary>
/// One launch of the game's data side on a real preference file, for the crash script: it loads the
/// record the way a start does, checks it is whole and one of the two the previous run may have left,
/// then saves through the player's pause, over and over, until it is killed. Every generation of the
/// record differs in its counters and in which entries are favourites, so a record mixed of two saves
/// or cut short shows.
/// </summary>
public static class CrashSaver
{
    public const int ExitDamaged = 3;

    /// <summary>
    /// <paramref name="lastSaved"/> is the last generation the previous run said it had saved (-1 on a fresh
    /// folder): the record found must be it, or the next one whose save was under way when the kill came.
    /// </summary>
    public static int Run(string dataDir, int entries, int lastSaved, bool saveForever)
    {
        var capture = new CaptureLogSink();
        Log.SetSinks(capture, new ConsoleLogSink());
        var store = new FilePreferenceStore(Path.Combine(dataDir, "preferences.json"));
        using var host = new TestHost(o =>
        {
            o.Preferences = store;
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            o.EchoLog = true;
        });
        var data = new GameObject("DataManager").AddComponent<DataManager>();
        var record = data.playerData;

        var problem = Check(record, entries, lastSaved);
        var errors = capture.Texts(LogLevel.Error).Concat(host.LogCapture.Texts(LogLevel.Error)).ToList();
        if (errors.Count > 0) problem ??= "an error was logged at start: " + errors[0];
        if (problem is not null)
        {
            Console.WriteLine($"DAMAGED {problem}");
            return ExitDamaged;
        }
        var generation = lastSaved < 0 ? 0 : record.guessLevel;
        Console.WriteLine($"LOADED generation={generation} entries={record.collection.Count}");
        if (lastSaved < 0 && record.collection.Count == 0) Fill(record, entries);

        do
        {
            generation++;
            Stamp(record, generation);
            Console.WriteLine($"SAVING {generation}");
            host.Engine.SendApplicationPause(true);
            host.Engine.SendApplicationPause(false);
            if (data.saveError is not null)
            {
                Console.WriteLine($"FAILED {data.saveError}");
                return 1;
            }
            Console.WriteLine($"SAVED {generation}");
        } while (saveForever);
        return 0;
    }

    /// <summary>Null when the record is a whole generation the previous run may have left; else what is wrong.</summary>
    internal static string? Check(PlayerData record, int entries, int lastSaved)
    {
        // The first start finds the fresh record the game writes on first launch.
        if (lastSaved < 0) return record.collection.Count == 0 ? null : $"a fresh folder held {record.collection.Count} entries";
        var generation = record.guessLevel;
        if (generation != lastSaved && generation != lastSaved + 1)
            return $"generation {generation}, but the last save was {lastSaved} (the one under way {lastSaved + 1})";
        if (record.evolutionLevel != generation) return $"the counters disagree: guessLevel {generation}, evolutionLevel {record.evolutionLevel}";
        if (record.collection.Count != entries) return $"{record.collection.Count} entries, not {entries}";
        for (var i = 0; i < entries; i++)
        {
            var c = record.collection[i];
            if (c.alt != Alt(i) || c.base64img != Picture(i) || c.emoji1 != "1f600" || c.emoji2 != "1f431")
                return $"entry {i} ({c.alt}) is not the one saved";
            if (c.favourite != IsFavourite(i, generation)) return $"entry {i}'s favourite mark is of another save";
        }
        return null;
    }

    private static void Fill(PlayerData record, int entries)
    {
        for (var i = 0; i < entries; i++)
            record.collection.Add(new CollectionData { alt = Alt(i), emoji1 = "1f600", emoji2 = "1f431", base64img = Picture(i) });
    }

    private static void Stamp(PlayerData record, int generation)
    {
        record.guessLevel = generation;
        record.evolutionLevel = generation;
        for (var i = 0; i < record.collection.Count; i++) record.collection[i].favourite = IsFavourite(i, generation);
    }

    private static string Alt(int i) => $"crash entry {i}";

    private static bool IsFavourite(int i, int generation) => (i + generation) % 3 == 0;

    /// <summary>A picture's worth of text (a 256 × 256 PNG is some 20 kB), the same for an entry every time.</summary>
    private static string Picture(int i)
    {
        var bytes = new byte[16 * 1024];
        var seed = SHA256.HashData(BitConverter.GetBytes(i));
        for (var at = 0; at < bytes.Length; at += seed.Length)
        {
            seed.AsSpan(0, Math.Min(seed.Length, bytes.Length - at)).CopyTo(bytes.AsSpan(at));
            seed = SHA256.HashData(seed);
        }
        return Convert.ToBase64String(bytes);
    }
}
