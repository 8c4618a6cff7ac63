using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>A level's play is the same to the bit at any frame rate and any thread setting, given its seed.</summary>
public class SamePlayTests
{
    public static TheoryData<int> Levels() => new()
    {
        3,  // a moving gate: where it stands at each release counts in steps
        20, // chaotic: over seeds its final count spreads from about 2 000 to 7 000
        32, // thousands of balls: the solve spreads over threads
    };

    [Theory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(Levels))]
    public void A_level_ends_alike_at_every_frame_pace_and_thread_setting(int index)
    {
        var plays = new (FramePace pace, int threads)[]
        {
            (FramePace.Fps(60), 1), (FramePace.Fps(30), 4), (FramePace.Fps(144), Physics.AutomaticThreads), (FramePace.Uncapped(3), 8),
        };
        var ends = plays.Select(p =>
        {
            var run = LevelPlaythrough.PlayInOwnEngine(GameTestHost.ShippedLevels, index, seed: 500 + index, pace: p.pace,
                prepare: _ => Physics.Threads = p.threads);
            Assert.True(run.Ended, $"level {index + 1} at {p.pace.Name} on {p.threads} threads stopped in {run.FinalState}");
            return (run.FinalPickerCount, run.PeakBalls, run.Steps, run.FirstPhaseFinalCount);
        }).ToArray();
        Assert.All(ends, e => Assert.Equal(ends[0], e));
    }
}
