namespace Fusemoji.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time)
{
    public override string ToString() => $"{Time:HH:mm:ss.fff} {Level.ToString().ToUpperInvariant()[0]} {Text}";
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The log: one line per entry. A line goes to the sinks of a capture scope (<see cref="Capture"/>)
/// when one is open in the calling flow, else to the current engine's <see cref="GameEngine.LogSinks"/>,
/// else to the process's sinks (the console by default; the desktop adds its file).
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] processSinks = [new ConsoleLogSink()];
    private static readonly AsyncLocal<ILogSink[]?> scoped = new();

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // One entry is one line, whatever the caller passed.
        if (text.Contains('\n') || text.Contains('\r')) text = text.Replace("\r", "").Replace('\n', ' ');
        var line = new LogLine(level, text, DateTime.Now);
        var current = scoped.Value ?? GameEngine.CurrentOrNull?.LogSinks ?? processSinks;
        foreach (var s in current)
        {
            try { s.Write(line); }
            catch (IOException) { }
        }
    }

    /// <summary>Adds a sink for lines written outside any engine with sinks of its own (the desktop's file).</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (gate) processSinks = [.. processSinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) processSinks = processSinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces the process's sinks (a tool that wants a quiet console).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate) processSinks = newSinks;
    }

    /// <summary>
    /// Sends every line written in this flow (and the async work it starts) to <paramref name="sinks"/>
    /// until the scope is disposed; for code that runs without an engine, such as a service under test.
    /// </summary>
    public static IDisposable Capture(params ILogSink[] sinks)
    {
        var before = scoped.Value;
        scoped.Value = sinks;
        return new Scope(before);
    }

    private sealed class Scope(ILogSink[]? before) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            scoped.Value = before;
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line)
    {
        if (line.Level == LogLevel.Info) Console.Out.WriteLine(line.ToString());
        else Console.Error.WriteLine(line.ToString());
    }
}

/// <summary>Appends each line to a file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogLine line)
    {
        lock (gate) writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogLine> lines = new();

    public void Write(in LogLine line)
    {
        lock (lines) lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel? level = null) => Lines.Where(l => level is null || l.Level == level).Select(l => l.Text);

    public bool Contains(string text, LogLevel? level = null) => Texts(level).Any(t => t.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
