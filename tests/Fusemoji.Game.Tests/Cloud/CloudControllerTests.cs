/*
 * Exercises CloudController against a scripted remote-configuration and analytics service, and
 * once against the desktop's own services with an origin where nothing listens. A test builds a
 * CloudWorld, scripts the server's values, the fetch outcome or a gate, then calls Launch and
 * steps the host, because the controller's Start runs in a stepped frame and not inside Launch.
 * The sequence under test is set defaults, fetch, activate on success, fill remoteConfigs, raise
 * OnGeneratedKeys and last set keysGenerated. WaitForKeys steps the host until that final flag is
 * true, so the table can be checked right after it.
 */
using System.Net;
using System.Net.Sockets;
using Fusemoji.Engine;
using Fusemoji.Platform.Cloud;

namespace Fusemoji.Game.Tests.Cloud;

public sealed class CloudControllerTests
{
    /// <summary>
    /// Its key equals the literal "AdsConfig" used elsewhere in these tests; the duplicate-key test
    /// relies on that to make its second item a repeat.
    /// </summary>
    private static readonly DefaultRemoteConfigItem AdsDefault = new(CloudController.AdsConfigKey, CloudController.DefaultAdsConfig);

    [Fact]
    public void The_start_screens_ads_default_is_an_AdsConfig_of_120_and_30_seconds()
    {
        // Parses the constant without a controller or service, so a failure here points at the
        // text and not at the read path. The comparison with a newly built object passes only
        // because AdsConfig compares by value.
        var parsed = GameJson.FromJson<AdsConfig>(CloudController.DefaultAdsConfig);
        Assert.Equal(new AdsConfig { level = 0, time = 120, bannerTime = 30 }, parsed);
    }

    /// <summary>
    /// A read that finds no value, or text that does not parse as the requested type, gives the
    /// caller's default, or null where none was passed. Members missing from the JSON keep their
    /// initial value: "{}" gives bannerTime 13, while the row with time 5 and bannerTime 7 leaves
    /// level at 0. Expected numbers must have the type that is read, since a boxed int does not
    /// equal a boxed long.
    /// </summary>
    public static TheoryData<string, string?, Func<CloudController, object?>, object?> TypedReads => new()
    {
        // case, text in force for "k" (null: none), read, expected
        { "empty object as a record", "{}", c => c.GetRemoteConfig<AdsConfig>("k"), new AdsConfig { level = 0, time = 0, bannerTime = 13 } },
        { "the start screen's default", CloudController.DefaultAdsConfig, c => c.GetRemoteConfig<AdsConfig>("k"), new AdsConfig { time = 120, bannerTime = 30 } },
        { "unknown members ignored, missing ones initial", """{"time":5,"extra":[1],"bannerTime":7}""", c => c.GetRemoteConfig<AdsConfig>("k"), new AdsConfig { time = 5, bannerTime = 7 } },
        { "plain text as a record", "time is 5", c => c.GetRemoteConfig<AdsConfig>("k"), null },
        { "plain text as a record, with a default", "time is 5", c => c.GetRemoteConfig("k", new AdsConfig { level = 9 }), new AdsConfig { level = 9 } },
        { "JSON null as a record", "null", c => c.GetRemoteConfig<AdsConfig>("k"), null },
        { "an array as a record", "[1,2]", c => c.GetRemoteConfig<AdsConfig>("k"), null },
        { "a member of the wrong type", """{"time":"soon"}""", c => c.GetRemoteConfig<AdsConfig>("k"), null },
        { "no value", null, c => c.GetRemoteConfig<AdsConfig>("k"), null },
        { "quoted string", "\"hello\"", c => c.GetRemoteConfig("k", "fallback"), "hello" },
        { "unquoted word as a string", "hello", c => c.GetRemoteConfig("k", "fallback"), "fallback" },
        { "number", "42", c => c.GetRemoteConfig("k", -1), 42 },
        { "fraction as an int", "4.5", c => c.GetRemoteConfig("k", -1), -1 },
        { "boolean", "true", c => c.GetRemoteConfig("k", false), true },
        { "no value as an int", null, c => c.GetRemoteConfig("k", -1), -1 },
    };

    /// <summary>
    /// The rows hold delegates, which xUnit cannot serialize during discovery, so they are
    /// enumerated only when the test runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedReads), DisableDiscoveryEnumeration = true)]
    public void Typed_reads_parse_the_value_in_force_or_give_the_default(string name, string? text, Func<CloudController, object?> read, object? expected)
    {
        using var world = new CloudWorld();
        // A null text launches with no defaults at all, so the service answers "k" with
        // ConfigValue.Missing. Any other text comes back as a default, since nothing on the server
        // is scripted here.
        var controller = world.Launch(text is null ? [] : [new DefaultRemoteConfigItem("k", text)]);
        world.Host.Step(); // Start: the defaults are handed over

        // The message is built even when the check passes, so the read runs twice per row and has
        // to give the same answer both times.
        Assert.True(Equals(expected, read(controller)), $"{name}: read {read(controller) ?? "null"}, expected {expected ?? "null"}");
        // Falling back to the default is a normal result: text that cannot be parsed must not be
        // logged as an error.
        Assert.Empty(world.Host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void With_no_defaults_AdsConfig_reads_as_none_until_a_fetched_value_has_been_activated()
    {
        using var world = new CloudWorld();
        world.Cloud.Server["AdsConfig"] = """{"time":45}""";
        // ActivateAsync looks at the gate at the moment it is called, so the gate has to be in
        // place before the host steps. While it is held, the fetched value exists but is not yet
        // in force.
        world.Cloud.ActivationGate = new TaskCompletionSource();
        var controller = world.Launch();

        world.Host.StepUntil(() => world.Cloud.Calls.Contains("activate"), 60, "the activation");
        // An empty default list skips the set-defaults call, which leaves the service with neither
        // a default nor an active value for the key.
        Assert.DoesNotContain("set defaults", world.Cloud.Calls);
        Assert.Null(controller.GetRemoteConfig<AdsConfig>("AdsConfig"));
        Assert.False(controller.keysGenerated);

        world.Cloud.ActivationGate.SetResult();
        world.WaitForKeys();
        Assert.Equal(new AdsConfig { time = 45 }, controller.GetRemoteConfig<AdsConfig>("AdsConfig"));
        Assert.Equal(new Dictionary<string, string> { ["AdsConfig"] = """{"time":45}""" }, controller.remoteConfigs);

        // Every read asks the service afresh; the table is not consulted.
        world.Cloud.Active["AdsConfig"] = """{"time":1}""";
        Assert.Equal(1, controller.GetRemoteConfig<AdsConfig>("AdsConfig")!.time);
    }

    /// <summary>
    /// Only success activates, so only then does "fromServer" join the two default keys. Failure
    /// and pending log an error and still fill the table from the defaults. The value 7 matches
    /// none of the three statuses: no error is logged, the table stays empty and keysGenerated
    /// stays false.
    /// </summary>
    public static TheoryData<LastFetchStatus, string?, bool, string[]> FetchOutcomes => new()
    {
        // status the fetch ends with, error logged, keys generated, keys in the table
        { LastFetchStatus.Success, null, true, ["AdsConfig", "fromServer", "onlyDefault"] },
        { LastFetchStatus.Failure, "Fetch failed!", true, ["AdsConfig", "onlyDefault"] },
        { LastFetchStatus.Pending, "Fetch pending!", true, ["AdsConfig", "onlyDefault"] },
        { (LastFetchStatus)7, null, false, [] },
    };

    [Theory]
    [MemberData(nameof(FetchOutcomes))]
    public void The_fetchs_outcome_decides_activation_the_log_and_what_fills_the_table(LastFetchStatus outcome, string? error, bool generated, string[] keys)
    {
        using var world = new CloudWorld();
        world.Cloud.Outcome = outcome;
        world.Cloud.Server["AdsConfig"] = """{"time":60}""";
        world.Cloud.Server["fromServer"] = "1";
        var controller = world.Launch(AdsDefault, new DefaultRemoteConfigItem("onlyDefault", "x"));

        world.Host.StepUntil(() => world.Host.LogCapture.Contains("FetchComplete"), 60, "the fetch to end");
        // With the status 7 the flag is not set, so waiting for it would time out; five more
        // frames give a wrong fill the chance to show.
        if (generated) world.WaitForKeys();
        else world.Host.Step(5);

        Assert.Equal(generated, controller.keysGenerated);
        Assert.Equal(keys, controller.remoteConfigs.Keys.Order(StringComparer.Ordinal));
        // Compares with the service's own answer, so "AdsConfig" is expected to hold the server's
        // text after success and the default's text otherwise.
        foreach (var key in keys) Assert.Equal(world.Cloud.GetValue(key).StringValue, controller.remoteConfigs[key]);
        Assert.Equal(outcome == LastFetchStatus.Success, world.Cloud.Calls.Contains("activate"));
        Assert.Equal(error is null ? [] : [error], world.Host.LogCapture.Texts(LogLevel.Error));
        var info = world.Host.LogCapture.Texts(LogLevel.Info).ToList();
        Assert.True(info.IndexOf("FetchDataAsync") < info.IndexOf("FetchComplete"));
        // One line per key, naming the key and its value.
        foreach (var key in keys) Assert.Contains(info, t => t.Contains(key, StringComparison.Ordinal) && t.Contains(controller.remoteConfigs[key], StringComparison.Ordinal));
        // Typed reads go to the service and not to the table, so the default's 120 comes back even
        // for status 7 with its empty table. After success the active 60 takes precedence over
        // that default.
        if (outcome == LastFetchStatus.Success) Assert.Equal(60, controller.GetRemoteConfig<AdsConfig>("AdsConfig")!.time);
        else Assert.Equal(120, controller.GetRemoteConfig<AdsConfig>("AdsConfig")!.time);
    }

    [Fact]
    public void Start_hands_the_defaults_over_in_list_order_and_fetches_at_once_with_no_cache_age()
    {
        using var world = new CloudWorld();
        // The keys are deliberately unsorted, so a controller that sorted them would fail the
        // order check below.
        world.Launch(new DefaultRemoteConfigItem("b", "2"), AdsDefault, new DefaultRemoteConfigItem("a", "1"));
        Assert.Empty(world.Cloud.Calls); // nothing before the controller's first frame

        // A single step has to produce both calls. The recorded "fetch 00:00:00" is TimeSpan.Zero
        // written as text.
        world.Host.Step();

        // The set-defaults task never ends here: the fetch must not wait for it.
        Assert.Equal(["set defaults", "fetch 00:00:00"], world.Cloud.Calls);
        Assert.Equal(["b", "AdsConfig", "a"], world.Cloud.DefaultsGiven!.Keys);
        Assert.Equal(CloudController.DefaultAdsConfig, world.Cloud.DefaultsGiven["AdsConfig"]);
        world.WaitForKeys();
    }

    [Fact]
    public void A_key_listed_twice_in_the_defaults_ends_the_start_sequence_with_an_error_and_no_fetch()
    {
        using var world = new CloudWorld();
        var controller = world.Launch(AdsDefault, new DefaultRemoteConfigItem("AdsConfig", "{}"));

        // There is no condition to wait for when the sequence stops early, so a fixed number of
        // frames is stepped before checking that nothing happened.
        world.Host.Step(10);

        Assert.Empty(world.Cloud.Calls);
        Assert.False(controller.keysGenerated);
        // The exception reaches the log and does not escape from Step. The empty call list shows
        // that it comes before the service is given anything.
        Assert.Contains(world.Host.LogCapture.Texts(LogLevel.Error), t => t.Contains("ArgumentException", StringComparison.Ordinal));
    }

    [Fact]
    public void OnGeneratedKeys_fires_once_with_the_table_filled_before_keysGenerated_is_true()
    {
        using var world = new CloudWorld();
        // Holding the fetch lets the test run five frames after Start and see that the event is
        // not raised early.
        world.Cloud.FetchGate = new TaskCompletionSource();
        var controller = world.Launch(AdsDefault);
        var seen = new List<(bool Generated, int Keys)>();
        var second = 0;
        // Captures the state at the moment of the event; reading it after WaitForKeys would show
        // the flag already true.
        controller.OnGeneratedKeys += () => seen.Add((controller.keysGenerated, controller.remoteConfigs.Count));
        controller.OnGeneratedKeys += () => second++;

        world.Host.Step(5);
        Assert.Empty(seen);
        world.Cloud.FetchGate.SetResult();
        world.WaitForKeys();
        // Extra frames in which a second raise would be counted.
        world.Host.Step(30);

        // The one key is the default, as the scripted server is empty. A handler therefore can
        // read the table but must not expect keysGenerated to be true yet.
        Assert.Equal([(false, 1)], seen);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// The integer row passes an int and expects -7L, because the service's numeric overload takes
    /// a long.
    /// </summary>
    public static TheoryData<string, Action<CloudController>, string, AnalyticsParameter[]> Events => new()
    {
        { "no parameter", c => c.TrackEvent("app_open"), "app_open", [] },
        { "integer", c => c.TrackEvent("level_win", "level", -7), "level_win", [new AnalyticsParameter("level", -7L)] },
        { "text", c => c.TrackEvent("merge", "alt", "😀 dog"), "merge", [new AnalyticsParameter("alt", "😀 dog")] },
        { "list", c => c.TrackEvent("end", [new AnalyticsParameter("a", 1L), new AnalyticsParameter("b", "x")]), "end", [new AnalyticsParameter("a", 1L), new AnalyticsParameter("b", "x")] },
    };

    [Theory]
    [MemberData(nameof(Events), DisableDiscoveryEnumeration = true)]
    public void TrackEvent_hands_its_arguments_to_the_service_unchanged(string name, Action<CloudController> track, string eventName, AnalyticsParameter[] parameters)
    {
        using var world = new CloudWorld();
        var controller = world.Launch();

        // No frame has been stepped, so tracking must work before Start has run and without any
        // generated keys.
        track(controller);

        var (loggedName, loggedParameters) = Assert.Single(world.Cloud.Events);
        Assert.Equal(eventName, loggedName);
        Assert.True(parameters.SequenceEqual(loggedParameters), name);
    }

    [Fact]
    public void With_the_desktops_services_and_no_network_it_logs_the_failure_and_fills_the_table_from_the_defaults()
    {
        // Without the script, Cloud stays null, so this test must look at the host's registered
        // services instead.
        using var world = new CloudWorld(scripted: false);
        // Registered ahead of the desktop's services, so the origin is in place by the time any of
        // them is made.
        world.Host.Services.Register(new GameSettings { PictureOrigin = UnreachableOrigin() });
        GameServices.RegisterDesktop(world.Host.Engine);
        var controller = world.Launch(AdsDefault);

        world.WaitForKeys();

        Assert.IsType<RemoteConfigService>(world.Host.Services.Get<IRemoteConfigService>());
        Assert.Contains("Fetch failed!", world.Host.LogCapture.Texts(LogLevel.Error));
        Assert.Equal(new Dictionary<string, string> { ["AdsConfig"] = CloudController.DefaultAdsConfig }, controller.remoteConfigs);
        Assert.Equal(new AdsConfig { time = 120, bannerTime = 30 }, controller.GetRemoteConfig<AdsConfig>("AdsConfig"));

        controller.TrackEvent("app_open", "screen", "Home");
        var analytics = Assert.IsType<AnalyticsService>(world.Host.Services.Get<IAnalyticsService>());
        // The file is read only once the flush has completed, and the host keeps stepping
        // meanwhile. Exactly one line is expected, so the launch itself must not have tracked an
        // event.
        var flushed = world.Host.Track(analytics.FlushAsync());
        world.Host.StepUntil(() => flushed.IsCompleted, 300, "the analytics writer");
        var line = Assert.Single(File.ReadAllLines(Path.Combine(world.Host.Services.DataPath, AnalyticsService.FileName)));
        Assert.Contains("\"name\":\"app_open\"", line, StringComparison.Ordinal);
        Assert.Contains("\"screen\":\"Home\"", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gets an address where a connection attempt should fail: port 0 makes the system pick a free
    /// port, and stopping the listener leaves nobody listening on it.
    /// </summary>
    private static string UnreachableOrigin()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Has to be read between Start and Stop, because the endpoint gives the chosen port only
        // while the listener is active and port 0 otherwise.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
