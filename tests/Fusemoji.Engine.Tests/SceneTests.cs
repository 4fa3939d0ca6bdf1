/*
 * Covers loading, activating and unloading screens, and what happens to the objects on them. A
 * test registers a builder for each screen name, asks SceneManager for an operation, and steps the
 * host until the operation is done. The builders create Rec components, whose journal shows when
 * the lifecycle calls ran. Later tests cover objects moved to the persistent screen, the untitled
 * screen made on demand, and templates.
 */
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Registering does not build anything; the builder runs when the screen loads and makes one
    /// root named after it, such as "HomeRoot" for "Home". The caller must dispose the host.
    /// </summary>
    private static TestHost HostWithScreens(params string[] names)
    {
        var host = new TestHost();
        foreach (var n in names)
            host.Engine.Scenes.Register(n, scene => Rec.Make(scene.name + "Root"));
        return host;
    }

    /// <summary>
    /// Steps real frames until the load is done, so other operations that are pending move forward
    /// too. More than five frames fails the test.
    /// </summary>
    private static Scene Load(TestHost host, string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        host.StepUntil(() => op.isDone, 5, $"'{name}' to load");
        return SceneManager.GetSceneByName(name)!;
    }

    [Fact]
    public void Additive_load_is_done_on_a_later_frame_and_found_by_name()
    {
        using var host = HostWithScreens("Home");
        // The journal belongs to the thread, so lines from an earlier test on it would otherwise
        // still be there.
        Rec.Journal.Clear();
        var op = SceneManager.LoadSceneAsync("Home");
        Assert.False(op.isDone);
        Assert.Null(SceneManager.GetSceneByName("Home"));
        host.Step();
        Assert.True(op.isDone);
        var home = SceneManager.GetSceneByName("Home");
        Assert.NotNull(home);
        Assert.True(home.isLoaded);
        // The objects are built, started and updated within the same frame that completes the
        // load.
        Assert.Equal(["HomeRoot.Awake", "HomeRoot.OnEnable", "HomeRoot.Start", "HomeRoot.Update"], Rec.Journal);
        Assert.Same(home, host.Get("Home/HomeRoot").scene);
    }

    [Fact]
    public void Set_active_and_unload_by_name_and_by_handle()
    {
        using var host = HostWithScreens("Start", "Home", "Merge");
        var start = host.Engine.Scenes.LoadImmediate("Start");
        var home = Load(host, "Home");
        var merge = Load(host, "Merge");
        // Loading more screens leaves the active one as it was; changing it takes an explicit
        // call.
        Assert.Same(start, SceneManager.GetActiveScene());
        Assert.True(SceneManager.SetActiveScene(merge));
        Assert.Same(merge, SceneManager.GetActiveScene());

        var byName = SceneManager.UnloadSceneAsync("Home");
        Assert.NotNull(byName);
        // The name stops resolving as soon as the unload is accepted, while the operation itself
        // is finished by the next step.
        Assert.Null(SceneManager.GetSceneByName("Home"));
        host.Step();
        Assert.True(byName.isDone);
        Assert.False(home.isLoaded);
        Assert.Null(host.Find("Home/HomeRoot"));

        var byHandle = SceneManager.UnloadSceneAsync(start);
        Assert.NotNull(byHandle);
        host.Step();
        Assert.Equal([merge], host.Engine.Scenes.Loaded);
    }

    [Fact]
    public void Refused_unloads_give_no_operation()
    {
        using var host = HostWithScreens("Start", "Home");
        var start = host.Engine.Scenes.LoadImmediate("Start");
        // A refusal is a null result and not an exception, so callers have to check before they
        // wait on the operation.
        Assert.Null(SceneManager.UnloadSceneAsync("Nowhere"));
        Load(host, "Home");
        Assert.NotNull(SceneManager.UnloadSceneAsync("Home"));
        Assert.Null(SceneManager.UnloadSceneAsync("Home")); // already going
        Assert.Null(SceneManager.UnloadSceneAsync(host.Engine.Scenes.Persistent));
        host.Step();
        Assert.Equal([start], host.Engine.Scenes.Loaded);
    }

    [Fact]
    public void The_only_loaded_screen_can_be_left_for_one_still_loading()
    {
        using var host = HostWithScreens("Start", "Home");
        var start = host.Engine.Scenes.LoadImmediate("Start");
        // The unload is accepted before the load is even requested, with no other screen loaded.
        // One step then completes both.
        var unload = SceneManager.UnloadSceneAsync(start);
        var load = SceneManager.LoadSceneAsync("Home");
        Assert.NotNull(unload);
        host.Step();
        Assert.True(unload!.isDone && load.isDone);
        Assert.Equal(["Home"], host.Engine.Scenes.Loaded.Select(s => s.name));
    }

    /// <summary>
    /// Load order is A, B, C. Unloading C leaves A and B, so A becomes active; unloading A leaves B
    /// and C, so B does.
    /// </summary>
    public static TheoryData<string, string> ActiveAfterUnload => new()
    {
        { "C", "A" }, // the first remaining in load order, not the most recent
        { "A", "B" },
    };

    [Theory]
    [MemberData(nameof(ActiveAfterUnload))]
    public void Unloading_the_active_screen_activates_the_first_remaining_in_load_order(string unloaded, string expected)
    {
        using var host = HostWithScreens("A", "B", "C");
        host.Engine.Scenes.LoadImmediate("A");
        Load(host, "B");
        Load(host, "C");
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(unloaded)!);
        SceneManager.UnloadSceneAsync(unloaded);
        host.Step();
        Assert.Equal(expected, SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_their_screen()
    {
        using var host = HostWithScreens("Start", "Home");
        host.Engine.Scenes.LoadImmediate("Start");
        var keeper = host.Get("StartRoot");
        var child = new GameObject("Child", keeper);
        // The child was given no Rec, so the fallback passes the keeper. The child then moves
        // along with its parent, as the check on its scene shows.
        EngineObject.DontDestroyOnLoad(child.GetComponent<Rec>() ?? (EngineObject)keeper);
        // Made while "Start" is the active screen, so it belongs there and serves as the
        // counterexample that is destroyed with it.
        var doomed = Rec.Make("Doomed");
        Load(host, "Home");
        SceneManager.UnloadSceneAsync("Start");
        host.Step();
        // The reference itself is still set. The comparison is true because the engine's equality
        // treats a destroyed object as null.
        Assert.True(doomed == null);
        Assert.True(keeper != null);
        Assert.True(keeper.scene.IsPersistent);
        Assert.Same(host.Engine.Scenes.Persistent, child.scene);
        Assert.Same(keeper, host.Find("DontDestroyOnLoad/StartRoot"));
    }

    [Fact]
    public void An_overlay_made_between_two_screens_leaves_no_untitled_screen_behind()
    {
        using var host = HostWithScreens("Start", "Home", "Merge");
        host.Engine.Scenes.LoadImmediate("Start");
        SceneManager.UnloadSceneAsync("Start");
        host.Step();
        Assert.Null(SceneManager.GetActiveScene());

        // An ad's overlay arrives while no screen is active, and goes to the persistent screen at once.
        var overlay = new GameObject("AdBanner");
        EngineObject.DontDestroyOnLoad(overlay);
        Assert.Same(host.Engine.Scenes.Persistent, overlay.scene);
        Assert.Null(SceneManager.GetActiveScene());
        // Creating the overlay must not leave an untitled screen in the list, even though no
        // screen was active when it was made.
        Assert.Empty(host.Engine.Scenes.Loaded);

        // The next screens come and go as if nothing had happened in between.
        var home = Load(host, "Home");
        SceneManager.SetActiveScene(home);
        // Not stepped here: the unload of the active screen is still pending when the next load
        // begins, and the frames inside Load finish both.
        SceneManager.UnloadSceneAsync(home);
        SceneManager.SetActiveScene(Load(host, "Merge"));
        Assert.Equal(["Merge"], host.Engine.Scenes.Loaded.Select(s => s.name));
        Assert.True(overlay != null);

        // An object made with no screen at all and kept there still has one to live on.
        SceneManager.UnloadSceneAsync("Merge");
        host.Step();
        // Unlike the overlay, this object is not moved to the persistent screen, so an "Untitled"
        // screen is created for it and becomes active.
        var stray = Rec.Make("Stray");
        Assert.Equal("Untitled", stray.gameObject.scene.name);
        Assert.Same(stray.gameObject.scene, SceneManager.GetActiveScene());
    }

    [Fact]
    public void Loading_an_unregistered_screen_says_to_register_it()
    {
        using var host = new TestHost();
        // The error is thrown by the call itself, so no operation is handed out that could fail
        // later.
        var ex = Assert.Throws<InvalidOperationException>(() => SceneManager.LoadSceneAsync("Merge"));
        Assert.Contains("'Merge'", ex.Message);
        Assert.Contains("register", ex.Message);
    }

    [Fact]
    public void Screen_builder_wires_fields_before_Awake()
    {
        using var host = new TestHost();
        host.Engine.Scenes.Register("Home", scene =>
        {
            var r = Rec.Make("Ctl");
            // Set after the component was added, yet Awake still sees it, because Awake is held
            // back until the builder has returned. The empty journal on the next line proves this.
            r.wired = "txtLoading";
            Assert.Empty(Rec.Journal);
        });
        Rec.Journal.Clear();
        host.Engine.Scenes.LoadImmediate("Home");
        // Start is missing from the list because LoadImmediate does not run a frame.
        Assert.Equal(["Ctl.Awake:txtLoading", "Ctl.OnEnable"], Rec.Journal);
    }

    [Fact]
    public void Template_copy_starts_in_the_template_state_under_its_parent()
    {
        using var host = new TestHost();
        var parent = new GameObject("Content");
        var shown = new Template<Rec>("Cell", p => Rec.Make("Cell", p, setup: r => r.wired = "icon"));
        var hidden = new Template<Rec>("Panel", p => Rec.Make("Panel", p, active: false));
        // Cleared after the templates are set up, so the journal holds what the copies do and
        // nothing from before.
        Rec.Journal.Clear();

        var a = shown.Instantiate(parent);
        var b = shown.Instantiate(parent);
        var panel = hidden.Instantiate(parent);

        Assert.NotSame(a, b);
        Assert.Same(parent, a.gameObject.Parent);
        Assert.Equal(3, parent.childCount);
        Assert.False(panel.gameObject.activeSelf);
        // The panel adds no lines, as its template is inactive and its Awake waits for activation.
        Assert.Equal(["Cell.Awake:icon", "Cell.OnEnable", "Cell.Awake:icon", "Cell.OnEnable"], Rec.Journal);
        panel.gameObject.SetActive(true);
        // Skips the four lines of the two cells, leaving what SetActive caused.
        Assert.Equal(["Panel.Awake", "Panel.OnEnable"], Rec.Journal.Skip(4));
    }
}
