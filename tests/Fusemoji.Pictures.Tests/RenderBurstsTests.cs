/*
 * Runs RenderBursts on a clock moved by hand and with a counter in place of the trim, so every
 * script gives an exact count. A script is split at spaces into steps, and each step either moves
 * the clock or repeats its letters as calls to Started and Ended.
 */
using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Pictures.Tests;

public class RenderBurstsTests
{
    // Each step: 's' a render starts, 'e' one ends, '+' the clock moves on a second; the trims expected after the script.
    [Theory]
    [InlineData("a burst of renders one after another", "se*64", 1)]
    [InlineData("too few renders for a trim", "se*63", 0)]
    [InlineData("renders overlapping: none ends the burst until the last", "s*64 e*63", 0)]
    [InlineData("the last of overlapping renders ends the burst", "s*64 e*64", 1)]
    [InlineData("a second burst within the second waits", "se*64 se*64", 1)]
    [InlineData("a second burst after a second trims again", "se*64 + se*64", 2)]
    [InlineData("a trickle long after: not enough renders since the trim", "se*64 + se*10", 1)]
    public void A_trim_follows_the_end_of_a_burst_at_most_once_a_second(string what, string script, int trims)
    {
        long now = 1_000_000;
        var trimmed = 0;
        var bursts = new RenderBursts(() => now, () => trimmed++);
        foreach (var step in script.Split(' '))
        {
            // Adds exactly MinGapMs, so the case expecting two trims also shows that a gap of just
            // that length is enough.
            if (step == "+") { now += RenderBursts.MinGapMs; continue; }
            var parts = step.Split('*');
            var times = parts.Length > 1 ? int.Parse(parts[1]) : 1;
            // The whole group repeats: "se*2" gives s, e, s, e with one render open at a time,
            // "s*2" leaves two open.
            for (var i = 0; i < times; i++)
                foreach (var c in parts[0])
                    if (c == 's') bursts.Started(); else bursts.Ended();
        }
        Assert.True(trims == trimmed, $"{what}: {trimmed} trims");
    }
}
