using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Pictures.Tests;

public class RenderBurstsTests
{
    // Each step: 's' a cold answer starts, 'e' one ends, 'm' the burst allocates enough to give back,
    // 'q' the quiet time passes, '+' the clock moves on past the gap; the give-backs expected after the script.
    [Theory]
    [InlineData("a burst of answers one after another", "m se*64 q", 1)]
    [InlineData("too few answers", "m se*63 q", 0)]
    [InlineData("too little allocated", "se*64 q", 0)]
    [InlineData("answers overlapping: none ends the burst until the last", "m s*64 e*63 q", 0)]
    [InlineData("the last of overlapping answers ends the burst", "m s*64 e*64 q", 1)]
    [InlineData("the pool empty for a moment only: the burst goes on", "m se*64 s q", 0)]
    [InlineData("and its real end gives back", "m se*64 s q e q", 1)]
    [InlineData("its real end while a check waits gives back after it", "m se*64 se q q", 1)]
    [InlineData("a second burst within the gap waits", "m se*64 q m se*64 q", 1)]
    [InlineData("a second burst after the gap gives back again", "m se*64 q + m se*64 q", 2)]
    [InlineData("a second burst after the gap that allocated little does not", "m se*64 q + se*64 q", 1)]
    [InlineData("a trickle long after: not enough answers since", "m se*64 q + m se*10 q", 1)]
    [InlineData("one client asking on and on: once enough is allocated, not after each answer", "m seq*64 + seq*500 + seq*500 m + seq*500", 2)]
    public void Memory_goes_back_after_a_burst_that_left_some_at_most_once_a_gap(string what, string script, int expected)
    {
        long now = 1_000_000;
        long allocated = 5L << 30;
        var given = 0;
        var checks = new List<Action>();
        var bursts = new RenderBursts(() => now, () => allocated, checks.Add, () => given++);
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split('*');
            var times = parts.Length > 1 ? int.Parse(parts[1]) : 1;
            for (var i = 0; i < times; i++)
                foreach (var c in parts[0])
                    switch (c)
                    {
                        case 's': bursts.Started(); break;
                        case 'e': bursts.Ended(); break;
                        case 'm': allocated += RenderBursts.MinAllocatedBytes; break;
                        case '+': now += RenderBursts.MinGapMs; break;
                        case 'q':
                            var due = checks.ToArray();
                            checks.Clear();
                            foreach (var check in due) check();
                            break;
                    }
        }
        Assert.True(expected == given, $"{what}: {given} give-backs");
    }
}
