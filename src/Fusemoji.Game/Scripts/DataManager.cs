using System.Collections;
using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Owns the game's data: the emoji catalogue, the Guess Word levels and the player's record.
/// The catalogues load once per launch; the record is read at start and written on pause, on quit
/// and on first launch.
/// </summary>
public class DataManager : Singleton<DataManager>
{
    public const string PlayerDataKey = "PlayerData";
    public const string EmojiDataResource = "EmojiData";
    public const string GuessDataResource = "GuessData";

    public PlayerData playerData = new();
    /// <summary>What the desktop additions keep, beside the record under a key of its own.</summary>
    public PlayerExtras extras = new();
    private List<EmojiData> emojiDatas = new();
    public List<GuessData> guessData = new();
    public bool initialized;

    /// <summary>Why the catalogues could not be loaded, for the start screen to tell the player; null while all is well.</summary>
    public string? loadError;

    /// <summary>Collection records whose picture was found damaged and reported, so each is reported once a run.</summary>
    internal readonly HashSet<CollectionData> damagedPicturesReported = new(ReferenceEqualityComparer.Instance);

    /// <summary>The notice that progress cannot be saved, and the label naming the folder (screen-wired).</summary>
    internal GameObject? saveNotice;
    internal Text? txtSaveFolder;
    /// <summary>Why the record could not be written at the last try; null while saves succeed.</summary>
    public string? saveError;
    private bool saveNoticeShown;

    public List<EmojiData> EmojiDatas => emojiDatas;

    private Discovery? discovery;
    private List<EmojiData>? discoveryOf;

    /// <summary>What the player has found of the catalogue, and the mixes' captions; made once per catalogue.</summary>
    public Discovery Discovery
    {
        get
        {
            if (discovery is null || !ReferenceEquals(discoveryOf, emojiDatas))
            {
                discovery = new Discovery(emojiDatas);
                discoveryOf = emojiDatas;
            }
            return discovery;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        StartTask(IGenerateData());
        extras = PlayerExtras.Load();
        // The screens from Home on are built in the chosen palette.
        if (gameObject.Engine.Services.Get<Art.ThemeChoice>() is { } theme)
        {
            theme.Use(extras.theme);
            gameObject.Engine.Backdrop = Art.Theme.Backdrop;
        }
        LoadPlayerData();
        // Told at start, not only after a first pause: what the player makes from now on would be lost.
        if (saveError is null && PlayerPrefs.CheckWritable() is { } problem)
        {
            saveError = problem;
            Log.Error($"The player's record could not be written: {problem}");
            ShowSaveNotice();
        }
    }

    private IEnumerator IGenerateData()
    {
        var emojiRequest = Resources.LoadTextAsync(EmojiDataResource);
        var guessRequest = Resources.LoadTextAsync(GuessDataResource);
        if (!emojiRequest.isDone) yield return emojiRequest;
        if (!guessRequest.isDone) yield return guessRequest;

        List<EmojiData> emojis;
        List<GuessData> guesses;
        try
        {
            emojis = ParseCatalogue<EmojiData>(emojiRequest, EmojiDataResource);
            guesses = ParseCatalogue<GuessData>(guessRequest, GuessDataResource);
        }
        catch (CatalogueException ex)
        {
            loadError = ex.Message;
            Log.Error(ex.Message);
            yield break;
        }
        emojiDatas = emojis;
        emojiById = null;
        evolutionBases = null;
        guessData = guesses;
        initialized = true;
        GenerateEvolutionLevel(false);
    }

    private sealed class CatalogueException(string message) : Exception(message);

    private static List<T> ParseCatalogue<T>(ResourceRequest request, string name)
    {
        if (request.bytes is null)
            throw new CatalogueException($"The built-in catalogue '{name}' could not be loaded: {request.error ?? "no text"}.");
        try
        {
            // The emoji catalogue is large and read at every start: parsed from its bytes by a reader of its own.
            var list = typeof(T) == typeof(EmojiData)
                ? (List<T>)(object)CatalogueReader.ReadEmoji(request.bytes)
                : GameJson.FromJson<List<T>>(request.bytes);
            if (list.Any(e => e is null)) throw new JsonException("an entry is null");
            if (typeof(T) == typeof(EmojiData))
                foreach (var e in list.Cast<EmojiData>()) e.combinations ??= new();
            return list;
        }
        catch (JsonException ex)
        {
            throw new CatalogueException($"The built-in catalogue '{name}' could not be parsed: {ex.Message}");
        }
    }

    /// <summary>
    /// Chooses and stores an Evolution level: a base emoji with 7+ combinations and seven of its partners.
    /// Combinations whose partner is not in the catalogue are passed over, so every candidate is a real
    /// emoji. Without <paramref name="force"/> a stored level stays, unless it no longer fits the catalogue.
    /// </summary>
    public void GenerateEvolutionLevel(bool force)
    {
        if (!initialized) return;
        if (!force && playerData.evolutionEmojiMatchIndexes.Count > 0)
        {
            var misfit = EvolutionLevelMisfit();
            if (misfit is null) return;
            Log.Warning($"The stored Evolution level no longer fits the catalogue ({misfit}); drawing a new one.");
        }
        var eligible = EvolutionBases();
        if (eligible.Count == 0)
        {
            Log.Error("GenerateEvolutionLevel: no emoji of the catalogue has 7 or more combinations with other catalogue emoji.");
            return;
        }
        var choose = eligible[System.Security.Cryptography.RandomNumberGenerator.GetInt32(eligible.Count)];
        var combinations = emojiDatas[choose].combinations;
        List<int>? dangling = null;
        for (var c = 0; c < combinations.Count; c++)
        {
            if (FindEmoji(combinations[c].id) is not null) continue;
            dangling ??= new();
            dangling.Add(c);
        }
        if (dangling is not null)
            Log.Warning($"GenerateEvolutionLevel: {dangling.Count} combination(s) of {emojiDatas[choose].id} name no catalogue emoji and were passed over.");
        playerData.evolutionEmojiChooseIndex = choose;
        playerData.evolutionEmojiMatchIndexes = Tools.GetRandomNumbers(7, 0, combinations.Count - 1, dangling);
    }

    private List<int>? evolutionBases;

    // The catalogue never changes after loading, so the bases are worked out once.
    private List<int> EvolutionBases()
    {
        if (evolutionBases is not null) return evolutionBases;
        var bases = new List<int>();
        for (var i = 0; i < emojiDatas.Count; i++)
            if (CountPlayable(emojiDatas[i]) > 6) bases.Add(i);
        return evolutionBases = bases;
    }

    private int CountPlayable(EmojiData e)
    {
        var n = 0;
        foreach (var c in e.combinations)
            if (FindEmoji(c.id) is not null) n++;
        return n;
    }

    /// <summary>Why the stored Evolution level cannot be laid out with this catalogue; null when it can (or none is stored).</summary>
    internal string? EvolutionLevelMisfit()
    {
        var p = playerData;
        var match = p.evolutionEmojiMatchIndexes;
        if (match.Count == 0) return null;
        if (p.evolutionEmojiChooseIndex < 0 || p.evolutionEmojiChooseIndex >= emojiDatas.Count)
            return $"its base emoji position {p.evolutionEmojiChooseIndex} is outside the catalogue of {emojiDatas.Count}";
        if (match.Count != 7) return $"it holds {match.Count} combination positions instead of 7";
        var baseEmoji = emojiDatas[p.evolutionEmojiChooseIndex];
        var n = baseEmoji.combinations.Count;
        for (var i = 0; i < match.Count; i++)
        {
            var m = match[i];
            if (m < 0 || m >= n) return $"combination position {m} is outside the {n} combinations of {baseEmoji.id}";
            if (match.IndexOf(m) != i) return $"combination position {m} is stored twice";
            if (FindEmoji(baseEmoji.combinations[m].id) is null)
                return $"the combination at position {m} names '{baseEmoji.combinations[m].id}', which is not in the catalogue";
        }
        return null;
    }

    private Dictionary<string, EmojiData>? emojiById;

    /// <summary>The first catalogue entry, in catalogue order, with this id; null when there is none.</summary>
    public EmojiData? FindEmoji(string id)
    {
        if (emojiById is null)
        {
            emojiById = new Dictionary<string, EmojiData>(emojiDatas.Count, StringComparer.Ordinal);
            foreach (var e in emojiDatas) emojiById.TryAdd(e.id, e);
        }
        return emojiById.GetValueOrDefault(id);
    }

    private void LoadPlayerData()
    {
        if (!PlayerPrefs.HasKey(PlayerDataKey))
        {
            playerData = new PlayerData();
            Save();
            return;
        }
        // Whatever kind of value is stored, its own text: a number or an object read as a text would be
        // the empty default, and that is all that would be kept aside.
        var text = PlayerPrefs.GetStoredText(PlayerDataKey) ?? "";
        try
        {
            if (!IsStoredAsText(text)) throw new JsonException("the stored value is not a text");
            var read = GameJson.FromJson<PlayerData>(text);
            read.collection ??= new();
            read.collection.RemoveAll(c => c is null);
            read.evolutionEmojiMatchIndexes ??= new();
            playerData = read;
        }
        catch (JsonException ex)
        {
            // Keep what the player made: the unreadable text goes to a file of its own before the
            // next save replaces it with the fresh record.
            var kept = KeepUnreadableRecord(text);
            Log.Error($"The player's record could not be read ({ex.Message}); {(kept is null ? "it could not be kept aside" : "kept it as " + kept)}, starting with a fresh record.");
        }
    }

    /// <summary>
    /// The record is kept as a JSON text; a stored value of any other kind is not a record. A text reads back
    /// as itself, any other kind as the default, which no JSON value's text can equal.
    /// </summary>
    private static bool IsStoredAsText(string stored) => PlayerPrefs.GetString(PlayerDataKey, "\0") == stored;

    private static string? KeepUnreadableRecord(string text)
    {
        try
        {
            var folder = Application.persistentDataPath;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"PlayerData.unreadable-{(GameEngine.Current.Services.Get<TimeProvider>() ?? TimeProvider.System).GetUtcNow():yyyyMMdd-HHmmss-fff}.json");
            // Replacement, not an exception, for a lone surrogate: UTF-8 has no way to write one.
            File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the unreadable player record: {ex.Message}");
            return null;
        }
    }

    private void Save()
    {
        // The record goes into the store as UTF-8 and stays so: no string of megabytes per save, and the
        // store copies nothing when the record is as it was (most saves, every pause).
        PlayerPrefs.SetUtf8String(PlayerDataKey, GameJson.ToUtf8Json(playerData));
        extras.Store();
        try
        {
            PlayerPrefs.Save();
            PlayerBackup.AddRollingCopy(Application.persistentDataPath, stream => WriteBackup(stream, PlayerPrefs.GetUtf8String(PlayerDataKey)));
            if (saveError is not null) Log.Info($"The player's record is saved again (to {PlayerPrefs.Location ?? "memory"}).");
            saveError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Every later save tries again; the player is told once.
            saveError = ex.Message;
            Log.Error($"The player's record could not be written: {ex.Message}");
            ShowSaveNotice();
        }
    }

    /// <summary>The backup file's text for the record and the values beside it as they are now.</summary>
    public string BackupText() => BackupText(GameJson.ToJson(playerData));

    private string BackupText(string recordText) =>
        PlayerBackup.Write(recordText, PlayerPrefs.HasKey(PlayerSettings.Key) ? PlayerPrefs.GetString(PlayerSettings.Key) : null, GameJson.ToJson(extras));

    // The same text as BackupText, streamed into a file.
    private void WriteBackup(Stream stream, ReadOnlyMemory<byte> record) =>
        PlayerBackup.WriteTo(stream, record, PlayerPrefs.HasKey(PlayerSettings.Key) ? PlayerPrefs.GetString(PlayerSettings.Key) : null, GameJson.ToJson(extras));

    /// <summary>Writes the whole record to a backup file the player chose; null on success, else why not.</summary>
    public string? ExportBackup(string path)
    {
        var record = GameJson.ToUtf8Json(playerData).ToArray();
        var problem = PlayerBackup.WriteFile(path, stream => WriteBackup(stream, record));
        if (problem is null) Log.Info($"Backed up the player's record to {path}.");
        else Log.Error($"The backup could not be written to {path}: {problem}");
        return problem;
    }

    /// <summary>
    /// Replaces the record (and the settings and extras the backup holds) with a checked backup's, and saves
    /// at once; what was there goes to a rolling copy first, so a restore can itself be undone.
    /// </summary>
    public void RestoreBackup(BackupContents backup)
    {
        Save();
        var record = backup.Record;
        record.collection ??= new();
        record.evolutionEmojiMatchIndexes ??= new();
        playerData = record;
        if (backup.Extras is { } e) extras = e;
        if (initialized && !EvolutionLevelFits())
        {
            Log.Warning("The restored record's Evolution level doesn't fit this catalogue; a new one was chosen.");
            GenerateEvolutionLevel(true);
        }
        if (backup.Settings is { } s)
        {
            s.Save();
            var sound = SoundController.Instance;
            if (sound != null) sound.SetVolumes(s.Music, s.Effects);
        }
        Save();
        Log.Info($"Restored the player's record from a backup: {record.collection.Count} mixes, Evolution level {record.evolutionLevel}, Guess level {record.guessLevel}.");
    }

    private bool EvolutionLevelFits()
    {
        var indexes = playerData.evolutionEmojiMatchIndexes;
        if (indexes.Count == 0) return true;
        var i = playerData.evolutionEmojiChooseIndex;
        if (i < 0 || i >= emojiDatas.Count) return false;
        var n = emojiDatas[i].combinations.Count;
        return indexes.All(x => x >= 0 && x < n);
    }

    private void ShowSaveNotice()
    {
        if (saveNoticeShown || saveNotice == null) return;
        saveNoticeShown = true;
        var where = PlayerPrefs.Location is { } file ? Path.GetDirectoryName(file) ?? file : "the game's data folder";
        if (txtSaveFolder != null) txtSaveFolder.text = BreakPath(where, 38);
        saveNotice.SetActive(true);
        Log.Info($"Told the player that progress cannot be saved in {where}.");
        // Above every screen and every ad, like the connection notice.
        gameObject.SetAsLastSibling();
    }

    /// <summary>A path on lines of about <paramref name="width"/> characters, broken after its separators.</summary>
    internal static string BreakPath(string path, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var part in System.Text.RegularExpressions.Regex.Split(path, @"(?<=[/\\])"))
        {
            if (line.Length > 0 && line.Length + part.Length > width)
            {
                lines.Add(line);
                line = "";
            }
            line += part;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }

    protected override void Update()
    {
        // Above every screen and every ad while shown, like the connection notice: an ad that opens later
        // stacks itself last, and must not cover the notice.
        if (saveNotice == null || !saveNotice.activeSelf) return;
        var roots = gameObject.scene.GetRootGameObjects();
        if (roots.Count > 0 && roots[^1] != gameObject) gameObject.SetAsLastSibling();
    }

    /// <summary>The notice's button.</summary>
    public void HideSaveNotice()
    {
        if (saveNotice != null) saveNotice.SetActive(false);
    }

    /// <summary>Adds a merged picture to the collection, or returns the entry that already has its alt.</summary>
    public CollectionData SaveToCollection(EmojiDataCombination data, string base64img, string emoji1, string emoji2) =>
        SaveToCollection(data, StoredPicture.FromText(base64img)!, emoji1, emoji2);

    /// <summary>The same, with the picture as the record holds it (a merge's PNG bytes, with no text made of them).</summary>
    public CollectionData SaveToCollection(EmojiDataCombination data, StoredPicture picture, string emoji1, string emoji2)
    {
        foreach (var c in playerData.collection)
            if (c.alt == data.alt) return c;
        var entry = new CollectionData { alt = data.alt, picture = picture, emoji1 = emoji1, emoji2 = emoji2, favourite = false };
        playerData.collection.Add(entry);
        return entry;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) Save();
    }

    protected override void OnApplicationQuit() => Save();
}
