using System.Text.Json.Serialization;

namespace Fusemoji.Game;

/// <summary>The player's progress and collection, kept under the preference key "PlayerData".</summary>
public class PlayerData
{
    public List<CollectionData> collection = new();
    public int evolutionLevel;
    public int evolutionEmojiChooseIndex;
    public List<int> evolutionEmojiMatchIndexes = new();
    public int guessLevel;
}

/// <summary>One merged picture in the collection; <see cref="alt"/> is its key.</summary>
public class CollectionData
{
    public string? alt;
    public string? emoji1;
    public string? emoji2;
    /// <summary>The picture as Base64 PNG text, as stored; made afresh from <see cref="picture"/> on each read.</summary>
    [JsonIgnore]
    public string? base64img
    {
        get => picture?.Text;
        set => picture = StoredPicture.FromText(value);
    }

    /// <summary>The picture as the record holds it in memory, stored under "base64img".</summary>
    // Written in its place after the names, as the record has always been laid out.
    [JsonPropertyName("base64img"), JsonPropertyOrder(1)]
    public StoredPicture? picture;
    [JsonPropertyOrder(2)]
    public bool favourite;
}
