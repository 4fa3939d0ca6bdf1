/*
 * Checks that a log file sink turns disk trouble into lost lines or a reported problem and not
 * into exceptions. DiskFault supplies a folder whose fault starts with Apply and ends with Heal;
 * one test writes through a full disk, the other tries to open a log that cannot be opened.
 */
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

public class LogFileTests
{
    [Fact]
    public void A_log_file_on_a_disk_that_fills_up_loses_lines_and_never_throws()
    {
        using var disk = DiskFault.Create(DiskFaultKind.Full, kilobytes: 128);
        var path = Path.Combine(disk.Folder, "fusemoji.log");
        var sink = disk.OpenLog(path);
        sink.Write(new LogLine(LogLevel.Info, "before the disk filled", DateTime.Now));

        disk.Apply();
        for (var i = 0; i < 200; i++) sink.Write(new LogLine(LogLevel.Info, $"line {i} " + new string('x', 200), DateTime.Now));
        // A line that could not be written is dropped, not held back to fail again at the end.
        disk.Heal();
        sink.Write(new LogLine(LogLevel.Info, "space again", DateTime.Now));
        sink.Dispose();
        sink.Write(new LogLine(LogLevel.Info, "after the end", DateTime.Now));

        var lines = File.ReadAllLines(path);
        Assert.EndsWith("before the disk filled", lines[0]);
        Assert.EndsWith("space again", lines[^1]);
        Assert.DoesNotContain("after the end", File.ReadAllText(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_not_thrown()
    {
        using var disk = DiskFault.Create(DiskFaultKind.ReadOnly, kilobytes: 64);
        disk.Apply();
        // With a mounted disk the path lies in the read-only folder. Without one, a directory is
        // created at the log's own path, so opening still fails and both assertions hold either
        // way.
        var folder = disk.Mounted ? disk.Folder : Path.Combine(disk.Folder, "fusemoji.log"); // a folder can't be opened as a file either
        if (!disk.Mounted) Directory.CreateDirectory(folder);
        var path = disk.Mounted ? Path.Combine(folder, "fusemoji.log") : folder;

        var sink = FileLogSink.TryOpen(path, out var problem);

        Assert.Null(sink);
        Assert.Contains(path, problem);
    }
}
