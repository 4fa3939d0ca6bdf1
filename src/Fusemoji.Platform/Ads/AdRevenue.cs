using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;

namespace Fusemoji.Platform.Ads;

/// <summary>One revenue report for the attribution library.</summary>
public sealed class AdRevenue(string source)
{
    /// <summary>The source constant of our own ad network.</summary>
    public const string HouseNetworkSource = "fmhouse";

    public string Source { get; } = source;
    public double Revenue { get; private set; }
    public string Currency { get; private set; } = "";
    /// <summary>The kind of ad that earned it, when the reporter knows.</summary>
    public AdFormat? Format { get; set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency ?? "";
    }
}

/// <summary>The attribution library: takes ad revenue reports.</summary>
public interface IAdRevenueReporter
{
    void TrackAdRevenue(AdRevenue revenue);
}

/// <summary>
/// Appends each report as one JSON line to a file (the data folder's "ad-revenue.jsonl"). Reports are
/// handed to a writer of its own, so a report never waits for the disk on the frame loop; disposing
/// writes out what is still queued.
/// </summary>
public sealed class AdRevenueLog : IAdRevenueReporter, IDisposable
{
    public const string FileName = "ad-revenue.jsonl";

    private readonly Channel<string> lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;
    private readonly TimeProvider clock;

    public AdRevenueLog(string path, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.clock = clock ?? TimeProvider.System;
        writer = Task.Run(WriteAll);
    }

    public string Path { get; }

    /// <summary>Lines that could not be written, since nothing on the frame loop waits to hear it.</summary>
    public int FailedWrites => failedWrites;
    private volatile int failedWrites;

    public void TrackAdRevenue(AdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        var line = JsonSerializer.Serialize(new RevenueLine(
            revenue.Source,
            revenue.Revenue,
            revenue.Currency,
            revenue.Format is { } f ? FormatName(f) : null,
            clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)), LineOptions);
        lines.Writer.TryWrite(line);
    }

    private static readonly JsonSerializerOptions LineOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private sealed record RevenueLine(string Source, double Amount, string Currency, string? AdKind, string Time);

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.AppOpen => "app_open",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.Banner => "banner",
        _ => "native",
    };

    private async Task WriteAll()
    {
        var reader = lines.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var batch = new List<string>();
            while (reader.TryRead(out var l)) batch.Add(l);
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                await File.AppendAllLinesAsync(Path, batch).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failedWrites += batch.Count;
            }
        }
    }

    /// <summary>Stops taking reports and waits until every one queued so far is on disk.</summary>
    public void Dispose()
    {
        lines.Writer.TryComplete();
        writer.GetAwaiter().GetResult();
    }
}
