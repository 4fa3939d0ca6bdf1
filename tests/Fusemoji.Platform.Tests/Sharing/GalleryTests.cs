/*
 * Checks how a saved picture gets its name and its place on disk. The name cases feed
 * GalleryFileNames.Safe alone. The save cases run DesktopGalleryWriter against a real folder under
 * the temp path, which each test names with a fresh GUID and deletes in its finally block, so runs
 * do not meet each other's files.
 */
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;

namespace Fusemoji.Platform.Tests.Sharing;

public class GalleryTests
{
    /// <summary>
    /// The rules show when a row is traced: in "../../etc/passwd.png" the slashes become
    /// underscores, each pair of dots shrinks to one and the leading dot goes, which leaves
    /// "_._etc_passwd.png". In the last row 1 + 39 * 2 = 79 units are kept, since a 40th emoji
    /// would end at 81.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        // given, made safe
        { "grinning cat.png", "grinning cat.png" },
        { "../../etc/passwd.png", "_._etc_passwd.png" },
        { "..", "picture" },
        { "a/b\\c:d*e?f\"g<h>i|j.png", "a_b_c_d_e_f_g_h_i_j.png" },
        { "line\nbreak\ttab\u0007bell.png", "linebreaktabbell.png" },
        { "right\u202Eto left.png", "rightto left.png" },
        { "  .hidden. .png", "hidden.png" },
        { "one...two.png", "one.two.png" },
        { "CON.png", "_CON.png" },
        { "nul", "_nul" },
        { "", "picture" },
        { null, "picture" },
        { ".png", "picture.png" },
        { "😀 happy 🐱.PNG", "😀 happy 🐱.png" },
        { new string('x', 200) + ".png", new string('x', GalleryFileNames.MaxStemLength) + ".png" },
        // The cap never splits an emoji (two UTF-16 units each).
        { "a" + string.Concat(Enumerable.Repeat("😀", 60)) + ".png", "a" + string.Concat(Enumerable.Repeat("😀", 39)) + ".png" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_from_data_are_made_file_safe(string? given, string expected)
    {
        var safe = GalleryFileNames.Safe(given);
        Assert.Equal(expected, safe);
        // Common file systems cap a name at 255 bytes, not characters: 39 emoji are 78 UTF-16
        // units but 156 bytes in UTF-8.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(safe) <= 255);
        Assert.Equal(safe, Path.GetFileName(safe));
    }

    [Fact]
    public void A_picture_is_saved_in_the_album_folder_and_a_second_of_the_same_name_replaces_it()
    {
        var root = Path.Combine(Path.GetTempPath(), "fusemoji-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new TestHost();
            var gallery = new DesktopGalleryWriter(root);

            var first = gallery.SavePicture([1, 2, 3], "Fusemoji", "grin cat.png");
            var second = gallery.SavePicture([4, 5], "Fusemoji", "grin cat.png");
            var escaped = gallery.SavePicture([6], "../Elsewhere", "../../x.png");

            var expected = Path.Combine(root, "Fusemoji", "grin cat.png");
            Assert.Equal(expected, first);
            Assert.Equal(expected, second);
            // The second picture is shorter, so a write that did not truncate would leave 4, 5, 3.
            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(expected));
            Assert.Equal(["grin cat.png"], Directory.GetFiles(Path.Combine(root, "Fusemoji")).Select(Path.GetFileName));
            Assert.StartsWith(root + Path.DirectorySeparatorChar, escaped);
            // A path such as root/../Elsewhere would pass the prefix check above, so the count
            // also demands that the second album became a folder directly under root.
            Assert.Equal(2, Directory.GetDirectories(root).Length);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_and_returns_nothing()
    {
        var root = Path.Combine(Path.GetTempPath(), "fusemoji-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new TestHost();
            // WriteAllText does not create folders, so root has to exist before the blocking file
            // is written.
            Directory.CreateDirectory(root);
            // The album's name is taken by a file, so no folder can be made there.
            File.WriteAllText(Path.Combine(root, "Fusemoji"), "not a folder");

            Assert.Null(new DesktopGalleryWriter(root).SavePicture([1], "Fusemoji", "a.png"));
            Assert.Contains(host.LogCapture.Texts(Fusemoji.Engine.LogLevel.Error), t => t.Contains("could not save", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
