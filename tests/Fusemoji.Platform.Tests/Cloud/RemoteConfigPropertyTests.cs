using System.Text.Json;
using CsCheck;
using Fusemoji.Engine;
using Fusemoji.Platform.Cloud;
using Fusemoji.TestSupport;

namespace Fusemoji.Platform.Tests.Cloud;

/// <summary>Whatever the remote-config server answers, or the stored copy holds, nothing throws and the values in force stay usable.</summary>
public sealed class RemoteConfigPropertyTests
{
    private const string Good = """{"AdsConfig":"{\"level\":0,\"time\":120,\"bannerTime\":30}","flag":true,"k":"old"}""";

    /// <summary>Random texts, and good answers damaged.</summary>
    private static readonly Gen<string> Bodies = Gen.Frequency(
        (1, Gen.String),
        (1, Gen.String[Gen.Char[TextMutations.Alphabet], 0, 80]),
        (4, Gen.Int.Array[3, 12].Select(c => TextMutations.Apply(Good, c))));

    [Fact]
    public async Task A_fetch_of_any_answer_ends_in_success_or_failure_and_failure_leaves_the_old_values()
    {
        using var folder = new CloudFolder();
        var body = Good;
        using var server = new LoopbackServer((_, _) => Task.FromResult((200, body)));
        using (var first = new RemoteConfigService(server.Url, folder.Path, folder.Queue, timeout: TimeSpan.FromSeconds(5)))
        {
            await first.FetchAsync(TimeSpan.Zero);
            Assert.True(await first.ActivateAsync());
        }

        await Bodies.SampleAsync(async answer =>
        {
            body = answer;
            using var service = new RemoteConfigService(server.Url, folder.Path, folder.Queue, timeout: TimeSpan.FromSeconds(5));
            var before = service.GetKeys().ToDictionary(k => k, k => service.GetValue(k));
            await service.FetchAsync(TimeSpan.Zero);
            switch (service.LastFetchStatus)
            {
                case LastFetchStatus.Failure:
                    Assert.False(await service.ActivateAsync());
                    Assert.Equal(before, service.GetKeys().ToDictionary(k => k, k => service.GetValue(k)));
                    break;
                case LastFetchStatus.Success:
                    // Only a JSON object is an answer; each member becomes a value, a text as itself.
                    // The server sent the text as UTF-8, a lone surrogate replaced.
                    var sent = System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(answer));
                    using (var doc = JsonDocument.Parse(sent))
                    {
                        await service.ActivateAsync();
                        // A key given twice (a mutation can make one) takes its last value.
                        var expected = new Dictionary<string, string?>(StringComparer.Ordinal);
                        foreach (var p in doc.RootElement.EnumerateObject())
                            expected[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                        foreach (var (name, value) in expected)
                            Assert.Equal(value, service.GetValue(name).StringValue);
                    }
                    // Put the good values back for the next case.
                    body = Good;
                    await service.FetchAsync(TimeSpan.Zero);
                    await service.ActivateAsync();
                    break;
                default:
                    Assert.Fail($"the fetch ended {service.LastFetchStatus}");
                    break;
            }
        }, iter: 60, threads: 1);
    }

    [Fact]
    public async Task A_damaged_stored_copy_never_stops_the_service_and_the_defaults_stay_in_force()
    {
        using var folder = new CloudFolder();
        var unreachable = LoopbackServer.Unreachable();
        var stored = """{"fetchedAt":"2025-03-01T12:00:00Z","values":{"k":"kept","AdsConfig":"{}"}}""";
        await Gen.Frequency((1, Gen.String), (4, Gen.Int.Array[3, 12].Select(c => TextMutations.Apply(stored, c)))).SampleAsync(async text =>
        {
            // What a file can hold: UTF-8, a lone surrogate replaced.
            File.WriteAllBytes(folder.File(RemoteConfigService.ActiveFileName), new System.Text.UTF8Encoding(false).GetBytes(text));
            using var service = new RemoteConfigService(unreachable, folder.Path, folder.Queue, timeout: TimeSpan.FromSeconds(5));
            await service.SetDefaultsAsync(new Dictionary<string, string> { ["k"] = "default" });
            var value = service.GetValue("k");
            Assert.True(value.HasValue);
            if (value.Source == ConfigValueSource.Default) Assert.Equal("default", value.StringValue);
        }, iter: 80, threads: 1);
    }
}
