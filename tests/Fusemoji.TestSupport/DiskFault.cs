using System.Diagnostics;
using Fusemoji.Engine;

namespace Fusemoji.TestSupport;

public enum DiskFaultKind { ReadOnly, Full }

/// <summary>
/// A folder on a disk that goes wrong when told to: a small tmpfs of its own, remounted read-only or
/// filled to the last byte. Where the machine allows no mount (not root, no capability), the same
/// fault is injected into the preference store's writes instead, and <see cref="Mounted"/> says so.
/// </summary>
public sealed class DiskFault : IDisposable
{
    private readonly List<FilePreferenceStore> attached = new();

    private DiskFault(DiskFaultKind kind, string folder, bool mounted)
    {
        Kind = kind;
        Folder = folder;
        Mounted = mounted;
    }

    public DiskFaultKind Kind { get; }
    public string Folder { get; }
    public bool Mounted { get; }
    public bool Applied { get; private set; }

    /// <summary>A fresh, still healthy folder; <paramref name="kilobytes"/> is the size of the disk.</summary>
    public static DiskFault Create(DiskFaultKind kind, int kilobytes = 512)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fusemoji-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // FUSEMOJI_TEST_NO_MOUNT=1 takes the injected path on a machine that could mount, to check it too.
        var mounted = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("FUSEMOJI_TEST_NO_MOUNT") != "1" && Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", folder);
        return new DiskFault(kind, folder, mounted);
    }

    /// <summary>Lets the fault reach a store that writes into this folder (only needed where nothing is mounted).</summary>
    public FilePreferenceStore Attach(FilePreferenceStore store)
    {
        attached.Add(store);
        if (!Mounted) store.OpenTemp = path => Applied ? Refuse(path) : FilePreferenceStore.OpenTempFile(path);
        return store;
    }

    /// <summary>From now on the disk refuses writes: read-only, or full.</summary>
    public void Apply()
    {
        Applied = true;
        if (!Mounted) return;
        if (Kind == DiskFaultKind.ReadOnly)
        {
            if (!Run("mount", "-o", "remount,ro", Folder)) throw new InvalidOperationException($"could not remount {Folder} read-only");
            return;
        }
        // Fill it: one file grows until the disk says no more.
        using var fill = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                fill.Write(block);
                fill.Flush();
            }
        }
        catch (IOException) { }
    }

    /// <summary>A log file in this folder, through the injected fault where nothing is mounted.</summary>
    public FileLogSink OpenLog(string path) => Mounted ? new FileLogSink(path) : new FileLogSink(new FaultSwitchStream(this, path), path);

    /// <summary>The disk works again: remounted writable, or the filler removed.</summary>
    public void Heal()
    {
        Applied = false;
        if (!Mounted) return;
        if (Kind == DiskFaultKind.ReadOnly)
        {
            if (!Run("mount", "-o", "remount,rw", Folder)) throw new InvalidOperationException($"could not remount {Folder} writable");
            return;
        }
        File.Delete(Path.Combine(Folder, "filler"));
    }

    private Stream Refuse(string path) => Kind == DiskFaultKind.ReadOnly
        ? throw new UnauthorizedAccessException($"Read-only file system : '{path}'")
        : new FullDiskStream(path);

    public void Dispose()
    {
        if (Mounted && !Run("umount", Folder)) Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return false;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Writes go through until the fault is applied, then fail as the disk would.</summary>
    private sealed class FaultSwitchStream(DiskFault disk, string path) : Stream
    {
        private readonly FileStream file = new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (disk.Applied) throw new IOException($"No space left on device : '{path}'");
            file.Write(buffer);
        }

        public override void Flush()
        {
            if (disk.Applied) throw new IOException($"No space left on device : '{path}'");
            file.Flush();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>A file on a full disk: it is created, then every write fails.</summary>
    private sealed class FullDiskStream(string path) : Stream
    {
        private readonly FileStream file = new(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length > 0) throw new IOException($"No space left on device : '{path}'");
        }

        public override void Flush() => file.Flush();
        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
