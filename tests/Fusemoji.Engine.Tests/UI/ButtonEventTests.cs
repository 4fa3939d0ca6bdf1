/*
 * Exercises a button's click event on its own, with no engine host: listeners append their names
 * to a list, and the list is compared after each Invoke. The first test covers how duplicates are
 * counted, the second what happens when the listener set changes or a listener throws while Invoke
 * is running.
 */
using Fusemoji.Engine;

namespace Fusemoji.Engine.Tests.UI;

public class ButtonEventTests
{
    [Fact]
    public void Listeners_are_added_found_and_removed_one_at_a_time()
    {
        var ev = new ButtonClickedEvent();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        ev.AddListener(a);
        ev.AddListener(b);
        ev.AddListener(a);
        Assert.True(ev.HasListener(a));
        ev.RemoveListener(a);
        Assert.True(ev.HasListener(a)); // one of the two copies is left
        ev.Invoke();
        Assert.Equal(["a", "b"], calls);
        ev.RemoveListener(a);
        Assert.False(ev.HasListener(a));
        ev.RemoveListener(a); // absent: nothing happens
        Assert.Equal(1, ev.ListenerCount);
    }

    [Fact]
    public void Invoke_runs_every_listener_present_at_the_tap_even_when_one_removes_the_others()
    {
        var ev = new ButtonClickedEvent();
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        Action third = () => calls.Add("third");
        Action late = () => calls.Add("late");
        // On the second Invoke this adds late again, but a listener added during a run waits for
        // the next one, so "late" is recorded once. The throwing listener stops neither run.
        ev.AddListener(() => { calls.Add("first"); ev.RemoveListener(second); ev.RemoveListener(third); ev.AddListener(late); });
        ev.AddListener(second);
        ev.AddListener(() => throw new InvalidOperationException("boom"));
        ev.AddListener(third);
        ev.Invoke();
        Assert.Equal(["first", "second", "third"], calls);
        calls.Clear();
        ev.Invoke();
        Assert.Equal(["first", "late"], calls);
    }
}
