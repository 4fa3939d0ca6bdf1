/*
 * Walks components through their life in a real engine, from Awake to OnDestroy, and checks that
 * an Update declared in a base class is run. Probe writes its callbacks and task steps into a
 * static list, which the test clears first and compares as it steps the host.
 */
using System.Collections;
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

public class LifecycleSmokeTests
{
    private sealed class Probe : Behaviour
    {
        public static List<string> Calls = new();
        protected override void Awake() => Calls.Add(name + ".Awake");
        protected override void OnEnable() => Calls.Add(name + ".OnEnable");
        protected override void Start() { Calls.Add(name + ".Start"); StartTask(Run()); }
        protected override void Update() => Calls.Add(name + ".Update");
        protected override void OnDisable() => Calls.Add(name + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(name + ".OnDestroy");
        private IEnumerator Run()
        {
            Calls.Add(name + ".task1");
            yield return null;
            Calls.Add(name + ".task2");
            yield return Wait.Seconds(1);
            Calls.Add(name + ".task3");
        }
    }

    [Fact]
    public void Created_active_runs_awake_enable_start_update_and_task()
    {
        using var host = new TestHost();
        Probe.Calls.Clear();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Calls);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.task1", "a.Update" }, Probe.Calls);
        host.Step();
        Assert.Contains("a.task2", Probe.Calls);
        // The one-second wait begins in the frame that writes task2. Thirty steps of 1/60 s make
        // 0.5 s, too early; forty more make about 1.17 s, so task3 must be there.
        host.Step(30, 1 / 60f);
        Assert.DoesNotContain("a.task3", Probe.Calls);
        host.Step(40, 1 / 60f);
        Assert.Contains("a.task3", Probe.Calls);
        EngineObject.Destroy(go);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Probe.Calls.TakeLast(2));
        // The variable still holds a reference; the engine's equality operator reports a destroyed
        // object as null.
        Assert.True(go == null);
    }

    private class Counts : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    /// <summary>
    /// Declares no Update of its own, so it counts only if the engine also honours an override from
    /// a base class.
    /// </summary>
    private sealed class InheritsUpdate : Counts;

    private sealed class Quiet : Behaviour;

    [Fact]
    public void An_update_inherited_from_a_base_class_runs_and_a_class_without_one_is_skipped()
    {
        using var host = new TestHost();
        var go = new GameObject("Counted");
        var derived = go.AddComponent<InheritsUpdate>();
        var direct = go.AddComponent<Counts>();
        go.AddComponent<Quiet>();
        host.Step(3);
        Assert.Equal(3, derived.updates);
        Assert.Equal(3, direct.updates);
    }
}
