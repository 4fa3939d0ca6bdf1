using System.Reflection;

namespace Fusemoji.Engine;

/// <summary>Text resources built into the application, loaded by name.</summary>
public interface ITextResources
{
    /// <summary>Reads the text of a resource; null when there is none. May run on any thread.</summary>
    string? Read(string name);
}

/// <summary>A resource load that completes on a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public string name { get; internal init; } = "";
    /// <summary>The text, or null when the resource is missing or could not be read.</summary>
    public string? text { get; private set; }
    public string? error { get; private set; }

    internal void Finish(string? value, string? err)
    {
        text = value;
        error = err;
        Complete();
    }
}

/// <summary>Resource access for game code.</summary>
public static class Resources
{
    /// <summary>Starts loading a text resource in the background; it is done on a later frame.</summary>
    public static ResourceRequest LoadTextAsync(string name)
    {
        var engine = GameEngine.Current;
        var source = engine.Services.Resources;
        var request = new ResourceRequest { name = name };
        var queue = engine.Queue;
        queue.BeginBackground();
        Task.Run(() =>
        {
            string? text = null;
            string? error = null;
            try
            {
                text = source.Read(name);
                if (text is null) error = $"resource '{name}' does not exist";
            }
            catch (Exception ex) { error = $"resource '{name}' could not be read: {ex.Message}"; }
            queue.EndBackground(() => request.Finish(text, error));
        });
        return request;
    }
}

/// <summary>Embedded resources of an assembly, by logical name.</summary>
public sealed class EmbeddedTextResources(params Assembly[] assemblies) : ITextResources
{
    public string? Read(string name)
    {
        foreach (var a in assemblies)
        {
            using var s = a.GetManifestResourceStream(name);
            if (s is null) continue;
            using var reader = new StreamReader(s, System.Text.Encoding.UTF8);
            return reader.ReadToEnd();
        }
        return null;
    }
}

/// <summary>Resources from a dictionary (tests), optionally falling back to another source.</summary>
public sealed class DictionaryTextResources(IDictionary<string, string> texts, ITextResources? fallback = null) : ITextResources
{
    public IDictionary<string, string> Texts { get; } = texts;
    public string? Read(string name) => Texts.TryGetValue(name, out var t) ? t : fallback?.Read(name);
}
