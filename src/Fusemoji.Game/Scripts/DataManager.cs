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
    private List<EmojiData> emojiDatas = new();
    public List<GuessData> guessData = new();
    public bool initialized;

    /// <summary>Why the catalogues could not be loaded, for the start screen to tell the player; null while all is well.</summary>
    public string? loadError;

    /// <summary>Collection records whose picture was found damaged and reported, so each is reported once a run.</summary>
    internal readonly HashSet<CollectionData> damagedPicturesReported = new(ReferenceEqualityComparer.Instance);

    public List<EmojiData> EmojiDatas => emojiDatas;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        StartTask(IGenerateData());
        LoadPlayerData();
    }

    private IEnumerator IGenerateData()
    {
        var emojiRequest = Resources.LoadTextAsync(EmojiDataResource);
        var guessRequest = Resources.LoadTextAsync(GuessDataResource);
        while (!emojiRequest.isDone || !guessRequest.isDone) yield return null;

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
        guessData = guesses;
        initialized = true;
        GenerateEvolutionLevel(false);
    }

    private sealed class CatalogueException(string message) : Exception(message);

    private static List<T> ParseCatalogue<T>(ResourceRequest request, string name)
    {
        if (request.text is null)
            throw new CatalogueException($"The built-in catalogue '{name}' could not be loaded: {request.error ?? "no text"}.");
        try
        {
            var list = GameJson.FromJson<List<T>>(request.text);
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

    /// <summary>Chooses and stores an Evolution level: a base emoji with 7+ combinations and seven of its partners.</summary>
    public void GenerateEvolutionLevel(bool force)
    {
        if (!initialized) return;
        if (!force && playerData.evolutionEmojiMatchIndexes.Count > 0) return;
        var eligible = new List<int>();
        for (var i = 0; i < emojiDatas.Count; i++)
            if (emojiDatas[i].combinations.Count > 6) eligible.Add(i);
        if (eligible.Count == 0)
        {
            Log.Error("GenerateEvolutionLevel: no emoji of the catalogue has 7 or more combinations.");
            return;
        }
        var choose = eligible[System.Security.Cryptography.RandomNumberGenerator.GetInt32(eligible.Count)];
        playerData.evolutionEmojiChooseIndex = choose;
        playerData.evolutionEmojiMatchIndexes = Tools.GetRandomNumbers(7, 0, emojiDatas[choose].combinations.Count - 1);
    }

    private void LoadPlayerData()
    {
        if (!PlayerPrefs.HasKey(PlayerDataKey))
        {
            playerData = new PlayerData();
            Save();
            return;
        }
        var text = PlayerPrefs.GetString(PlayerDataKey);
        try
        {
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

    private static string? KeepUnreadableRecord(string text)
    {
        try
        {
            var folder = Application.persistentDataPath;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"PlayerData.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.json");
            File.WriteAllText(path, text);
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
        PlayerPrefs.SetString(PlayerDataKey, GameJson.ToJson(playerData));
        try { PlayerPrefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The player's record could not be written: {ex.Message}");
        }
    }

    /// <summary>Adds a merged picture to the collection, or returns the entry that already has its alt.</summary>
    public CollectionData SaveToCollection(EmojiDataCombination data, string base64img, string emoji1, string emoji2)
    {
        foreach (var c in playerData.collection)
            if (c.alt == data.alt) return c;
        var entry = new CollectionData { alt = data.alt, base64img = base64img, emoji1 = emoji1, emoji2 = emoji2, favourite = false };
        playerData.collection.Add(entry);
        return entry;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) Save();
    }

    protected override void OnApplicationQuit() => Save();
}
