using System.Diagnostics;
using Fusemoji.EmojiArt;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// The prepared art (<see cref="PreparedArt"/>) for a serving process: loaded from the data folder when it
/// was made from this art, this catalogue and this build; otherwise made by <c>prepare</c> in a child
/// process of this same program, so the SVG code and the garbage of parsing stay out of the service, and
/// loaded then. Null when it cannot be had: the renderer then reads the SVGs itself, as it always could.
/// </summary>
public static class ArtPreparation
{
    /// <summary>Makes the file elsewhere; true when it was written, with what to log either way.</summary>
    public delegate Task<(bool Written, string Detail)> Maker(CancellationToken ct);

    /// <summary>Never throws: every failure is one log line and a null.</summary>
    public static async Task<PreparedArt?> ObtainAsync(string dataDirectory, PictureCatalogue catalogue, Maker make, Action<string> log, CancellationToken ct = default)
    {
        try
        {
            // Without the art folder there is nothing to prepare; the renderer says how to restore it.
            if (!Directory.Exists(ArtPaths.SvgDirectory)) return null;
            var path = Path.Combine(dataDirectory, PreparedArt.FileName);
            var key = PreparedArt.KeyOf(catalogue, ArtPaths.SvgDirectory);
            var art = PreparedArt.TryRead(path, key, out var problem);
            if (art is not null) return art;
            if (File.Exists(path)) log($"prepared art: {path} is {problem}; making it again");
            var (written, detail) = await make(ct).ConfigureAwait(false);
            if (!written)
            {
                log($"prepared art: could not be made ({detail}); this process reads the SVGs itself");
                return null;
            }
            art = PreparedArt.TryRead(path, key, out problem);
            if (art is null) log($"prepared art: {path} is {problem} once made; this process reads the SVGs itself");
            else log($"prepared art: {detail}");
            return art;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e)
        {
            log($"prepared art: could not be had ({e.GetType().Name}: {e.Message}); this process reads the SVGs itself");
            return null;
        }
    }

    /// <summary>Runs <c>prepare</c> for <paramref name="dataDirectory"/> in a child process of this program.</summary>
    public static Maker ChildProcess(string dataDirectory, string? cataloguePath) => async ct =>
    {
        var host = Environment.ProcessPath;
        if (host is null) return (false, "this program's path is unknown");
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Started as "dotnet Fusemoji.Pictures.dll": the child needs the program too.
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ArtPreparation).Assembly.Location);
        start.ArgumentList.Add("prepare");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDirectory);
        if (cataloguePath is not null)
        {
            start.ArgumentList.Add("--catalogue");
            start.ArgumentList.Add(cataloguePath);
        }
        using var child = Process.Start(start);
        if (child is null) return (false, $"{host} did not start");
        var output = child.StandardOutput.ReadToEndAsync(ct);
        var errors = child.StandardError.ReadToEndAsync(ct);
        try
        {
            await child.WaitForExitAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { child.Kill(); } catch (InvalidOperationException) { }
            throw;
        }
        var said = (await output.ConfigureAwait(false)).Trim();
        var complaint = (await errors.ConfigureAwait(false)).Trim();
        return child.ExitCode == 0
            ? (true, said)
            : (false, $"'prepare' ended with exit code {child.ExitCode}" + (complaint.Length > 0 ? ": " + complaint.Split('\n')[^1].Trim() : ""));
    };
}
