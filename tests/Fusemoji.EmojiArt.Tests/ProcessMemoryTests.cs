/*
 * Checks which memory mappings count as clean file pages and that dropping those pages loses no
 * data. The choice is tested on made-up smaps listings, so these tests need no real mappings. The
 * drop is tested on Linux with two real mappings of one temporary file, one only read and one
 * written to, whose bytes are compared after the call.
 */
using System.Runtime.InteropServices;

namespace Fusemoji.EmojiArt.Tests;

public class ProcessMemoryTests
{
    /// <summary>
    /// The range spans 0x4000 bytes, which is the 16 kB of the Size line and the length checked
    /// below.
    /// </summary>
    private const string Header = "7f0000000000-7f0000004000";

    // One mapping of an smaps listing: its header line, then the two fields the choice reads.
    private static string[] Mapping(string perms, string inode, string path, int rssKb, int anonymousKb) =>
    [
        $"{Header} {perms} 00000000 08:01 {inode}                    {path}",
        "Size:                 16 kB",
        $"Rss:                  {rssKb} kB",
        "Pss:                  4 kB",
        $"Anonymous:            {anonymousKb} kB",
        "VmFlags: rd mr mw me",
    ];

    /// <summary>
    /// A row is chosen only if the mapping is not writable, has a file on disk behind it, holds no
    /// anonymous pages and has something resident. The last row fails on the resident size alone.
    /// </summary>
    [Theory]
    [InlineData("r-xp", "123", "/usr/lib/libc.so.6", 16, 0, true)]
    [InlineData("r--p", "123", "/usr/share/dotnet/System.Private.CoreLib.dll", 8, 0, true)]
    [InlineData("r--s", "123", "/srv/data.bin", 8, 0, true)]
    // Written: its private copies would be lost.
    [InlineData("rw-p", "123", "/usr/lib/libc.so.6", 16, 0, false)]
    // Relocated, then made read-only: the relocations are pages of its own.
    [InlineData("r--p", "123", "/usr/lib/libc.so.6", 16, 4, false)]
    // Memory-backed: the pages would stay in memory, only not counted here.
    [InlineData("r-xs", "456", "/memfd:doublemapper (deleted)", 16, 0, false)]
    [InlineData("r--p", "456", "/tmp/gone.bin (deleted)", 16, 0, false)]
    [InlineData("r--s", "456", "/dev/shm/region", 16, 0, false)]
    [InlineData("r--p", "0", "[vvar]", 8, 0, false)]
    [InlineData("r--p", "123", "/usr/lib/libc.so.6", 0, 0, false)]
    public void Only_clean_pages_of_files_on_disk_are_chosen(string perms, string inode, string path, int rssKb, int anonymousKb, bool chosen)
    {
        var found = ProcessMemory.CleanFileMappings(Mapping(perms, inode, path, rssKb, anonymousKb));
        Assert.Equal(chosen, found.Count == 1);
        if (chosen)
        {
            Assert.Equal(path, found[0].Path);
            // The listing counts in units of 1024 bytes, so 16 kB is expected as 16384.
            Assert.Equal(rssKb * 1024L, found[0].ResidentBytes);
            Assert.Equal(0x4000, found[0].End - found[0].Start);
        }
    }

    [Fact]
    public void Each_mapping_is_judged_by_its_own_fields()
    {
        // The clean one follows one with pages of its own and is followed by an anonymous one.
        string[] listing =
        [
            .. Mapping("r--p", "1", "/lib/a.so", 16, 4),
            .. Mapping("r-xp", "2", "/lib/b.so", 12, 0),
            "7f0000008000-7f000000c000 rw-p 00000000 00:00 0",
            "Rss:                  16 kB",
            "Anonymous:            16 kB",
        ];
        var found = Assert.Single(ProcessMemory.CleanFileMappings(listing));
        Assert.Equal("/lib/b.so", found.Path);
    }

    [Fact]
    public void Dropping_leaves_every_byte_of_a_file_and_of_pages_the_process_wrote()
    {
        // Both /proc/self/smaps and the libc calls below are used as Linux provides them;
        // elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var page = Environment.SystemPageSize;
        var path = Path.GetTempFileName();
        try
        {
            var content = new byte[8 * page];
            // Adding the page number makes pages differ. With 4096-byte pages, i * 7 alone repeats
            // on each page; with it, the first byte of page 3 is 3, so a page restored from the
            // wrong place would show.
            for (var i = 0; i < content.Length; i++) content[i] = (byte)(i * 7 + i / page);
            File.WriteAllBytes(path, content);
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
            var fd = (int)file.DangerousGetHandle();

            // Read-only: its pages leave and come back from the file.
            var shared = mmap(0, (nuint)content.Length, ProtRead, MapPrivate, fd, 0);
            // Written, then made read-only as a relocated section is: its written page must survive.
            var written = mmap(0, (nuint)content.Length, ProtRead | ProtWrite, MapPrivate, fd, 0);
            // A failed mmap returns -1, not zero.
            Assert.NotEqual(-1, (long)shared);
            Assert.NotEqual(-1, (long)written);
            try
            {
                // Reading one byte in each page brings the whole mapping into memory.
                for (var i = 0; i < content.Length; i += page) _ = Marshal.ReadByte(shared, i);
                // The mapping is private, so this write gives page 3 its own copy and leaves the
                // file as it was. Dropping that copy would bring back the old byte.
                Marshal.WriteByte(written, 3 * page + 5, 0xEE);
                for (var i = 0; i < content.Length; i += page) _ = Marshal.ReadByte(written, i);
                // Now the permissions look like those of the clean mapping, and only the anonymous
                // size tells the two apart.
                Assert.Equal(0, mprotect(written, (nuint)content.Length, ProtRead));
                // Without this, the zero expected after the drop could be true from the start.
                Assert.True(ResidentKb(shared) > 0);

                Assert.True(ProcessMemory.DropCleanFilePages() > 0);

                // Must come before the copies below, since reading the mapping brings its pages
                // back.
                Assert.Equal(0, ResidentKb(shared));
                var expectedWritten = (byte[])content.Clone();
                expectedWritten[3 * page + 5] = 0xEE;
                var readShared = new byte[content.Length];
                var readWritten = new byte[content.Length];
                Marshal.Copy(shared, readShared, 0, content.Length);
                Marshal.Copy(written, readWritten, 0, content.Length);
                Assert.Equal(content, readShared);
                Assert.Equal(expectedWritten, readWritten);
            }
            finally
            {
                munmap(shared, (nuint)content.Length);
                munmap(written, (nuint)content.Length);
            }
        }
        finally { File.Delete(path); }
    }

    // The resident kilobytes of the mapping that starts at address.
    private static long ResidentKb(nint address)
    {
        // A header line starts with the address in lower-case hex and a dash. The first Rss line
        // after it belongs to that mapping, and its second word is the number.
        var start = address.ToString("x") + "-";
        var lines = File.ReadAllLines("/proc/self/smaps");
        for (var i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith(start, StringComparison.Ordinal)) continue;
            for (var j = i + 1; j < lines.Length; j++)
                if (lines[j].StartsWith("Rss:", StringComparison.Ordinal))
                    return long.Parse(lines[j].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        throw new InvalidOperationException("no mapping at " + start);
    }

    /// <summary>
    /// ProtWrite and MapPrivate share the value 2 but go to different parameters, prot and flags.
    /// </summary>
    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2;

    [DllImport("libc")] private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, long offset);
    [DllImport("libc")] private static extern int mprotect(nint addr, nuint length, int prot);
    [DllImport("libc")] private static extern int munmap(nint addr, nuint length);
}
