namespace Fusemoji.Platform.Sharing;

/// <summary>How a share request ended. The names are the ones written to the log.</summary>
public enum ShareOutcome
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}

/// <summary>One share request: a text, files by path, and the handler told how it ended.</summary>
public sealed class ShareRequest
{
    public string Text { get; set; } = "";
    public List<string> Files { get; } = new();

    /// <summary>Called on the main thread with the outcome and the name of the chosen target ("" when none).</summary>
    public Action<ShareOutcome, string>? OnResult { get; set; }

    public ShareRequest SetText(string text) { Text = text; return this; }
    public ShareRequest AddFile(string path) { Files.Add(path); return this; }
    public ShareRequest SetCallback(Action<ShareOutcome, string> handler) { OnResult = handler; return this; }
}

/// <summary>The share sheet: shows the targets this machine offers and reports the outcome.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
