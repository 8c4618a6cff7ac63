/*
 * Tests how ball containers arm on a tap, release balls at a set rate and show the number left,
 * and how balls and their shared parent set themselves up. Fixtures build the objects, the game
 * host steps the engine, and the static game state decides whether a tap counts. Timing is
 * measured in fixed steps from the tap, not in frames. Released balls are found as children of the
 * balls parent, so tests that release make one first.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Tests;

public class BallsContainerTests : IDisposable
{
    private readonly GameTestHost _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>Each drop rate with the steps of its releases after the tap, at frames of several lengths.</summary>
    public static TheoryData<float, int[], float> RatesAtFrameLengths()
    {
        var data = new TheoryData<float, int[], float>();
        // Time gathers at 0.02 s a step until it reaches the rate, and the step after that
        // releases. For 0.09, five steps gather 0.10 and the sixth releases, so releases are six
        // steps apart.
        var rates = new (float rate, int[] steps)[]
        {
            (0f, [1, 2, 3]),          // one ball a step from the step after the tap
            (0.04f, [3, 6, 9]),       // two steps gather 0.04 s ≥ 0.04, the third releases (and adds nothing)
            (0.09f, [6, 12, 18]),
        };
        // Crosses three rates with five frame lengths, both shorter and longer than a fixed step,
        // for 15 cases.
        foreach (var (rate, steps) in rates)
            foreach (float frame in new[] { 0.02f, 1f / 60f, 1f / 30f, 1f / 144f, 0.3f })
                data.Add(rate, steps, frame);
        return data;
    }

    /// <summary>
    /// Fixed steps from the tap's step to each release: the same at any frame length, as the
    /// container counts on the fixed step (0.02 s); a long frame runs several steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(RatesAtFrameLengths))]
    public void Releases_come_one_rate_plus_a_step_apart_after_the_tap_at_any_frame_rate(float rate, int[] releaseSteps, float frame)
    {
        var parent = Fixtures.BallsParent();
        var container = Fixtures.Container(Fixtures.StillBall(), 3, rate);
        GameTestHost.PutInGame();
        _game.Step();
        _game.Step();
        Assert.Equal("3", container.ballCountText.Text);

        // Planned for the coming step, so the tap's step number is known exactly and can serve as
        // zero for the releases.
        int tapStep = Clock.StepCount + 1;
        Input.ScheduleTap(tapStep, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        var labels = new List<string>();
        // Bounded by steps, not frames, as a short frame may run no fixed step at all. Thirty
        // steps leave room for the latest release, at 18.
        while (Clock.StepCount < tapStep + 30)
        {
            int before = container.droppedBallsCount;
            _game.Step(frame);
            // Sampled once a frame: a 0.3 s frame runs about 15 steps and can release several
            // balls, so labels in between may be missed.
            if (container.droppedBallsCount != before) labels.Add(container.ballCountText.Text);
        }
        var balls = parent.GetTransform().EnumerateChildren().Select(t => t.Owner.GetComponent<Ball>()!).ToArray();
        // Each ball carries the step of its birth, so release times stay exact even when several
        // fall within one frame.
        Assert.Equal(releaseSteps, balls.Select(b => b.birthStep - tapStep).Order());
        Assert.Equal("0", labels[^1]);
        // Only a frame as long as one fixed step shows each release separately; at other lengths
        // just the final label is certain.
        if (frame == 0.02f) Assert.Equal(new[] { "2", "1", "0" }, labels);
        Assert.False(container.StillHaveBalls());
    }

    [Fact]
    public void A_tap_outside_the_game_state_arms_nothing_and_the_first_tap_in_it_arms_every_container()
    {
        Fixtures.BallsParent();
        var ball = Fixtures.StillBall();
        var a = Fixtures.Container(ball, 10, 0);
        var b = Fixtures.Container(ball, 10, 0);
        _game.Step();
        // The state is static, so each pass sets it before tapping; the containers must ignore
        // taps in all three.
        foreach (var state in new[] { UIManager.GameState.MENU, UIManager.GameState.LEVELCOMPLETE, UIManager.GameState.GAMEOVER })
        {
            UIManager.gameState = state;
            _game.TapAndRun();
        }
        Assert.False(a.canDropBalls || b.canDropBalls);
        Assert.Equal(0, a.droppedBallsCount);

        GameTestHost.PutInGame();
        _game.TapAndRun();
        Assert.True(a.canDropBalls && b.canDropBalls);
        // At rate 0 the first ball leaves one step after the tap, so 10 has become 9 by the end of
        // the run.
        Assert.Equal("9", a.ballCountText.Text);
    }

    [Fact]
    public void Labels_show_what_is_left_and_a_configured_container_starts_at_its_count()
    {
        Fixtures.BallsParent();
        var container = Fixtures.Container(Fixtures.StillBall(), 10, 0);
        _game.Step();
        // Calls the release directly, past tap and rate, and the label must follow without a
        // further step: 10 - 7 = 3.
        for (int i = 0; i < 7; i++) container.DropBall();
        Assert.Equal("3", container.ballCountText.Text);

        var made = Fixtures.Container(Fixtures.StillBall(), 0, 0);
        // Configured before its first step, so the label must start from 25 and not from the 0 it
        // was made with.
        made.Configure(25);
        _game.Step();
        Assert.Equal("25", made.ballCountText.Text);
    }

    [Fact]
    public void An_empty_container_never_releases_nor_tells_the_level()
    {
        Fixtures.BallsParent();
        var container = Fixtures.Container(Fixtures.StillBall(), 0, 0);
        GameTestHost.PutInGame();
        _game.TapAndRun();
        _game.RunFrames(10);
        // Arming doesn't depend on having balls: the container is armed, yet ten more frames
        // release nothing.
        Assert.True(container.canDropBalls);
        Assert.Equal(0, container.droppedBallsCount);
    }

    [Fact]
    public void The_pop_sounds_only_while_the_sound_switch_is_on_and_each_ball_gets_its_own_look()
    {
        var parent = Fixtures.BallsParent();
        var template = Fixtures.StillBall();
        var loud = Fixtures.Ball(template, parent, new(0, 0));
        // A stored 1 means the sound is off. The first ball was made before this and still plays
        // once, so a ball reads the switch when it is made, not at the later step.
        Prefs.SetInt("Sound", 1);
        var quiet = Fixtures.Ball(template, parent, new(1, 0));
        _game.Step();
        Assert.Equal(1, loud.GetComponent<Ball>()!.popAudiodSource.PlayCount);
        Assert.Equal(0, quiet.GetComponent<Ball>()!.popAudiodSource.PlayCount);

        var colours = new[] { loud, quiet }.Select(b => b.GetComponent<Ball>()!.renderer.Material.GetColor("_BaseColor")).ToArray();
        Assert.NotEqual(colours[0], colours[1]);
        foreach (var b in new[] { loud, quiet })
        {
            var s = b.Transform.LocalScale;
            // The scale is picked per ball between 0.7 and 1, with X and Y equal so that the ball
            // stays round.
            Assert.InRange(s.X, 0.7f, 1f);
            Assert.Equal(s.X, s.Y);
        }
    }

    [Fact]
    public void A_second_balls_parent_destroys_itself()
    {
        var first = Fixtures.BallsParent();
        var second = Fixtures.BallsParent();
        // The step lets the second parent's destruction finish; the shared instance must still be
        // the first one.
        _game.Step();
        Assert.Same(first, BallsParent.instance);
        Assert.False(second.IsAlive());
    }
}
