using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fusemoji.Pictures.Tests;

/// <summary>
/// The standalone service as a container or a terminal runs it: asked to stop by a signal, it finishes what
/// it answered, writes the pictures still waiting for the disk, and exits with 0.
/// </summary>
public sealed class ServeProcessTests
{
    private const int SigInt = 2, SigQuit = 3, SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    [InlineData(SigQuit)]
    public async Task A_stop_signal_ends_the_service_cleanly_with_every_answered_picture_on_disk(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A signal this process ignores (SIGINT and SIGQUIT in anything a shell started in the background)
        // is ignored by the child too, as a shell's background job is meant to: nothing to stop it by.
        if (IgnoredHere(signal)) return;
        var data = TestCatalogues.TempDirectory();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fusemoji.Pictures.dll"), "serve", "--urls", "http://127.0.0.1:0",
                     "--data-dir", data, "--catalogue", TestCatalogues.FixturePath, "--memory-cache-mb", "8" })
            start.ArgumentList.Add(a);
        using var service = Process.Start(start)!;
        var errors = service.StandardError.ReadToEndAsync();
        try
        {
            string? line;
            do line = await service.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
            while (line is not null && !line.StartsWith("picture service listening on ", StringComparison.Ordinal));
            Assert.NotNull(line);
            using var http = new HttpClient { BaseAddress = new Uri(line!["picture service listening on ".Length..].Split(',')[0].Trim()) };

            var pairs = TestCatalogues.Fixture.Pairs.Take(12).ToList();
            var answered = new Dictionary<string, byte[]>();
            foreach (var pair in pairs)
                answered[pair.Key] = await http.GetByteArrayAsync(pair.RelativeUrl).WaitAsync(TimeSpan.FromSeconds(120));

            // Straight after the answers, while their files may still be queued for the disk.
            Assert.Equal(0, kill(service.Id, signal));
            await service.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));

            Assert.True(service.ExitCode == 0, $"exit code {service.ExitCode}; stderr: {await errors}");
            var cache = Path.Combine(data, "picture-cache");
            Assert.Empty(Directory.EnumerateFiles(cache, "*.tmp", SearchOption.AllDirectories));
            foreach (var pair in pairs)
            {
                var file = Directory.EnumerateFiles(cache, pair.Key + ".png", SearchOption.AllDirectories).SingleOrDefault();
                Assert.True(file is not null, $"{pair.Key}.png was answered but not written before the exit");
                Assert.Equal(answered[pair.Key], await File.ReadAllBytesAsync(file!));
            }
        }
        finally
        {
            if (!service.HasExited) service.Kill(entireProcessTree: true);
        }
    }
}
