/*
 * Logs events into a temporary folder and reads the written file back, one JSON document per line.
 * LogEvent gives the caller nothing to wait for, so each test awaits FlushAsync or disposes the
 * service before it looks at the file or the captured log. Where times or a flood of events
 * matter, a clock moved by hand keeps the stamps fixed. Dropped events and failed writes are read
 * from the warnings that CloudFolder captures.
 */
using System.Text.Json;
using Fusemoji.Engine;
using Fusemoji.Platform.Cloud;

namespace Fusemoji.Platform.Tests.Cloud;

public sealed class AnalyticsServiceTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Clone detaches each element from its JsonDocument, so it stays readable on its own. A
    /// missing file gives an empty list, so a test then fails on its count and not on an exception.
    /// Parse throws on a half-written line, so reading also checks that each line is whole.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    [Fact]
    public async Task Each_event_is_one_line_with_its_name_parameters_time_and_the_runs_session()
    {
        using var folder = new CloudFolder();
        var clock = new ManualClock(T0);
        using var analytics = new AnalyticsService(folder.Path, clock: clock);
        // One parameter each of a whole number, a fraction and a text. 0.25 has an exact binary
        // form, so its JSON text is predictable.
        var list = new[] { new AnalyticsParameter("level", 3L), new AnalyticsParameter("ratio", 0.25), new AnalyticsParameter("pair", "😀+🐶") };

        analytics.LogEvent("app_open");
        // Moving the clock between two calls, with no flush in between, shows that the time is
        // taken when the event is logged: the first line must say T0 and the second T0 plus one
        // second.
        clock.Advance(TimeSpan.FromSeconds(1));
        analytics.LogEvent("level_win", "level", int.MaxValue);
        // The line break inside the text must be written escaped. Written raw, it would split one
        // event over two lines.
        analytics.LogEvent("merge", "alt", "say \"hi\"\n🙂");
        analytics.LogEvent("evolution_end", list);
        // The caller may reuse its array once the call has returned.
        list[0] = new AnalyticsParameter("level", 99L);
        analytics.LogEvent("empty_list", []);
        await analytics.FlushAsync();

        var lines = Lines(analytics.FilePath);
        var expected = new (string Name, string Params)[]
        {
            ("app_open", "{}"),
            ("level_win", """{"level":2147483647}"""),
            ("merge", """{"alt":"say \"hi\"\n🙂"}"""),
            ("evolution_end", """{"level":3,"ratio":0.25,"pair":"😀+🐶"}"""),
            ("empty_list", "{}"),
        };
        Assert.Equal(expected.Length, lines.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Name, lines[i].GetProperty("name").GetString());
            Assert.Equal(
                JsonSerializer.Serialize(JsonDocument.Parse(expected[i].Params).RootElement, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }),
                JsonSerializer.Serialize(lines[i].GetProperty("params"), new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            Assert.Equal(analytics.SessionId, lines[i].GetProperty("session").GetString());
        }
        Assert.Equal(T0, lines[0].GetProperty("time").GetDateTimeOffset());
        Assert.Equal(T0.AddSeconds(1), lines[1].GetProperty("time").GetDateTimeOffset());

        // A second service on the same folder stands for the next start of the app. It must add to
        // the existing file under a session id of its own.
        using var nextRun = new AnalyticsService(folder.Path, clock: clock);
        nextRun.LogEvent("app_open");
        await nextRun.FlushAsync();
        var all = Lines(analytics.FilePath);
        Assert.Equal(expected.Length + 1, all.Count); // appended, not overwritten
        Assert.NotEqual(analytics.SessionId, all[^1].GetProperty("session").GetString());
    }

    [Fact]
    public async Task The_file_is_rotated_before_it_would_pass_the_size_limit()
    {
        using var folder = new CloudFolder();
        // Small enough that 40 events do not fit into one file, which the last assertion of the
        // test confirms.
        const long limit = 1000;
        using var analytics = new AnalyticsService(folder.Path, limit, new ManualClock(T0));

        for (var i = 0; i < 40; i++) analytics.LogEvent("tick", "n", i);
        await analytics.FlushAsync();

        var current = Lines(analytics.FilePath);
        var rotated = Lines(analytics.RotatedFilePath);
        Assert.InRange(new FileInfo(analytics.FilePath).Length, 1, limit);
        Assert.InRange(new FileInfo(analytics.RotatedFilePath).Length, 1, limit);
        // The two files hold the newest events, in order and without a gap: the older file ends where the current one begins.
        var numbers = rotated.Concat(current).Select(l => l.GetProperty("params").GetProperty("n").GetInt32()).ToList();
        Assert.Equal(39, numbers[^1]);
        // The first number is not fixed, because earlier events may be gone with older rotations.
        // If the two files hold 15 lines together, for example, they must be 25 to 39.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.True(rotated.Count > 0 && current.Count > 0);
    }

    [Fact]
    public void Disposing_writes_every_event_still_queued()
    {
        using var folder = new CloudFolder();
        var analytics = new AnalyticsService(folder.Path);
        // Nothing is flushed here, so Dispose alone has to write what is waiting, and none of the
        // 2000 may be dropped at the default queue capacity.
        for (var i = 0; i < 2000; i++) analytics.LogEvent("burst", "i", i);
        analytics.Dispose();
        // Logging after Dispose must neither throw nor reach the file: the count below stays at
        // 2000.
        analytics.LogEvent("after_dispose");

        var lines = Lines(analytics.FilePath);
        Assert.Equal(2000, lines.Count);
        Assert.Equal(1999, lines[^1].GetProperty("params").GetProperty("i").GetInt32());
    }

    [Fact]
    public async Task A_full_queue_drops_new_events_and_says_how_many_without_holding_up_the_caller_or_a_flush()
    {
        using var folder = new CloudFolder();
        const int total = 20_000;
        using var analytics = new AnalyticsService(folder.Path, clock: new ManualClock(T0), queueCapacity: 8);

        for (var i = 0; i < total; i++) analytics.LogEvent("flood", "i", i);
        // WaitAsync turns a flush that never ends into a TimeoutException after 30 seconds, so the
        // test fails and does not hang.
        await analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(30));

        var written = Lines(analytics.FilePath).Select(l => l.GetProperty("params").GetProperty("i").GetInt32()).ToList();
        // Drops may be reported in several warnings, each opening with its own count, so the
        // counts are added up.
        var dropped = folder.LogCapture.Texts(LogLevel.Warning)
            .Where(t => t.EndsWith("analytics events were dropped: the writer fell behind.", StringComparison.Ordinal))
            .Sum(t => int.Parse(t.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        // An event is either in the file or in a reported count: 50 lines written would need
        // 19,950 reported as dropped.
        Assert.Equal(total, written.Count + dropped);
        Assert.Equal(written.Order(), written); // what was kept is in order
        // The queue is empty when event 0 arrives, so that event must be kept; a full queue
        // refuses the newcomer and does not push out the oldest.
        Assert.Equal(0, written[0]);
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_costs_one_log_line_and_no_exception()
    {
        using var folder = new CloudFolder();
        // A file where the data folder should be.
        var blocked = folder.File("not-a-folder");
        File.WriteAllText(blocked, "");
        using var analytics = new AnalyticsService(blocked);

        for (var i = 0; i < 5; i++) analytics.LogEvent("lost", "i", i);
        await analytics.FlushAsync();

        // Five events are lost, yet the failure is logged once and not per event.
        Assert.Single(folder.LogCapture.Texts(LogLevel.Warning), t => t.StartsWith("Analytics events could not be written", StringComparison.Ordinal));
    }
}
