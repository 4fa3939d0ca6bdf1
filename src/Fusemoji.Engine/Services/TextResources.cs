using System.Reflection;

namespace Fusemoji.Engine;

/// <summary>Text resources built into the application, loaded by name.</summary>
public interface ITextResources
{
    /// <summary>Reads the text of a resource; null when there is none. May run on any thread.</summary>
    string? Read(string name);

    /// <summary>The resource as UTF-8 bytes, for readers that parse bytes; null when there is none.</summary>
    byte[]? ReadUtf8(string name) => Read(name) is { } text ? System.Text.Encoding.UTF8.GetBytes(text) : null;
}

/// <summary>A resource load that completes on a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private string? decoded;

    public string name { get; internal init; } = "";

    /// <summary>The text, or null when the resource is missing or could not be read; decoded on first use.</summary>
    public string? text => decoded ??= bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>The resource's UTF-8 bytes, for parsers that read bytes and never need the text.</summary>
    public byte[]? bytes { get; private set; }

    public string? error { get; private set; }

    internal void Finish(byte[]? value, string? err)
    {
        bytes = value;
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
            byte[]? bytes = null;
            string? error = null;
            try
            {
                bytes = source.ReadUtf8(name);
                if (bytes is null) error = $"resource '{name}' does not exist";
            }
            catch (Exception ex) { error = $"resource '{name}' could not be read: {ex.Message}"; }
            queue.EndBackground(() => request.Finish(bytes, error));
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

    public byte[]? ReadUtf8(string name)
    {
        foreach (var a in assemblies)
        {
            using var s = a.GetManifestResourceStream(name);
            if (s is null) continue;
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            // A byte-order mark is not part of the text.
            return bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
        }
        return null;
    }
}

/// <summary>Resources from a dictionary (tests), optionally falling back to another source.</summary>
public sealed class DictionaryTextResources(IDictionary<string, string> texts, ITextResources? fallback = null) : ITextResources
{
    public IDictionary<string, string> Texts { get; } = texts;
    public string? Read(string name) => Texts.TryGetValue(name, out var t) ? t : fallback?.Read(name);

    public byte[]? ReadUtf8(string name) =>
        Texts.TryGetValue(name, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : fallback?.ReadUtf8(name);
}
