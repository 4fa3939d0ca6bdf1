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

/// <summary>
/// Appends each line to a file in the data folder. Nothing is buffered: a line the disk refuses (full,
/// gone read-only) is dropped there and then, so a log never fails later, at the end, and never takes
/// the game down; the next line tries again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Stream stream;
    private readonly object gate = new();
    private bool disposed;
    private bool failing;

    public FileLogSink(string path)
        : this(OpenFile(path), path) { }

    internal FileLogSink(Stream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The sink, or null and why the file cannot be opened (a read-only folder, say).</summary>
    public static FileLogSink? TryOpen(string path, out string? problem)
    {
        try
        {
            problem = null;
            return new FileLogSink(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the log file {path} cannot be written: {ex.Message}";
            return null;
        }
    }

    private static FileStream OpenFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    public void Write(in LogLine line)
    {
        lock (gate)
        {
            if (disposed) return;
            try
            {
                // After a refused write the file may end in part of a line: start on a line of our own, at the end.
                var text = failing ? Environment.NewLine + line + Environment.NewLine : line + Environment.NewLine;
                if (failing && stream.CanSeek) stream.Seek(0, SeekOrigin.End);
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
                failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once per run of failures, where it can still be seen.
                if (!failing) Console.Error.WriteLine($"{line.Time:HH:mm:ss.fff} W the log file {Path} cannot be written ({ex.Message}); lines go to the console only until it can.");
                failing = true;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            try { stream.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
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

    /// <summary>How many lines are held.</summary>
    public int Count
    {
        get { lock (lines) return lines.Count; }
    }

    /// <summary>The lines from <paramref name="start"/> on: a reader that follows the log copies only what is new.</summary>
    public IReadOnlyList<LogLine> LinesFrom(int start)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        lock (lines) return start >= lines.Count ? [] : lines.GetRange(start, lines.Count - start);
    }

    public IEnumerable<string> Texts(LogLevel? level = null) => Lines.Where(l => level is null || l.Level == level).Select(l => l.Text);

    public bool Contains(string text, LogLevel? level = null) => Texts(level).Any(t => t.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    /// <summary>Drops the first <paramref name="count"/> lines (those a reader has seen); lines written since stay.</summary>
    public void Forget(int count)
    {
        lock (lines) lines.RemoveRange(0, Math.Clamp(count, 0, lines.Count));
    }
}
