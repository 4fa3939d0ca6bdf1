using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Pictures.Tests;

public class RenderBurstsTests
{
    // Each step: 's' a cold answer starts, 'e' one ends, 'm' the burst allocates enough to give back,
    // '+' the clock moves on past the gap; the give-backs expected after the script.
    [Theory]
    [InlineData("a burst of answers one after another", "m se*64", 1)]
    [InlineData("too few answers", "m se*63", 0)]
    [InlineData("too little allocated", "se*64", 0)]
    [InlineData("answers overlapping: none ends the burst until the last", "m s*64 e*63", 0)]
    [InlineData("the last of overlapping answers ends the burst", "m s*64 e*64", 1)]
    [InlineData("a second burst within the gap waits", "m se*64 m se*64", 1)]
    [InlineData("a second burst after the gap gives back again", "m se*64 + m se*64", 2)]
    [InlineData("a second burst after the gap that allocated little does not", "m se*64 + se*64", 1)]
    [InlineData("a trickle long after: not enough answers since", "m se*64 + m se*10", 1)]
    [InlineData("one client asking on and on: once enough is allocated, not after each answer", "m se*64 + se*500 + se*500 m + se*500", 2)]
    public void Memory_goes_back_after_a_burst_that_left_some_at_most_once_a_gap(string what, string script, int expected)
    {
        long now = 1_000_000;
        long allocated = 5L << 30;
        var given = 0;
        var bursts = new RenderBursts(() => now, () => allocated, () => given++);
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
                    }
        }
        Assert.True(expected == given, $"{what}: {given} give-backs");
    }
}
