using Fusemoji.Engine;
using Fusemoji.Game.Tests.Merge;
using Fusemoji.Soak;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Soak;

/// <summary>
/// The picture service's routes the game uses, on loopback: probe, remote config and pictures, each at the
/// size its "?size=" asks for (the stored 256 px without one), as the service answers.
/// </summary>
internal sealed class SoakService : IDisposable
{
    private readonly LoopbackHttpServer server = new(Answer) { KeepQuery = true };

    private static LoopbackResponse Answer(string target)
    {
        var q = target.IndexOf('?');
        var path = q >= 0 ? target[..q] : target;
        return path switch
        {
            "/healthz" => LoopbackResponse.Text(200, "ok"),
            "/v1/remote-config" => LoopbackResponse.Text(200, """{"AdsConfig":"{\"level\":0,\"time\":20,\"bannerTime\":10}"}""", "application/json"),
            _ when path.StartsWith("/v1/combos/", StringComparison.Ordinal) => new LoopbackResponse(200, ComboServer.PictureFor(path, SizeAsked(target[(q < 0 ? target.Length : q)..])), "image/png"),
            _ => LoopbackResponse.Text(404, "not found"),
        };
    }

    // "?size=N" among the query's fields; the stored size without it.
    internal static int SizeAsked(string query)
    {
        foreach (var field in query.TrimStart('?').Split('&'))
            if (field.StartsWith("size=", StringComparison.Ordinal) && int.TryParse(field.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size) && size is > 0 and <= 4096)
                return size;
        return PictureSizes.Stored;
    }

    public string Origin => server.Origin;

    public void Dispose() => server.Dispose();
}

/// <summary>
/// Short runs of the soak's restless player over the whole game as the desktop composes it: a few
/// hundred actions, every screen it can reach, no unexpected error and no exception.
/// </summary>
public abstract class AutoplayTests
{
    // One seed a class: classes run side by side, the cases of one class in turn.
    protected abstract int Seed { get; }

    [Fact]
    public void A_restless_player_meets_no_error_on_any_screen()
    {
        var seed = Seed;
        using var service = new SoakService();
        using var game = new SoakGame(service.Origin, seed);
        game.UntilHome();
        // Every answer lands at the same frame whatever the machine's load, so the seed plays one game.
        game.Host.IoTakesNoFrames = true;
        using var player = new AutoPlayer(game.Host, seed) { DrawEvery = 25 };
        var actions = 0;
        Assert.True(player.Play(() => ++actions > 400), string.Join("\n", player.Failures));
        // A restless player leaves Home for the studio and the games.
        Assert.Contains(ScreenName.Home, player.ScreensSeen.Keys);
        Assert.True(player.ScreensSeen.Count >= 3, "screens seen: " + string.Join(", ", player.ScreensSeen.Keys));
        Assert.True(player.Tapped.Count >= 15, $"only {player.Tapped.Count} different buttons were reachable");
    }
}

public class AutoplaySeed1Tests : AutoplayTests { protected override int Seed => 1; }

public class AutoplaySeed2Tests : AutoplayTests { protected override int Seed => 2; }

/// <summary>Each network or ad fault on while the restless player plays, then off: the game is back on its feet.</summary>
public abstract class FaultTests
{
    // One fault a class, so the six run side by side.
    protected abstract NetworkFault Fault { get; }
    protected virtual bool AdsFail => false;

    [Fact]
    public void The_game_goes_on_through_a_fault_and_recovers_when_it_ends() => GoesOnAndRecovers(Fault, AdsFail);

    private static void GoesOnAndRecovers(NetworkFault fault, bool adsFail)
    {
        using var service = new SoakService();
        using var game = new SoakGame(service.Origin, seed: 7);
        game.UntilHome();
        var host = game.Host;
        using var player = new AutoPlayer(host, 7) { DrawEvery = 0 };
        var faultOn = true;
        // Answers 2 s late are within every time-out: nothing may fail even while they last.
        player.IsExpected = _ => faultOn && fault != NetworkFault.Slow;

        game.Faults.Fault = fault;
        game.Network.FailEveryLoad = adsFail;
        var actions = 0;
        Assert.True(player.Play(() => ++actions > 150), string.Join("\n", player.Failures));
        if (fault != NetworkFault.None)
        {
            // The remote config is fetched at start only: ask again, as the next launch would.
            host.Services.Get<Fusemoji.Platform.Cloud.IRemoteConfigService>()!.FetchAsync(TimeSpan.Zero);
            host.StepUntil(() => host.Engine.Queue.InFlight == 0, 600, "the faulted requests to end");
            Assert.True(game.Faults.Faulted > 0, "the fault met no request");
        }

        game.Faults.Fault = NetworkFault.None;
        game.Network.FailEveryLoad = false;
        // Whatever was under way during the fault ends first; from then on, nothing may fail.
        host.StepUntil(() => host.Engine.Queue.InFlight == 0, 600, "the requests under way to end");
        host.Step(2);
        faultOn = false;
        NoInternetConnection.Instance.CheckInternet();
        host.StepUntil(() => NoInternetConnection.Instance.haveInternet, 600, "the connection to be back");
        actions = 0;
        Assert.True(player.Play(() => ++actions > 150), string.Join("\n", player.Failures));
        if (fault is NetworkFault.Stopped or NetworkFault.Garbage or NetworkFault.ServerError)
            Assert.True(player.ExpectedErrors > 0, "the fault was never noticed: no failure was logged while it lasted");
    }
}

public class ServiceStoppedFaultTests : FaultTests { protected override NetworkFault Fault => NetworkFault.Stopped; }

public class SlowAnswersFaultTests : FaultTests { protected override NetworkFault Fault => NetworkFault.Slow; }

public class GarbageAnswersFaultTests : FaultTests { protected override NetworkFault Fault => NetworkFault.Garbage; }

public class ServerErrorFaultTests : FaultTests { protected override NetworkFault Fault => NetworkFault.ServerError; }

public class RemoteConfigGarbageFaultTests : FaultTests { protected override NetworkFault Fault => NetworkFault.RemoteConfigGarbage; }

// Every ad load fails, the network is fine.
public class AdLoadFaultTests : FaultTests
{
    protected override NetworkFault Fault => NetworkFault.None;
    protected override bool AdsFail => true;
}
