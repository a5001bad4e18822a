/*
 * Pins down the ranges of RandomSource's integer and real draws and its repeatability. Seeds are
 * fixed, so the sampled checks give the same result on each run.
 */
using BoardRally.Engine.Platform;

namespace BoardRally.Engine.Tests.Platform;

public class RandomTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_reach_every_other_value()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(1, 7));
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
        // An empty or reversed range gives back its first argument and does not throw.
        Assert.Equal(3, r.Range(3, 3));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void Real_draws_stay_within_both_ends_and_the_ends_are_reachable()
    {
        var r = new RandomSource(3);
        float min = float.MaxValue, max = float.MinValue;
        // About one draw in 400 falls within 0.01 of a given end of this range of 4, so 200,000
        // draws reach both comfortably.
        for (int i = 0; i < 200_000; i++)
        {
            var v = r.Range(-2f, 2f);
            Assert.InRange(v, -2f, 2f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        Assert.True(min < -1.99f && max > 1.99f);
        Assert.Equal(1.5f, r.Range(1.5f, 1.5f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 50).Select(_ => b.Range(0, 100)));
    }
}
