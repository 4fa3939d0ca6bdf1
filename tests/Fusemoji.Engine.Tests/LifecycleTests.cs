/*
 * Pins the order of component callbacks across creation, activation, enabling, destruction, errors
 * and engine disposal. A table of scenarios holds actions with their expected entries; a theory
 * passes each name to one test, which runs the action against a fresh TestHost and compares the
 * static Rec.Journal with the table. The other tests cover cases that need their own components or
 * assertions. Because the journal is static, a test that reads it clears it first.
 */
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Written just before the engine steps, so a frame's callbacks follow its mark, and entries
    /// before the first mark come from calls made outside any frame.
    /// </summary>
    private const string Frame = "--";

    // Each scenario drives the engine; Step() writes a frame mark into the journal.
    private static readonly Dictionary<string, (Action<Action> run, string[] expected)> Scenarios = new()
    {
        ["created active"] = (step =>
        {
            // Awake and OnEnable happen inside Make; Start waits for the first frame and runs just
            // ahead of the first Update.
            Rec.Make("a");
            step(); step();
        }, ["a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update", Frame, "a.Update"]),

        ["created inactive, then activated"] = (step =>
        {
            var a = Rec.Make("a", active: false);
            step();
            // The Awake held back while the object was inactive runs inside this call, before the
            // next frame mark.
            a.gameObject.SetActive(true);
            step();
        }, [Frame, "a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update"]),

        ["under an inactive parent, then the parent activated"] = (step =>
        {
            var p = new GameObject("p");
            p.SetActive(false);
            // The inactive parent alone is enough to hold back the component's Awake.
            Rec.Make("a", p);
            step();
            p.SetActive(true);
            step();
        }, [Frame, "a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update"]),

        ["made during another's Update starts next frame"] = (step =>
        {
            // b wakes inside a's Update, but its Start waits for the next frame. There b.Start
            // comes before a.Update, so pending starts run ahead of the updates.
            Rec.Make("a", setup: r => r.onUpdate = self => { if (self.updates == 1) Rec.Make("b"); });
            step(); step();
        }, ["a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update", "b.Awake", "b.OnEnable", Frame, "b.Start", "a.Update", "b.Update"]),

        ["added during a build: wired before Awake"] = (step =>
        {
            var engine = GameEngine.Current;
            // A component added inside Build does not wake yet, so wired can be set first; Awaken
            // then runs Awake, which records the label.
            var root = engine.Build(() =>
            {
                var go = new GameObject("a");
                var r = go.AddComponent<Rec>();
                r.wired = "label";
                Rec.Journal.Add("built");
                return go;
            });
            engine.Awaken(root);
            step();
        }, ["built", "a.Awake:label", "a.OnEnable", Frame, "a.Start", "a.Update"]),

        ["deactivated and reactivated: tasks end, no second Awake or Start"] = (step =>
        {
            // With tickTask on, a.tick appears in the first frame; its absence after reactivation
            // shows that the task did not come back.
            var a = Rec.Make("a", setup: r => r.tickTask = true);
            step();
            a.gameObject.SetActive(false);
            step();
            a.gameObject.SetActive(true);
            step();
        }, ["a.Awake", "a.OnEnable", Frame, "a.Start", "a.tick", "a.Update", "a.OnDisable", Frame, "a.OnEnable", Frame, "a.Update"]),

        ["enabled false then true"] = (step =>
        {
            var a = Rec.Make("a");
            step();
            a.enabled = false;
            step();
            a.enabled = true;
            step();
        }, ["a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update", "a.OnDisable", Frame, "a.OnEnable", Frame, "a.Update"]),

        ["disabled before it ever started: Start waits for enable"] = (step =>
        {
            var a = Rec.Make("a");
            // OnDisable is recorded without any Start before it; the pending Start is kept until
            // the first frame after enabling.
            a.enabled = false;
            step();
            a.enabled = true;
            step();
        }, ["a.Awake", "a.OnEnable", "a.OnDisable", Frame, "a.OnEnable", Frame, "a.Start", "a.Update"]),

        ["destroyed: OnDisable then OnDestroy, no more frames"] = (step =>
        {
            var a = Rec.Make("a");
            step();
            EngineObject.Destroy(a.gameObject);
            step();
        }, ["a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update", "a.OnDisable", "a.OnDestroy", Frame]),

        ["destroyed before it ever woke: no callbacks"] = (step =>
        {
            // Awake never ran, so destruction brings neither OnDisable nor OnDestroy, and the
            // frame mark is the whole journal.
            var a = Rec.Make("a", active: false);
            EngineObject.Destroy(a.gameObject);
            step();
        }, [Frame]),
    };

    /// <summary>
    /// The actions are looked up by name inside the test, so a new table entry becomes a new case
    /// by itself.
    /// </summary>
    public static TheoryData<string> ScenarioNames => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Lifecycle_runs_in_order(string scenario)
    {
        using var host = new TestHost();
        Rec.Journal.Clear();
        var (run, expected) = Scenarios[scenario];
        Assert.NotNull(run);
        run(() => { Rec.Journal.Add(Frame); host.Step(); });
        Assert.Equal(expected, Rec.Journal);
    }

    [Fact]
    public void Destroyed_object_and_its_components_equal_null()
    {
        using var host = new TestHost();
        var a = Rec.Make("a");
        var child = new GameObject("child", a.gameObject);
        EngineObject.Destroy(a.gameObject);
        // The references still point to objects; the engine's operators report destroyed ones as
        // null or false. This holds right after Destroy, with no step between, and for the child
        // too.
        Assert.True(a.gameObject == null);
        Assert.True(a == null);
        Assert.True(child == null);
        Assert.False((bool)child);
        Assert.Equal(0, host.Engine.ObjectCount);
    }

    [Fact]
    public void Children_destroyed_in_a_loop_during_the_parent_Update()
    {
        using var host = new TestHost();
        Rec.Journal.Clear();
        var parent = Rec.Make("p");
        for (var i = 1; i <= 3; i++) Rec.Make("c" + i, parent.gameObject);
        parent.onUpdate = self =>
        {
            if (self.updates != 2) return;
            // Destroy acts at once, so children die while the parent's Children is being walked;
            // one skipped by the loop would leave childCount above zero.
            foreach (var c in self.gameObject.Children) EngineObject.Destroy(c);
        };
        host.Step(3);
        Assert.Equal(0, parent.gameObject.childCount);
        Assert.Equal(1, host.Engine.ObjectCount);
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
        // Children that come after the parent in the update order never run in the frame they died.
        var lastFrame = Rec.Journal.Skip(Rec.Journal.IndexOf("c3.OnDestroy") + 1).ToList();
        // The children die in frame 2, so this covers the rest of that frame and frame 3, where
        // only the parent is left to update.
        Assert.Equal(["p.Update"], lastFrame);
        Assert.Equal(["c1.OnDisable", "c1.OnDestroy", "c2.OnDisable", "c2.OnDestroy", "c3.OnDisable", "c3.OnDestroy"],
            Rec.Journal.Where(l => l.StartsWith('c') && (l.EndsWith("OnDisable") || l.EndsWith("OnDestroy"))));
    }

    private sealed class DestroysSibling : Behaviour
    {
        public Behaviour? sibling;
        /// <summary>
        /// Runs while the owner is itself being destroyed, so the sibling is due for destruction
        /// twice, yet its OnDisable and OnDestroy must each be recorded once.
        /// </summary>
        protected override void OnDestroy() => Destroy(sibling);
    }

    [Fact]
    public void A_component_that_destroys_another_from_OnDestroy_or_its_own_object_from_OnDisable()
    {
        using var host = new TestHost();
        Rec.Journal.Clear();
        var go = new GameObject("a");
        var first = go.AddComponent<DestroysSibling>();
        var second = go.AddComponent<Rec>();
        first.sibling = second;
        Rec.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(second == null);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Rec.Journal);

        var again = Rec.Make("b");
        again.onAwake = null;
        var reentrant = again.gameObject.AddComponent<DestroysOwnerOnDisable>();
        EngineObject.Destroy(again.gameObject);
        Assert.True(reentrant == null);
        Assert.Equal(0, host.Engine.ObjectCount);
    }

    private sealed class DestroysOwnerOnDisable : Behaviour
    {
        /// <summary>
        /// Enters Destroy again for an object whose destruction is under way; the inner call must
        /// return without starting over, or this would recurse without end.
        /// </summary>
        protected override void OnDisable() => Destroy(gameObject);
    }

    private sealed class Throws : Behaviour
    {
        public int calls;
        protected override void Update()
        {
            // Counted before the throw, so two calls after two steps show that a failing component
            // keeps being updated.
            calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Exception_in_Update_is_logged_with_the_object_name_and_the_loop_goes_on()
    {
        using var host = new TestHost();
        var bad = new GameObject("Bomb").AddComponent<Throws>();
        var good = Rec.Make("after");
        host.Step(2);
        Assert.Equal(2, bad.calls);
        Assert.Equal(2, good.updates);
        var errors = host.LogCapture.Texts(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("'Bomb'", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Pause_and_quit_notices_reach_awake_components_of_active_objects()
    {
        using var host = new TestHost();
        Rec.Journal.Clear();
        Rec.Make("awake");
        // It never woke, so it gets no notice; the component with enabled set to false has been
        // awake and still does.
        Rec.Make("asleep", active: false);
        var disabled = Rec.Make("disabled");
        disabled.enabled = false;
        Rec.Journal.Clear();
        host.Engine.SendApplicationPause(true);
        host.Engine.SendApplicationPause(false);
        host.Engine.SendApplicationQuit();
        Assert.Equal(["awake.Pause:True", "disabled.Pause:True", "awake.Pause:False", "disabled.Pause:False", "awake.Quit", "disabled.Quit"], Rec.Journal);
    }

    [Fact]
    public void Disposing_the_engine_destroys_every_object()
    {
        // Declared outside the using block so that it can be compared with null after the engine
        // is gone.
        Rec kept;
        Rec.Journal.Clear();
        using (var host = new TestHost())
        {
            kept = Rec.Make("kept");
            EngineObject.DontDestroyOnLoad(kept.gameObject);
            Rec.Make("plain");
        }
        Assert.True(kept == null);
        // DontDestroyOnLoad does not spare an object from engine disposal: kept was made first but
        // goes after plain.
        Assert.Equal(["plain.OnDisable", "plain.OnDestroy", "kept.OnDisable", "kept.OnDestroy"], Rec.Journal.Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")));
        Assert.False(GameEngine.HasCurrent);
    }
}
