/*
 * Checks how remote values travel from a server answer to being in force: a fetch only collects
 * them, an activation puts them in force and stores them, and defaults fill the keys that are
 * left. Several services built one after another on the same CloudFolder act as successive starts
 * of the app, because the stored file is all that passes between them. Scripted servers and an
 * unreachable address supply good, bad and missing answers. The last test uses a stepped engine,
 * since continuations run only in its frames.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Cloud;
using Fusemoji.TestSupport;

namespace Fusemoji.Platform.Tests.Cloud;

public sealed class RemoteConfigServiceTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The default clock stands still at T0, so a stored copy ages only in tests that pass a clock
    /// and advance it. Calling this twice with the same folder imitates a restart.
    /// </summary>
    private static RemoteConfigService Service(CloudFolder folder, string url, ManualClock? clock = null, TimeSpan? timeout = null) =>
        new(url, folder.Path, folder.Queue, timeout: timeout ?? TimeSpan.FromSeconds(5), clock: clock ?? new ManualClock(T0));

    /// <summary>
    /// An age limit of zero forces a request however recent the last fetch was. ActivateAsync
    /// returns true only if a fetched set was waiting, so this also proves that something new came
    /// into force.
    /// </summary>
    private static async Task FetchAndActivate(RemoteConfigService service)
    {
        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, service.LastFetchStatus);
        Assert.True(await service.ActivateAsync());
    }

    [Fact]
    public async Task Fetched_values_are_in_force_only_after_activation_and_defaults_fill_the_other_keys()
    {
        using var folder = new CloudFolder();
        using var server = new LoopbackServer(200, """{"AdsConfig":"{\"time\":7}","flag":true,"limits":{"a":1}}""");
        using var service = Service(folder, server.Url);
        // One default shares its key with the server's answer and the other does not, so both
        // overriding and filling in are covered.
        await service.SetDefaultsAsync(new Dictionary<string, string> { ["AdsConfig"] = "{}", ["onlyDefault"] = "x" });

        Assert.Equal(LastFetchStatus.Pending, service.LastFetchStatus);
        Assert.Equal(new ConfigValue("{}", ConfigValueSource.Default), service.GetValue("AdsConfig"));

        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, service.LastFetchStatus);
        // The fetch has succeeded, but the default still holds, and the keys below do not yet
        // include flag or limits.
        Assert.Equal(new ConfigValue("{}", ConfigValueSource.Default), service.GetValue("AdsConfig"));
        Assert.Equal(["AdsConfig", "onlyDefault"], service.GetKeys());

        Assert.True(await service.ActivateAsync());
        // The server sends this value as a JSON string, so its escapes are resolved: {\"time\":7}
        // in the body becomes {"time":7} here.
        Assert.Equal(new ConfigValue("""{"time":7}""", ConfigValueSource.Remote), service.GetValue("AdsConfig"));
        // A member that is not a string is kept as its JSON text.
        Assert.Equal("true", service.GetValue("flag").StringValue);
        Assert.Equal("""{"a":1}""", service.GetValue("limits").StringValue);
        Assert.Equal(new ConfigValue("x", ConfigValueSource.Default), service.GetValue("onlyDefault"));
        Assert.Equal(ConfigValue.Missing, service.GetValue("nobody"));
        // The keys are the union of remote values and defaults. AdsConfig exists in both and is
        // listed once.
        Assert.Equal(["AdsConfig", "flag", "limits", "onlyDefault"], service.GetKeys());

        Assert.False(await service.ActivateAsync()); // nothing new since
    }

    /// <summary>
    /// With a limit of 3600 seconds, an age of 10 is served without a request and an age of 3601
    /// asks again. With limit 0 and no time passed, the age equals the limit and the server is
    /// still asked. The rows with a new run show that the age is also known after a restart.
    /// </summary>
    public static TheoryData<int, int, bool, int> CacheCases => new()
    {
        // age limit (s), seconds between the two fetches, second fetch in a new run, requests made
        { 0, 0, false, 2 },
        { 3600, 10, false, 1 },
        { 3600, 3601, false, 2 },
        { 3600, 10, true, 1 },
        { 0, 10, true, 2 },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public async Task A_fetch_within_the_age_limit_of_the_last_successful_one_asks_no_server(int limitSeconds, int gapSeconds, bool newRun, int expectedRequests)
    {
        using var folder = new CloudFolder();
        using var server = new LoopbackServer(200, """{"k":"v"}""");
        var clock = new ManualClock(T0);
        var limit = TimeSpan.FromSeconds(limitSeconds);
        var first = Service(folder, server.Url, clock);
        await first.FetchAsync(limit);
        // Activation is what stores the values with their fetch time. Without it, a new run would
        // find no earlier fetch to measure the age from.
        await first.ActivateAsync();

        clock.Advance(TimeSpan.FromSeconds(gapSeconds));
        var second = newRun ? Service(folder, server.Url, clock) : first;
        if (newRun) first.Dispose();
        await second.FetchAsync(limit);

        // A fetch that is skipped because the values are recent still ends as Success, even in a
        // new run that has sent no request itself.
        Assert.Equal(LastFetchStatus.Success, second.LastFetchStatus);
        Assert.Equal(expectedRequests, server.Requests);
        Assert.Equal("v", second.GetValue("k").StringValue);
        second.Dispose();
    }

    /// <summary>
    /// Status 0 and -1 are not HTTP codes but markers for the test: 0 selects an address where
    /// nothing listens, and -1 makes the server hold its answer back.
    /// </summary>
    public static TheoryData<string, int, string, string> BadAnswers => new()
    {
        // case, status, body, what the log line says
        { "server error", 500, """{"k":"new"}""", "HTTP 500" },
        { "not an object", 200, "[1, 2]", "not an object" },
        { "not JSON", 200, "k=new", "not JSON" },
        { "no server", 0, "", "" },
        { "no answer in time", -1, "", "no answer within" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_fetch_that_gets_no_usable_answer_fails_and_leaves_the_values_in_force(string name, int status, string body, string logged)
    {
        using var folder = new CloudFolder();
        using var good = new LoopbackServer(200, """{"k":"old"}""");
        // Stores k = old through a working server first, so that the failing fetch has values in
        // force which it could spoil.
        using (var earlier = Service(folder, good.Url)) await FetchAndActivate(earlier);

        using var bad = new LoopbackServer(async (_, stop) =>
        {
            // This wait ends only by cancellation, which throws, so the marker -1 is never sent as
            // a status.
            if (status < 0) await Task.Delay(Timeout.Infinite, stop);
            return (status, body);
        });
        var url = status == 0 ? LoopbackServer.Unreachable() : bad.Url;
        // The short limit keeps the case without an answer quick. The other cases must get their
        // answer or error within the same 300 ms.
        using var service = Service(folder, url, timeout: TimeSpan.FromMilliseconds(300));

        await service.FetchAsync(TimeSpan.Zero);

        Assert.Equal(LastFetchStatus.Failure, service.LastFetchStatus);
        Assert.False(await service.ActivateAsync());
        Assert.Equal(new ConfigValue("old", ConfigValueSource.Remote), service.GetValue("k"));
        // The row's name is passed as the assertion message, so a failure shows which case broke.
        Assert.True(folder.LogCapture.Contains("Remote values not fetched from " + url, LogLevel.Warning), name);
        Assert.True(folder.LogCapture.Contains(logged, LogLevel.Warning), name);
    }

    [Fact]
    public async Task The_status_is_pending_while_the_server_has_not_answered()
    {
        using var folder = new CloudFolder();
        // The server answers only once this is completed. The check for Pending therefore does not
        // depend on timing, as long as the service's five seconds have not run out.
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, _) =>
        {
            await release.Task;
            return (200, """{"k":"v"}""");
        });
        using var service = Service(folder, server.Url);

        // Not awaited here: the answer is released only further down, so awaiting now would end in
        // the timeout.
        var fetch = service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Pending, service.LastFetchStatus);
        release.SetResult();
        await fetch;
        Assert.Equal(LastFetchStatus.Success, service.LastFetchStatus);
    }

    [Fact]
    public async Task Activated_values_are_in_force_at_the_next_start_and_fetched_ones_only_once_activated()
    {
        using var folder = new CloudFolder();
        using var server = new LoopbackServer(200, """{"AdsConfig":"{\"time\":60}","gone":"soon"}""");
        using (var first = Service(folder, server.Url)) await FetchAndActivate(first);

        // Fetched but never activated: the next start must not see these.
        server.Respond = (_, _) => Task.FromResult((200, """{"AdsConfig":"{\"time\":5}"}"""));
        // This start has no server, so the values can only come from the stored file. Defaults set
        // after loading must not override them.
        using (var second = Service(folder, LoopbackServer.Unreachable()))
        {
            await second.SetDefaultsAsync(new Dictionary<string, string> { ["AdsConfig"] = "{}" });
            Assert.Equal(new ConfigValue("""{"time":60}""", ConfigValueSource.Remote), second.GetValue("AdsConfig"));
            Assert.Equal("soon", second.GetValue("gone").StringValue);
        }
        using (var third = Service(folder, server.Url))
        {
            Assert.Equal("""{"time":60}""", third.GetValue("AdsConfig").StringValue);
            await third.FetchAsync(TimeSpan.Zero);
        }
        // The third run fetched time 5 but ended without activating, so this run must still begin
        // with 60. It then activates 5 for the fifth.
        using (var fourth = Service(folder, server.Url))
        {
            Assert.Equal("""{"time":60}""", fourth.GetValue("AdsConfig").StringValue);
            await FetchAndActivate(fourth);
        }
        using (var fifth = Service(folder, LoopbackServer.Unreachable()))
        {
            // An activation replaces the whole set: keys the server dropped are gone.
            Assert.Equal("""{"time":5}""", fifth.GetValue("AdsConfig").StringValue);
            Assert.Equal(ConfigValue.Missing, fifth.GetValue("gone"));
        }
        // The folder must end up with the active file alone: no temporary file and no trace of the
        // set that was fetched but not activated.
        Assert.Equal([RemoteConfigService.ActiveFileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.DoesNotContain(folder.LogCapture.Texts(LogLevel.Warning), t => t.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_temporary_file_of_a_write_killed_or_refused_by_a_full_disk_is_removed_at_the_next_start()
    {
        using var folder = new CloudFolder();
        using var server = new LoopbackServer(200, """{"k":"kept"}""");
        using (var first = Service(folder, server.Url)) await FetchAndActivate(first);
        var tmp = folder.File(RemoteConfigService.ActiveFileName + ".tmp");
        // Imitates an interrupted write: an empty temporary file beside an intact active file.
        File.WriteAllText(tmp, "");

        // The constructor alone has to clean up and load, since no other call comes before the
        // checks.
        using var next = Service(folder, LoopbackServer.Unreachable());

        Assert.False(File.Exists(tmp));
        Assert.Equal("kept", next.GetValue("k").StringValue);
        Assert.Contains(folder.LogCapture.Texts(LogLevel.Warning), t => t.Contains(tmp, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks one demand on the stored copy: it must be complete JSON, an object, with a
    /// fetchedAt that is present and parses as a time, and with texts as values. The number 5 is
    /// refused here, although a server answer may hold one, because activation stores such members
    /// as text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"fetchedAt\":\"2025-03-01T12:00:00Z\",\"values\":{\"k\":")]
    [InlineData("[1]")]
    [InlineData("{\"values\":{\"k\":\"v\"}}")]
    [InlineData("{\"fetchedAt\":\"yesterday\",\"values\":{\"k\":\"v\"}}")]
    [InlineData("{\"fetchedAt\":\"2025-03-01T12:00:00Z\",\"values\":{\"k\":5}}")]
    public async Task A_damaged_stored_copy_is_ignored_with_a_log_line_and_replaced_by_the_next_activation(string stored)
    {
        using var folder = new CloudFolder();
        File.WriteAllText(folder.File(RemoteConfigService.ActiveFileName), stored);
        using var server = new LoopbackServer(200, """{"k":"fresh"}""");

        using (var service = Service(folder, server.Url))
        {
            // The warning is already there before any method is called, so the stored copy is read
            // in the constructor.
            Assert.Contains(folder.LogCapture.Texts(LogLevel.Warning), t => t.Contains("damaged and were ignored", StringComparison.Ordinal));
            await service.SetDefaultsAsync(new Dictionary<string, string> { ["k"] = "default" });
            // The copy is ignored as a whole. Two rows hold a readable k = v beside a missing or
            // unreadable time, and even then the default applies.
            Assert.Equal(new ConfigValue("default", ConfigValueSource.Default), service.GetValue("k"));
            Assert.Equal(["k"], service.GetKeys());
            // A damaged copy must not count as a fresh fetch either.
            await service.FetchAsync(TimeSpan.FromHours(1));
            // Some rows carry a fetchedAt equal to T0, where the clock stands. Had that time been
            // accepted, the age would be 0, below the one-hour limit, and the count would be 0.
            Assert.Equal(1, server.Requests);
            Assert.True(await service.ActivateAsync());
        }
        // Drops the warning about the damaged copy, so the empty log at the end speaks for the
        // next start only.
        folder.LogCapture.Clear();
        using var next = Service(folder, LoopbackServer.Unreachable());
        Assert.Equal("fresh", next.GetValue("k").StringValue);
        Assert.Empty(folder.LogCapture.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Continuations_run_on_the_frame_loop_after_the_task_and_end_the_returned_task_after_the_handler()
    {
        using var host = new TestHost();
        // Takes the engine's own queue, because the host's frames have to run what is posted
        // there.
        using var service = new RemoteConfigService(LoopbackServer.Unreachable(), host.Services.DataPath, host.Engine.Queue);
        // The test is not async, so it stays on this thread, and the handler must report the same
        // thread id.
        var frameThread = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource();
        int? ranOn = null;
        var ranAtFrame = -1;

        var continuation = service.ContinueWithOnMainThread(gate.Task, _ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranAtFrame = host.Engine.FrameCount;
        });
        // Frames alone must not run the handler while the awaited task is open.
        host.Step(3);
        Assert.Null(ranOn);

        gate.SetResult();
        Assert.Null(ranOn); // only a frame runs it
        Assert.False(continuation.IsCompleted);
        host.StepUntil(() => ranOn is not null, 60, "the handler");
        Assert.Equal(frameThread, ranOn);
        // Three frames had passed before the gate opened, so the handler can only have run in a
        // later one.
        Assert.True(ranAtFrame > 3);
        // The returned task may complete slightly after the handler has run, so a few more frames
        // are allowed.
        host.StepUntil(() => continuation.IsCompleted, 10, "the continuation task");
        Assert.True(continuation.IsCompletedSuccessfully);

        // The exception must fault the returned task and be logged as an error. It must not escape
        // into the frame loop, where it would make StepUntil throw.
        var failing = service.ContinueWithOnMainThread(Task.CompletedTask, _ => throw new InvalidDataException("broken handler"));
        host.StepUntil(() => failing.IsCompleted, 60, "the failing handler");
        Assert.True(failing.IsFaulted);
        Assert.True(host.LogCapture.Contains("broken handler", LogLevel.Error));
    }
}
