/*
 * Checks the random helpers by their bounds and proportions, not by exact values. Loops repeat the
 * calls so that a rare result out of range has a chance to show. Where a helper is given input it
 * cannot serve, the tests look at both the fallback result and the single log line that goes with
 * it.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public class UtilityRandomTests
{
    [Fact]
    public void Weighted_choice_never_picks_zero_weights_and_follows_the_weights()
    {
        // A fixed seed makes the counts the same on each run, so the proportion check does not
        // fail by chance.
        Utility.Random.SetSeed(7);
        var counts = new int[3];
        for (var i = 0; i < 3000; i++)
            counts[Utility.Random.GetWeight([0, 5, 15])]++;
        Assert.Equal(0, counts[0]);
        // The weights add up to 20, so about 750 of the 3000 picks should be index 1 and 2250
        // index 2. The range accepts a ratio from 2 to 4.
        Assert.InRange(counts[2], counts[1] * 2, counts[1] * 4); // about three times as often
    }

    [Fact]
    public void Weighted_choice_of_nothing_warns_and_gives_minus_one()
    {
        using var cap = Log.Capture();
        // With a total weight of zero there is nothing to choose, and -1 is no valid index, so
        // callers must check for it.
        Assert.Equal(-1, Utility.Random.GetWeight([0, 0, 0]));
        var line = Assert.Single(cap.Lines);
        Assert.Equal(new LogLine(LogLevel.Warning, "OV.There was an error calculating the weight"), line);
    }

    [Fact]
    public void Distinct_picks_are_distinct_indices_and_refuse_the_whole_list()
    {
        var items = new[] { "a", "b", "c", "d", "e" };
        using var cap = Log.Capture();
        for (var n = 0; n < 50; n++)
        {
            var picks = Utility.Random.GetRadoms(items, 4);
            Assert.Equal(4, picks.Distinct().Count());
            Assert.All(picks, p => Assert.InRange(p, 0, 4));
        }
        Assert.Empty(Utility.Random.GetRadoms(items, 0));
        // Asking for none is normal and logs nothing, so the single line found below belongs to
        // the refused request for all five.
        Assert.Empty(cap.Lines);

        Assert.Empty(Utility.Random.GetRadoms(items, 5));
        Assert.Equal("OV.get error count > list.Length", Assert.Single(cap.Lines).Text);
    }

    [Fact]
    public void Probabilities_and_ranges_keep_their_bounds()
    {
        for (var i = 0; i < 500; i++)
        {
            // The integer form counts in percent: 0 must never pass and 100 must always pass.
            Assert.False(Utility.Random.PassedProbability(0));
            Assert.True(Utility.Random.PassedProbability(100));
            Assert.False(Utility.Random.PassedProbability(0f));
            // The upper bound is exclusive, so (3, 6) gives 3, 4 or 5. InRange includes both its
            // ends.
            Assert.InRange(Utility.Random.GetRandom(3, 6), 3, 5);
            Assert.InRange(Utility.Random.GetRandom(4), 0, 3);
            Assert.InRange(Utility.Random.GetRandomDouble(), 0.0, 0.9999999999);
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, Utility.Random.GetRandom(5, 5));
    }

    [Fact]
    public void Shuffle_keeps_every_element()
    {
        var list = Enumerable.Range(0, 20).ToList();
        Utility.Random.DisorderList(list);
        // Sorting both ways shows that nothing was lost or doubled; it does not check that the
        // order changed.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
    }
}
