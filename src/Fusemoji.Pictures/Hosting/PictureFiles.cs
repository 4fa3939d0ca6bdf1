using Fusemoji.Pictures.Catalogue;
using Microsoft.Win32.SafeHandles;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Where picture files live and how they are written. Paths are made from the catalogue's own
/// id strings only, and a file is written to a temporary name in its folder and renamed.
/// No file is forced to the disk: a picture can always be rendered again, so a crash may lose
/// one, and a cut one is never served because every read checks that the PNG is whole.
/// </summary>
public static class PictureFiles
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> End => [0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>"root/a/a_b.png", the layout of the disk cache.</summary>
    public static string CachePath(string root, CataloguePair pair) => Path.Combine(root, pair.Base.Id, pair.Key + ".png");

    /// <summary>"root/v1/combos/a/a_b.png", the layout of the addresses, for static hosting.</summary>
    public static string ExportPath(string root, CataloguePair pair) => Path.Combine(root, "v1", "combos", pair.Base.Id, pair.Key + ".png");

    /// <summary>A whole PNG: its signature at the start and its end chunk at the end.</summary>
    public static bool IsCompletePng(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= Signature.Length + End.Length && bytes.StartsWith(Signature) && bytes.EndsWith(End);

    public static bool IsCompletePngFile(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (f.Length < Signature.Length + End.Length) return false;
            Span<byte> head = stackalloc byte[8];
            f.ReadExactly(head);
            Span<byte> tail = stackalloc byte[12];
            f.Seek(-12, SeekOrigin.End);
            f.ReadExactly(tail);
            return head.SequenceEqual(Signature) && tail.SequenceEqual(End);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Files past this are not pictures of ours (a 512 px picture is under 200 kB).</summary>
    public const int MaxPictureBytes = 8 << 20;

    /// <summary>
    /// Reads a cached picture into <paramref name="buffer"/>, made or grown as needed and meant to be
    /// kept by the caller for the next read: a read allocates nothing else on the collector's heap
    /// beyond the handle. Returns its length, or -1 when it is missing or not a whole PNG.
    /// </summary>
    public static int TryRead(string path, ref byte[]? buffer)
    {
        try
        {
            if (!File.Exists(path)) return -1;
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var size = RandomAccess.GetLength(file);
            if (size > MaxPictureBytes) return -1;
            if (buffer is null || buffer.Length < size) buffer = new byte[Math.Max((int)size, 64 << 10)];
            var length = 0;
            // A file being written over is renamed into place, so this handle keeps the whole one it opened.
            while (length < size)
            {
                var n = RandomAccess.Read(file, buffer.AsSpan(length, (int)size - length), length);
                if (n == 0) break;
                length += n;
            }
            return IsCompletePng(buffer.AsSpan(0, length)) ? length : -1;
        }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    /// <summary>Temporary files of writes that a crash or a kill cut short (".a_b.png.PID.TID.tmp").</summary>
    public static bool IsLeftoverTemporary(string fileName) => fileName.StartsWith('.') && fileName.EndsWith(".tmp", StringComparison.Ordinal);

    /// <summary>Removes what killed writes left under <paramref name="root"/>; returns how many files went.</summary>
    public static int RemoveLeftovers(string root)
    {
        if (!Directory.Exists(root)) return 0;
        var removed = 0;
        // This process's own writes in flight are not leftovers.
        var mine = "." + Environment.ProcessId + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(root, ".*.tmp", SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                if (!IsLeftoverTemporary(name) || name.Contains(mine, StringComparison.Ordinal)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes) => WriteAtomically(path, bytes, null);

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/> and renames it
    /// into place. With <paramref name="folders"/> (folders already made, for a writer that writes many)
    /// a folder is made once rather than checked on every write, and made again if it went meanwhile.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, HashSet<string>? folders)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (folders is null || !folders.Contains(folder))
        {
            Directory.CreateDirectory(folder);
            folders?.Add(folder);
        }
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        try
        {
            SafeFileHandle file;
            try { file = CreateTemporary(temp); }
            catch (DirectoryNotFoundException) when (folders is not null)
            {
                Directory.CreateDirectory(folder);
                file = CreateTemporary(temp);
            }
            using (file) RandomAccess.Write(file, bytes, 0);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // A new file, through the handle alone: a stream asks for its position and truncates the file it has
    // just made. With each folder made once, a cached picture takes six system calls where it took eleven
    // (6,000 pictures written one after another on this machine's disk: 45-50 µs of CPU each, was 77-113).
    private static SafeFileHandle CreateTemporary(string temp)
    {
        try { return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        // Left by an earlier process that had this one's id: written over.
        catch (IOException e) when (e is not DirectoryNotFoundException && File.Exists(temp))
        {
            return File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }
}
