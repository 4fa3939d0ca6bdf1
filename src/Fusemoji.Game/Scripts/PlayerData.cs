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
    public string? base64img;
    public bool favourite;
}
