/*
 * Checks that an engine's random draws follow from its seed and chosen stream alone. Draws goes
 * through the static Rng, which serves the current engine, so the order in which hosts are made or
 * made current decides whose sequence moves on.
 */
namespace Cascade.Engine.Tests.core;

/// <summary>Each engine's own seeded random source for play.</summary>
public class RngTests
{
    /// <summary>
    /// ToArray makes the draws at once; a lazy sequence would draw afresh at each reading.
    /// </summary>
    private static float[] Draws(int n) => Enumerable.Range(0, n).Select(_ => Rng.Range(0f, 1f)).ToArray();

    [Fact]
    public void Engines_with_one_seed_draw_alike_and_one_engine_drawing_leaves_the_other_alone()
    {
        using var a = new HeadlessHost(new RuntimeOptions { Seed = 42 });
        var first = Draws(5);
        using (var b = new HeadlessHost(new RuntimeOptions { Seed = 42 }))
        {
            Assert.Equal(first, Draws(5));
            Draws(100); // b's draws are b's
        }
        // a is current again and goes on from where it stood
        a.Runtime.MakeCurrent();
        var next = Draws(5);
        using var c = new HeadlessHost(new RuntimeOptions { Seed = 42 });
        // The fresh engine's ten draws must equal a's two batches of five, so b's 105 draws moved
        // nothing in a.
        Assert.Equal(first.Concat(next), Draws(10));
    }

    [Fact]
    public void A_stream_repeats_whatever_was_drawn_before_and_streams_and_seeds_differ()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        Assert.Equal(7, Rng.CurrentSeed);
        Rng.Restart(3);
        var three = Draws(5);
        Draws(17);
        Rng.Restart(3);
        Assert.Equal(three, Draws(5));
        Rng.Restart(4);
        Assert.NotEqual(three, Draws(5));
        Rng.Seed(8);
        Rng.Restart(3);
        Assert.NotEqual(three, Draws(5));
        Assert.Equal(8, Rng.CurrentSeed);
    }

    [Fact]
    public void An_engine_started_without_a_seed_keeps_the_one_it_drew()
    {
        using var host = new HeadlessHost();
        int seed = Rng.CurrentSeed;
        var draws = Draws(5);
        // Seeding again with the reported seed must rewind to the first draw.
        Rng.Seed(seed);
        Assert.Equal(draws, Draws(5));
    }
}
