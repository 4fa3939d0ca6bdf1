using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;
using Fusemoji.Engine;

namespace Fusemoji.Platform.Cloud;

/// <summary>
/// The desktop's analytics: each event becomes one JSON line of "analytics.jsonl" in the data folder,
/// <c>{"name":…,"params":{…},"time":…,"session":…}</c>. A call only hands the event to a queue; one
/// background writer appends the lines, so the frame never waits on the disk. When the file would pass
/// <see cref="MaxFileBytes"/> it is renamed to "analytics.1.jsonl" (replacing an older one) and a fresh
/// file is begun.
/// </summary>
public sealed class AnalyticsService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    public const long DefaultMaxFileBytes = 5 * 1024 * 1024;
    // Events waiting for the writer; past this the newest are dropped rather than let memory grow.
    public const int DefaultQueueCapacity = 65_536;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly byte[] NewLine = "\n"u8.ToArray();

    private readonly Channel<Item> channel;
    private readonly TimeProvider clock;
    private readonly Task writer;
    private long dropped;

    /// <param name="dataPath">the data folder that holds the event files</param>
    /// <param name="maxFileBytes">size at which the file is rotated</param>
    /// <param name="clock">the clock that stamps events; null: the system's</param>
    /// <param name="queueCapacity">events that may wait for the writer before new ones are dropped</param>
    public AnalyticsService(string dataPath, long maxFileBytes = DefaultMaxFileBytes, TimeProvider? clock = null, int queueCapacity = DefaultQueueCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(queueCapacity);
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        FilePath = Path.Combine(dataPath, FileName);
        RotatedFilePath = Path.Combine(dataPath, RotatedFileName);
        MaxFileBytes = maxFileBytes;
        this.clock = clock ?? TimeProvider.System;
        SessionId = Guid.NewGuid().ToString("N");
        // Events never wait for room (TryWrite fails when full); only a flush marker does.
        channel = Channel.CreateBounded<Item>(
            new BoundedChannelOptions(queueCapacity) { SingleReader = true, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait });
        writer = Task.Run(WriteLoop);
    }

    public string FilePath { get; }
    public string RotatedFilePath { get; }
    public long MaxFileBytes { get; }

    /// <summary>Names this run in every line it writes.</summary>
    public string SessionId { get; }

    public void LogEvent(string name) => Enqueue(new Item(name, null, default));

    public void LogEvent(string name, string parameterName, long parameterValue) =>
        Enqueue(new Item(name, null, new AnalyticsParameter(parameterName, parameterValue)));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Enqueue(new Item(name, null, new AnalyticsParameter(parameterName, parameterValue)));

    // The array is copied: the caller may reuse it as soon as the call returns.
    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        Enqueue(new Item(name, parameters is null || parameters.Length == 0 ? null : (AnalyticsParameter[])parameters.Clone(), default));

    private void Enqueue(Item item)
    {
        item.Time = clock.GetUtcNow();
        if (!channel.Writer.TryWrite(item)) Interlocked.Increment(ref dropped);
    }

    /// <summary>A task that ends once every event logged before the call is on disk.</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A flush marker is never dropped: it waits for room. Once the writer has stopped there is nothing left to flush.
        var queued = channel.Writer.WriteAsync(new Item(done));
        if (!queued.IsCompletedSuccessfully)
            queued.AsTask().ContinueWith(t => { if (!t.IsCompletedSuccessfully) done.TrySetResult(); }, System.Threading.Tasks.TaskScheduler.Default);
        return done.Task;
    }

    private async Task WriteLoop()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        FileStream? file = null;
        var failedBefore = false;
        try
        {
            var reader = channel.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    if (item.Flush is { } marker)
                    {
                        try { file?.Flush(); }
                        catch (IOException) { }
                        ReportDropped();
                        marker.TrySetResult();
                        continue;
                    }
                    buffer.ResetWrittenCount();
                    WriteLine(buffer, item, SessionId);
                    try
                    {
                        file = Append(file, buffer.WrittenSpan);
                        failedBefore = false;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        file?.Dispose();
                        file = null;
                        // One line per run of failures, not one per event.
                        if (!failedBefore) Log.Warning($"Analytics events could not be written to {FilePath}: {ex.Message}");
                        failedBefore = true;
                    }
                }
                try { file?.Flush(); }
                catch (IOException) { }
                ReportDropped();
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    private void ReportDropped()
    {
        var lost = Interlocked.Exchange(ref dropped, 0);
        if (lost > 0) Log.Warning($"{lost} analytics events were dropped: the writer fell behind.");
    }

    private FileStream Append(FileStream? file, ReadOnlySpan<byte> line)
    {
        file ??= Open();
        if (file.Length > 0 && file.Length + line.Length > MaxFileBytes)
        {
            file.Dispose();
            File.Move(FilePath, RotatedFilePath, overwrite: true);
            file = Open();
        }
        file.Write(line);
        return file;
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, 16 * 1024);
    }

    internal static void WriteLine(IBufferWriter<byte> output, in Item item, string session)
    {
        using (var w = new Utf8JsonWriter(output, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("name", item.Name);
            w.WriteStartObject("params");
            if (item.Many is { } many)
                foreach (var p in many) WriteParameter(w, p);
            else if (item.One.Name is not null) WriteParameter(w, item.One);
            w.WriteEndObject();
            w.WriteString("time", item.Time);
            w.WriteString("session", session);
            w.WriteEndObject();
        }
        output.Write(NewLine);
    }

    private static void WriteParameter(Utf8JsonWriter w, in AnalyticsParameter p)
    {
        var name = p.Name ?? "";
        switch (p.Kind)
        {
            case AnalyticsValueKind.Integer: w.WriteNumber(name, p.IntegerValue); break;
            case AnalyticsValueKind.Real:
                if (double.IsFinite(p.RealValue)) w.WriteNumber(name, p.RealValue);
                else w.WriteString(name, p.RealValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            default: w.WriteString(name, p.TextValue); break;
        }
    }

    /// <summary>Writes what is queued, then stops the writer.</summary>
    public void Dispose()
    {
        if (!channel.Writer.TryComplete()) return;
        // Shutdown only: the frame loop has stopped by now.
        try { writer.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    internal struct Item
    {
        public Item(string name, AnalyticsParameter[]? many, AnalyticsParameter one)
        {
            Name = name ?? "";
            Many = many;
            One = one;
        }

        public Item(TaskCompletionSource flush)
        {
            Name = "";
            Flush = flush;
        }

        public string Name;
        public AnalyticsParameter[]? Many;
        public AnalyticsParameter One;
        public DateTimeOffset Time;
        public TaskCompletionSource? Flush;
    }
}
