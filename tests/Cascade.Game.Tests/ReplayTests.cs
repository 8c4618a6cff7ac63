/*
 * Checks the replay text format and the promise that a recording ends the same at other frame
 * paces. Kept recordings are loaded from the output folder, one per shipped level, and played in
 * an engine of their own. A fresh recording is also made in memory, written, parsed and replayed,
 * then altered to see how a mismatch is described. The format tests need no engine: they parse the
 * constant Good, or copies of it with one thing broken.
 */
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>Recorded plays: the file format, and every shipped level's recorded play ending exactly as recorded.</summary>
public class ReplayTests
{
    private static string ReplayFolder => Path.Combine(AppContext.BaseDirectory, "replays");

    /// <summary>Each shipped level with its kept recording, replayed at a frame pace other than the recording's 60 fps for most.</summary>
    public static TheoryData<string> RecordedLevels()
    {
        var data = new TheoryData<string>();
        // Rows come from the level files, not from the recordings, so a level without a recording
        // still gets a row and fails on the missing file.
        foreach (var file in LevelLibrary.LevelFiles(GameTestHost.ShippedLevels)) data.Add(LevelCheck.ReplayName(file));
        return data;
    }

    [Theory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(RecordedLevels))]
    public void A_shipped_level_replays_to_its_recorded_end_exactly(string replay)
    {
        var path = Path.Combine(ReplayFolder, replay);
        Assert.True(File.Exists(path), $"{replay}: no recorded play of this level is kept (record them again as the levels README says)");
        var file = ReplayFile.Load(path);
        // The level number picks the pace, so a level gets the same one on every run: level 4
        // takes entry 0 and level 7 takes entry 3.
        var pace = FramePace.Cycle(file.Level)[file.Level % 4];
        var check = ReplayDriver.PlayInOwnEngine(file, GameTestHost.ShippedLevels, pace);
        Assert.True(check.Matches, $"{replay} at {pace.Name}: {check.Describe()}");
        Assert.Equal(LevelManager.State.Ended, check.Played.FinalState);
    }

    [Fact]
    public void A_recording_played_back_at_other_frame_rates_ends_the_same_and_a_changed_ending_is_named()
    {
        var levels = GameTestHost.ShippedLevels;
        // Declared outside the try because the prepare callback creates the recorder and the
        // finally must dispose it even when the play throws. The finish callback fills in the
        // recording from that same recorder.
        ReplayRecorder? recorder = null;
        ReplayFile? recorded = null;
        try
        {
            // Level 4 has a moving gate: where it stands at each release is counted in steps too.
            var run = LevelPlaythrough.PlayInOwnEngine(levels, 3, seed: 77, pace: FramePace.Fps(30),
                prepare: _ => recorder = new ReplayRecorder(), recordFinish: () => recorded = recorder!.Finish());
            Assert.True(run.Ended);
            Assert.NotNull(recorded);
            Assert.Equal(run.FinalPickerCount, recorded!.Outcome.FinalCount);
            Assert.Equal(run.Steps, recorded.Outcome.Steps);
            // The play was asked for by index 3, counted from zero, while the file holds the level
            // number counted from one.
            Assert.Equal(4, recorded.Level);
            Assert.Equal(77, recorded.Seed);
        }
        finally
        {
            recorder?.Dispose();
        }
        // The replays below use the parsed copy, so they prove that the text form carries enough
        // to repeat the play. Comparing the two written texts checks that reading loses nothing
        // the format writes.
        var again = ReplayFile.Parse(recorded.Write());
        Assert.Equal(recorded.Write(), again.Write());

        foreach (var pace in new[] { FramePace.Fps(60), FramePace.Fps(144), FramePace.Uncapped(5) })
        {
            var check = ReplayDriver.PlayInOwnEngine(again, levels, pace);
            Assert.True(check.Matches, $"at {pace.Name}: {check.Describe()}");
        }

        // A recording from a version that ended otherwise: the replay says it no longer matches, and how each ended.
        var other = again with { Outcome = again.Outcome with { FinalCount = again.Outcome.FinalCount + 1 }, Version = "0.0.1-old" };
        var changed = ReplayDriver.PlayInOwnEngine(other, levels);
        Assert.False(changed.Matches);
        var said = changed.Describe();
        Assert.Contains("no longer matches", said);
        // Just the recorded final count was raised by one, so both endings name the same step
        // count and differ in their final number.
        Assert.Contains($"recorded Ended after {again.Outcome.Steps} steps", said);
        Assert.Contains($"final {again.Outcome.FinalCount + 1}", said);
        Assert.Contains($"now Ended after {again.Outcome.Steps} steps", said);
        Assert.Contains("recorded by version 0.0.1-old", said);
    }

    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "", "not a replay" },
        { "cascade-replay 2\n", "replay format 2" },
        { Good.Replace("level 4\n", ""), "no 'level' line" },
        { Good.Replace("press 25 270 480 ui", "press 25 270 wide"), "line 7" },
        { Good.Replace("release 26", "release 20"), "inputs go in step order" },
        { Good.Replace("step 0.02", "step 0"), "the step must be above 0" },
        { Good + "press 900 1 1\n", "nothing may follow the end line" },
        { Good.Replace("end 700 Ended", "end 700 Finished"), "wants 'end STEPS STATE final N peak N'" },
        { Good.Replace("seed 77", "seed x"), "field 2 wants a whole number" },
        { Good.Replace("drag 30 280 480", "jump 30 280 480"), "unknown line 'jump'" },
    };

    /// <summary>
    /// The damaged rows are made by replacing pieces of this text. Replace returns the text
    /// unchanged when a piece is not found, so an edit here must keep those pieces or the row will
    /// parse without an error.
    /// </summary>
    private const string Good = "cascade-replay 1\nversion 0.1.0\nlevel 4\nseed 77\nstep 0.02\nscreen 540 960\n" +
                                "press 25 270 480 ui\nrelease 26 270 480\npress 29 270 432\ndrag 30 280 480\nrelease 31 280 480\n" +
                                "end 700 Ended final 280 peak 114\n";

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_naming_the_line_and_the_problem(string text, string problem)
    {
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(text));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_good_file_reads_every_input_and_its_ending()
    {
        var file = ReplayFile.Parse(Good);
        Assert.Equal((4, 77, 540, 960), (file.Level, file.Seed, file.ScreenWidth, file.ScreenHeight));
        Assert.Equal(new[] { ReplayInputKind.Press, ReplayInputKind.Release, ReplayInputKind.Press, ReplayInputKind.Drag, ReplayInputKind.Release },
            file.Inputs.Select(i => i.Kind));
        Assert.True(file.Inputs[0].OverUi);
        Assert.False(file.Inputs[2].OverUi);
        Assert.Equal(new ReplayOutcome(LevelManager.State.Ended, 280, 114, 700), file.Outcome);
        // The reread file is given the first one's inputs, which takes them out of the equality
        // check; a list inside a record compares by reference, not by content. The other values
        // must survive the write and the read.
        Assert.Equal(file, ReplayFile.Parse(file.Write()) with { Inputs = file.Inputs });
    }
}
