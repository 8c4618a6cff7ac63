using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>Every shipped level, played headless by real physics from the first tap to its end.</summary>
public class PlayAllLevelsTests
{
    /// <summary>
    /// Game seconds a level may take, camera move and both phases included: the level check's
    /// limit. Releases come on the fixed step, two steps (0.04 s) apart at the fastest rates, so
    /// the biggest second phases take about 90 s.
    /// </summary>
    private const float MaxLevelSeconds = LevelCheck.MaxSeconds;

    /// <summary>
    /// Every shipped level on our solver, and on Aether every level but those of thousands of
    /// small balls: Aether takes minutes over those, and the levels benchmark plays them on both.
    /// </summary>
    public static TheoryData<int, PhysicsSolver> ShippedLevelIndexes()
    {
        var data = new TheoryData<int, PhysicsSolver>();
        var levels = LevelLibrary.LoadFolder(GameTestHost.ShippedLevels);
        foreach (var solver in Enum.GetValues<PhysicsSolver>())
            for (int i = 0; i < levels.Count; i++)
                if (solver == PhysicsSolver.Cascade || levels[i].Container.BallScale == 1f) data.Add(i, solver);
        return data;
    }

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(ShippedLevelIndexes))]
    public void The_level_ends_in_time_with_balls_in_the_final_picker_and_none_left(int index, PhysicsSolver solver)
    {
        using var game = new GameTestHost(seed: 100 + index);
        Physics.Solver = solver;
        game.LoadGameScene();
        var run = LevelPlaythrough.Play(game.Host, index, MaxLevelSeconds);
        Assert.True(run.Ended, $"level {index + 1} \"{run.Name}\" on {solver} stopped in {run.FinalState} after {run.SimulatedSeconds:0.0} s with {run.BallsLeft} balls left");
        Assert.InRange(run.SimulatedSeconds, 1f, MaxLevelSeconds);
        Assert.True(run.FinalPickerCount >= 1, $"final picker counted {run.FinalPickerCount}");
        Assert.Equal(0, run.BallsLeft);
        Assert.Equal(UIManager.GameState.LEVELCOMPLETE, UIManager.gameState);
        // The stand-in's level-complete request reached the counter.
        Assert.Equal(index + 1, Prefs.GetInt("LEVEL", 0));
    }
}
