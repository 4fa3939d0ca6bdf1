using System.Collections;
using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>A catalogue emoji without its combinations, for the flat list the checker writes.</summary>
public class EmojiDataF
{
    public string? id;
    public string? alt;
    public string? emoji;
    public string? category;
}

/// <summary>
/// A developer tool: before its first frame it reads the emoji catalogue into flat records and writes
/// them, compact, to the persistent data folder's "/EmojiDataF.json".
/// </summary>
public class EmojiChecker : Behaviour
{
    public const string FileName = "/EmojiDataF.json";

    private List<EmojiDataF> newEmojiDatas = new();

    /// <summary>The records of the last check (empty until it has read the catalogue).</summary>
    internal IReadOnlyList<EmojiDataF> Records => newEmojiDatas;

    /// <summary>The file the last successful write went to, or null.</summary>
    internal string? LastWritten { get; private set; }

    /// <summary>Where the flat list goes.</summary>
    public static string FilePath => Application.persistentDataPath + FileName;

    protected override void Start() => StartTask(CheckEmojis());

    private IEnumerator CheckEmojis()
    {
        var request = Resources.LoadTextAsync(DataManager.EmojiDataResource);
        yield return request;
        if (request.text is null)
        {
            Log.Error($"EmojiChecker: the catalogue '{DataManager.EmojiDataResource}' could not be loaded ({request.error ?? "no text"}); no file written.");
            yield break;
        }
        List<EmojiDataF> records;
        try
        {
            records = GameJson.FromJson<List<EmojiDataF>>(request.text);
        }
        catch (JsonException ex)
        {
            Log.Error($"EmojiChecker: the catalogue '{DataManager.EmojiDataResource}' is not a JSON list of emoji ({ex.Message}); no file written.");
            yield break;
        }
        newEmojiDatas = records;
        SaveStringToFile(FilePath, GameJson.ToJson(newEmojiDatas));
    }

    /// <summary>Writes <paramref name="content"/> as the whole text of the file, creating or replacing it.</summary>
    public void SaveStringToFile(string filePath, string content)
    {
        // Written beside the old file and moved over it, so a failed write leaves the old list whole.
        var temp = filePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(temp, content);
            File.Move(temp, filePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"EmojiChecker: could not write {filePath}: {ex.Message}");
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return;
        }
        LastWritten = filePath;
        Log.Info("File written successfully to: " + filePath);
    }
}
