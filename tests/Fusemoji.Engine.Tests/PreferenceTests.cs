/*
 * Exercises the preference stores, mostly through real files in a temporary folder. A typical test
 * fills a FilePreferenceStore, calls Save, and opens a second store on the same path, so what it
 * reads back must have come from disk. The rest cover what surrounds a save: the .bak copy, a
 * leftover .tmp, an unreadable file moved aside, a disk that refuses the write, and a child
 * process killed while saving. Tests that check log lines create a TestHost first, because the
 * store's messages are captured there.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case its own
    /// folder and parallel runs cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusemoji-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides the System.IO.File class inside the test class, which is why the static
    /// file calls below are written with their full name.
    /// </summary>
    private string File => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // A test that never created the folder also ends up here: DirectoryNotFoundException is an
        // IOException, so it is swallowed as well.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Values_round_trip_through_the_file_each_as_its_own_kind()
    {
        var store = new FilePreferenceStore(File);
        store.SetString("PlayerData", "{\"name\":\"😀 ok \\\" \\n\"}");
        store.SetInt("coins", -42);
        store.SetFloat("volume", 0.1f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        // A new store has nothing in memory from the first one, so these values can come from the
        // saved file alone.
        var back = new FilePreferenceStore(File);
        Assert.Equal("{\"name\":\"😀 ok \\\" \\n\"}", back.GetString("PlayerData"));
        Assert.Equal(-42, back.GetInt("coins"));
        Assert.Equal(0.1f, back.GetFloat("volume"));
        Assert.False(back.HasKey("gone"));
        // A key read as another kind gives the default, as a missing key does.
        Assert.Equal(7, back.GetInt("PlayerData", 7));
        Assert.Equal("d", back.GetString("coins", "d"));
        // Numbers are the exception to the rule above: a stored integer can be read as a float, so
        // -42 comes back as -42f and not as the default.
        Assert.Equal(-42f, back.GetFloat("coins"));
        Assert.Equal(3, back.GetInt("nothing", 3));
    }

    /// <summary>
    /// In the last text the 8,191 letters put the first half of the emoji at character 8,192 and
    /// the second half at 8,193, so a cut after 8,192 characters would split the pair.
    /// </summary>
    public static TheoryData<string> HardTexts => new()
    {
        "",
        "quote \" backslash \\ slash /",
        "controls \u0000 \u0001 \b \f \n \r \t \u001f end",
        "emoji 😀👨‍👩‍👧 🇯🇵 and ü ß ✓",
        // A surrogate pair straddling the writer's 8,192-character chunks, and long runs between escapes.
        new string('a', 8191) + "😀" + new string('"', 3) + new string('b', 20000) + "\\",
    };

    [Theory]
    [MemberData(nameof(HardTexts))]
    public void Texts_that_need_escaping_come_back_exactly(string text)
    {
        var store = new FilePreferenceStore(File);
        store.SetString("text", text);
        // A second key after the hard text shows that the reader found the true end of that text
        // and did not run past it.
        store.SetString("after", "still here");
        store.Save();
        JsonNode.Parse(System.IO.File.ReadAllText(File)); // the file is valid JSON
        var back = new FilePreferenceStore(File);
        Assert.Equal(text, back.GetString("text"));
        Assert.Equal("still here", back.GetString("after"));
    }

    [Theory]
    [MemberData(nameof(HardTexts))]
    public void A_text_set_as_utf8_is_written_as_the_same_text_set_as_a_string_and_reads_back_as_it(string text)
    {
        var asString = new FilePreferenceStore(File);
        asString.SetString("text", text);
        asString.SetString("after", "still here");
        asString.Save();
        // Keep the raw bytes from the string route; the UTF-8 route below must produce the same
        // file byte for byte.
        var written = System.IO.File.ReadAllBytes(File);

        var asUtf8 = new FilePreferenceStore(File);
        asUtf8.SetUtf8String("text", System.Text.Encoding.UTF8.GetBytes(text));
        // Read before Save, so this is the conversion from the bytes held in memory, not a trip
        // through the file.
        Assert.Equal(text, asUtf8.GetString("text"));
        Assert.Equal(text, asUtf8.GetStoredText("text"));
        asUtf8.Save();
        Assert.Equal(written, System.IO.File.ReadAllBytes(File));
        Assert.Equal(text, new FilePreferenceStore(File).GetString("text"));
    }

    [Fact]
    public void A_utf8_text_set_again_keeps_its_buffer_and_a_string_set_over_it_replaces_it()
    {
        var store = new MemoryPreferenceStore();
        var record = System.Text.Encoding.UTF8.GetBytes("{\"collection\":[" + new string('x', 100_000) + "]}");
        store.SetUtf8String("PlayerData", record);
        var kept = store.GetUtf8String("PlayerData");
        Assert.True(kept.Span.SequenceEqual(record));
        // The prefix {"collection":[ is 15 bytes long, so index 20 falls among the x characters.
        // The change keeps the length the same.
        record[20] = (byte)'y';
        Assert.NotEqual(record[20], kept.Span[20]); // the store keeps a copy, not the caller's buffer

        // The same text, and then a slightly longer one, go into the buffer the key already has.
        store.SetUtf8String("PlayerData", record);
        // Two spaces take the record from 100,017 to 100,019 bytes, little enough to fit the spare
        // room in the existing buffer.
        var grown = record.Concat("  "u8.ToArray()).ToArray();
        store.SetUtf8String("PlayerData", grown);
        // TryGetArray exposes the array behind each memory. As kept was handed out before the
        // later sets, finding the same array proves reuse, and also means that an earlier result
        // shares its storage with later texts.
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(kept, out var before);
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(store.GetUtf8String("PlayerData"), out var after);
        Assert.Same(before.Array, after.Array);
        Assert.True(store.GetUtf8String("PlayerData").Span.SequenceEqual(grown));

        store.SetString("PlayerData", "plain");
        Assert.Equal("plain", store.GetString("PlayerData"));
        Assert.Equal("plain"u8.ToArray(), store.GetUtf8String("PlayerData").ToArray());
    }

    [Fact]
    public void A_save_keeps_the_previous_copy_as_bak()
    {
        var store = new FilePreferenceStore(File);
        store.SetInt("n", 1);
        store.Save();
        // The first save has no earlier file to keep, so no backup appears until the second one.
        Assert.False(System.IO.File.Exists(File + ".bak"));
        store.SetInt("n", 2);
        store.Save();
        Assert.Equal(1, JsonNode.Parse(System.IO.File.ReadAllText(File + ".bak"))!["n"]!.GetValue<int>());
        Assert.Equal(2, new FilePreferenceStore(File).GetInt("n"));
    }

    /// <summary>
    /// The cases are a text cut off in the middle, an empty file, valid JSON whose root is not an
    /// object, and an object that repeats a key. Each counts as unreadable as a whole, so no values
    /// are salvaged from it.
    /// </summary>
    [Theory]
    [InlineData("{\"PlayerData\": \"half")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1,\"a\":2}")]
    public void An_unreadable_file_is_moved_aside_with_a_time_stamp_and_logged(string content)
    {
        using var host = new TestHost();
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, content);
        var store = new FilePreferenceStore(File);
        Assert.False(store.HasKey("PlayerData"));
        // The file is moved, not copied: the original path is free again, and the full content
        // survives under the stamped name that the log line gives.
        Assert.False(System.IO.File.Exists(File));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(host.LogCapture.Texts(LogLevel.Error)));
    }

    [Theory]
    [InlineData(DiskFaultKind.ReadOnly)]
    [InlineData(DiskFaultKind.Full)]
    public void A_save_the_disk_refuses_keeps_the_old_file_whole_leaves_no_temp_and_says_where(DiskFaultKind kind)
    {
        using var host = new TestHost();
        using var disk = DiskFault.Create(kind, kilobytes: 256);
        var file = Path.Combine(disk.Folder, "preferences.json");
        var store = disk.Attach(new FilePreferenceStore(file));
        store.SetString("PlayerData", "old record");
        store.Save();
        var before = System.IO.File.ReadAllBytes(file);
        // Null means the location can be written. Otherwise the result is a message, which must
        // name the folder.
        Assert.Null(store.CheckWritable());

        disk.Apply();
        Assert.Contains(disk.Folder, store.CheckWritable());
        store.SetString("PlayerData", new string('n', 300_000)); // more than the whole disk holds
        // ThrowsAny also accepts types derived from IOException, since a read-only disk and a full
        // one need not raise the same one.
        var e = Assert.ThrowsAny<IOException>(store.Save);
        Assert.Contains(file, e.Message);

        // The old file must match byte for byte, which holds only if the new text is not written
        // straight over it.
        Assert.Equal(before, System.IO.File.ReadAllBytes(file));
        Assert.False(System.IO.File.Exists(file + ".tmp"), "the failed save left its temporary file");
        Assert.Equal(file, store.Location);
        // The value stays in memory, for the next save to try again.
        Assert.Equal(300_000, store.GetString("PlayerData").Length);
    }

    [Fact]
    public void An_unfinished_save_left_by_an_earlier_run_is_removed_at_the_next_start()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, "{\"n\": 1}");
        System.IO.File.WriteAllText(File + ".tmp", "{\"n\": 2, \"big\": \"cut off");

        // Opening the store is what clears the leftover .tmp. Its n of 2 is ignored, because an
        // unfinished save must not win over the complete file.
        var store = new FilePreferenceStore(File);

        Assert.Equal(1, store.GetInt("n"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Contains(host.LogCapture.Texts(LogLevel.Warning), t => t.Contains(File + ".tmp"));
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_an_old_or_a_new_complete_text()
    {
        Directory.CreateDirectory(dir);
        // A fixed seed repeats the same delays in each run, though the exact point where a kill
        // lands still depends on the machine.
        var random = new Random(20240611);
        var lastSeen = -1;
        for (var round = 0; round < 6; round++)
        {
            // The rounds share one file, so from the second round on the child starts with
            // whatever the last kill left behind.
            using (var child = StartSaveLoop())
            {
                // Waiting for this line keeps the child's start-up time out of the random delay,
                // so the kill lands while it is saving.
                Assert.Equal("saving", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 120));
                child.Kill(entireProcessTree: true);
                // Kill does not wait for the process to end. Without this the child could still be
                // touching the file while it is read below.
                child.WaitForExit();
            }
            var root = JsonNode.Parse(System.IO.File.ReadAllText(File))!.AsObject();
            var n = root["n"]!.GetValue<int>();
            // The long text is worked out again from n, so a file that mixed two saves would fail
            // here even if it were still valid JSON.
            Assert.Equal(ChildProcess.SaveText(n), root["big"]!.GetValue<string>());
            Assert.True(n >= 0);
            lastSeen = n;
            // The store itself opens it as readable, with no file moved aside.
            Assert.Equal(n, new FilePreferenceStore(File).GetInt("n", -1));
            Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        }
        Assert.True(lastSeen >= 0);
    }

    /// <summary>
    /// Runs the assembly that holds ChildProcess as a separate program in its save-loop mode, since
    /// killing a save halfway needs a process other than the test runner. The caller disposes the
    /// returned process.
    /// </summary>
    private Process StartSaveLoop()
    {
        var self = typeof(ChildProcess).Assembly.Location;
        // Reuses the running dotnet executable when the tests are hosted by it; under any other
        // runner it falls back to finding dotnet on the search path.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("save-loop");
        info.ArgumentList.Add(File);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the save loop");
    }
}
