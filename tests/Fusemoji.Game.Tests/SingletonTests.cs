/*
 * Runs two singleton bases inside a live test engine: Registry's makes its object when Instance is
 * asked for, Flagged's only reports one that is already there. HostOnStart builds an engine whose
 * Start screen is filled by the caller's callback, and LeaveStart swaps that screen for Home where
 * survival is at stake. Instances belong to the current engine, so the order in which hosts are
 * made, made current and disposed decides what Instance answers.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests;

public sealed class Registry : Singleton<Registry>
{
    public int awakes;
    protected override void Awake()
    {
        // The base goes first, so IsDuplicate is read only after its Awake has run; a duplicate
        // keeps a count of 0.
        base.Awake();
        if (!IsDuplicate) awakes++;
    }
}

public sealed class Flagged : corvane.Singleton<Flagged>
{
}

public class SingletonTests
{
    /// <summary>
    /// The callback runs while Start is being built, so what it makes is there from the screen's
    /// beginning. Home is registered here because LeaveStart loads it by name. The caller disposes
    /// the host.
    /// </summary>
    private static TestHost HostOnStart(Action<Scene>? start = null)
    {
        var host = new TestHost();
        host.Engine.Scenes.Register("Start", s => start?.Invoke(s));
        host.Engine.Scenes.Register("Home", _ => { });
        host.Engine.Scenes.LoadImmediate("Start");
        return host;
    }

    /// <summary>
    /// Home must be loaded before Start is unloaded, and one more step lets the unload happen. The
    /// last check proves Start is gone, so whatever the caller still finds has outlived its screen.
    /// </summary>
    private static void LeaveStart(TestHost host)
    {
        var load = SceneManager.LoadSceneAsync("Home");
        host.StepUntil(() => load.isDone, 5, "Home to load");
        SceneManager.UnloadSceneAsync("Start");
        host.Step();
        Assert.Null(SceneManager.GetSceneByName("Start"));
    }

    [Fact]
    public void Two_engines_in_one_process_each_have_their_own_instances()
    {
        using var a = HostOnStart();
        var inA = Registry.Instance;
        var flaggedA = new GameObject("Flagged").AddComponent<Flagged>();
        // Making a host also makes its engine current, which is why a's Flagged object is no
        // longer seen on the next line.
        using var b = HostOnStart();
        Assert.Null(Flagged.Instance);
        var inB = Registry.Instance;
        Assert.NotSame(inA, inB);
        Assert.Same(b.Engine, inB.gameObject.Engine);
        Assert.Equal(1, inB.awakes);

        a.Engine.MakeCurrent();
        Assert.Same(inA, Registry.Instance);
        Assert.Same(flaggedA, Flagged.Instance);
        // Ending the engine that is not current must leave a's instance alone. The using disposes
        // b a second time at the end of the test.
        b.Dispose();
        a.Step();
        Assert.Same(inA, Registry.Instance);
    }

    [Fact]
    public async Task Engines_on_two_threads_at_once_keep_their_instances_apart()
    {
        // Each run makes, steps and disposes its host on one thread. The 200 steps give the two
        // runs time to overlap, and the returned object serves only for comparing references.
        Registry Run()
        {
            using var host = HostOnStart();
            var mine = Registry.Instance;
            for (var i = 0; i < 200; i++)
            {
                host.Step();
                Assert.Same(mine, Registry.Instance);
            }
            return mine;
        }
        var one = Task.Run(Run);
        var two = Task.Run(Run);
        Assert.NotSame(await one, await two);
    }

    [Fact]
    public void Instance_with_no_object_makes_a_bare_object_named_after_the_class()
    {
        using var host = HostOnStart();
        var made = Registry.Instance;
        Assert.True(made != null);
        Assert.Equal("Registry", made.gameObject.name);
        Assert.Single(made.gameObject.Components);
        Assert.Equal(1, made.awakes);
        Assert.Same(made, Registry.Instance);
        // The object made on demand goes to the persistent scene, although Start was the active
        // one.
        Assert.True(made.gameObject.scene.IsPersistent);
    }

    [Fact]
    public void Instance_asked_while_a_screen_is_being_built_is_awake_at_once()
    {
        Registry? during = null;
        using var host = HostOnStart(_ => during = Registry.Instance);
        Assert.NotNull(during);
        Assert.Equal(1, during.awakes);
    }

    [Fact]
    public void A_second_object_destroys_itself_and_the_first_stays()
    {
        using var host = HostOnStart(_ => new GameObject("Sound").AddComponent<Registry>());
        var first = Registry.Instance;
        var second = new GameObject("Again").AddComponent<Registry>();
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null, which a plain reference check would miss.
        Assert.True(second.gameObject == null);
        Assert.True(second == null);
        Assert.Same(first, Registry.Instance);
        // The name tells the two ways apart: an object made on demand would be called "Registry".
        Assert.Equal("Sound", Registry.Instance.gameObject.name);
    }

    [Fact]
    public void A_destroyed_registered_object_counts_as_none()
    {
        using var host = HostOnStart(_ => new GameObject("Sound").AddComponent<Registry>());
        var first = Registry.Instance;
        // No step follows, so the destroyed object has to stop counting at once, not at the end of
        // a frame.
        EngineObject.Destroy(first.gameObject);
        var next = Registry.Instance;
        Assert.NotSame(first, next);
        Assert.Equal("Registry", next.gameObject.name);

        // An object made after the destroy registers instead of destroying itself.
        EngineObject.Destroy(next.gameObject);
        var third = new GameObject("Third").AddComponent<Registry>();
        Assert.Same(third, Registry.Instance);
    }

    [Fact]
    public void Registered_object_survives_the_unload_of_its_screen()
    {
        using var host = HostOnStart(_ => new GameObject("Sound").AddComponent<Registry>());
        var first = Registry.Instance;
        LeaveStart(host);
        Assert.True(first != null);
        Assert.Same(first, Registry.Instance);
    }

    [Fact]
    public void A_registration_from_an_earlier_run_is_gone_in_the_next()
    {
        Registry old;
        using (HostOnStart()) old = Registry.Instance;
        using var host = HostOnStart(_ => new GameObject("Sound").AddComponent<Registry>());
        Assert.NotSame(old, Registry.Instance);
        Assert.Equal("Sound", Registry.Instance.gameObject.name);
    }

    [Fact]
    public void Flagged_instance_never_makes_anything()
    {
        using var host = HostOnStart();
        Assert.True(Flagged.Instance == null);
        // Both places an object could have landed are checked, the persistent scene and the active
        // one.
        Assert.Empty(host.Engine.Scenes.Persistent.GetRootGameObjects());
        Assert.Empty(host.Engine.Scenes.ActiveScene!.GetRootGameObjects());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flagged_object_survives_screen_changes_only_with_its_flag(bool dontDestroyOnLoad)
    {
        // The flag is set after AddComponent has returned, while the screen is still being built.
        using var host = HostOnStart(_ => new GameObject("Ads").AddComponent<Flagged>().dontDestroyOnLoad = dontDestroyOnLoad);
        var ads = Flagged.Instance;
        Assert.True(ads != null);
        var duplicate = new GameObject("Ads2").AddComponent<Flagged>();
        Assert.True(duplicate == null);
        LeaveStart(host);
        Assert.Equal(dontDestroyOnLoad, Flagged.Instance != null);
        Assert.Equal(dontDestroyOnLoad, ads != null);
    }
}
