/*
 * Checks how containers arm on a tap, release balls at their rate and keep their labels, along
 * with what a ball does when it spawns and how a duplicate BallsParent ends. Tests build live
 * objects through Fixtures, set UIManager's state, then advance frames by hand and read the
 * results. A BallsParent is spawned before balls are released or made, since they become its
 * children. The state is process-wide, so GameTestHost resets it around each test.
 */
using Cascade.Engine;

namespace Cascade.Game.Tests;

public class BallsContainerTests : IDisposable
{
    private readonly GameTestHost _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>Frames from the tap's frame to each release, and the label after each.</summary>
    [Theory]
    [InlineData(0f, new[] { 1, 2, 3 })]          // one ball a frame from the frame after the tap
    [InlineData(0.04f, new[] { 4, 8, 12 })]      // three frames gather 0.05 s ≥ 0.04, the fourth releases (and adds nothing)
    [InlineData(0.09f, new[] { 7, 14, 21 })]
    public void Releases_come_one_rate_plus_a_frame_apart_after_the_tap(float rate, int[] releaseFrames)
    {
        var parent = Fixtures.BallsParent();
        var container = Fixtures.Container(Fixtures.StillBall(), 3, rate);
        GameTestHost.PutInGame();
        _game.Step();
        Assert.Equal("3", container.ballCountText.Text);

        // The tap is taken up in the next step, which the loop counts as frame 0. At a rate of
        // 0.09, five frames gather 0.083 s, too little, and six gather 0.1 s, so the seventh
        // releases; the wait then starts over, giving 7, 14 and 21.
        _game.Host.Tap();
        var released = new List<int>();
        var labels = new List<string>();
        for (int frame = 0; frame <= 30; frame++)
        {
            // Comparing the count on both sides of a step pins a release to its frame. The loop
            // runs to 30, past the last expected release at 21, so an extra one would show up.
            int before = container.droppedBallsCount;
            _game.Step();
            if (container.droppedBallsCount != before) { released.Add(frame); labels.Add(container.ballCountText.Text); }
        }
        Assert.Equal(releaseFrames, released);
        Assert.Equal(new[] { "2", "1", "0" }, labels);
        Assert.Equal(3, parent.GetTransform().ChildCount);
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
        // These taps come first, while both containers are still unarmed, so a flag set by a wrong
        // state would still be standing at the assertion below.
        foreach (var state in new[] { UIManager.GameState.MENU, UIManager.GameState.LEVELCOMPLETE, UIManager.GameState.GAMEOVER })
        {
            UIManager.gameState = state;
            _game.TapAndRun();
        }
        Assert.False(a.canDropBalls || b.canDropBalls);
        Assert.Equal(0, a.droppedBallsCount);

        GameTestHost.PutInGame();
        // Two frames run here: the first arms the containers, the second releases one ball at rate
        // 0, hence a label of 9 out of 10.
        _game.TapAndRun();
        Assert.True(a.canDropBalls && b.canDropBalls);
        Assert.Equal("9", a.ballCountText.Text);
    }

    [Fact]
    public void Labels_show_what_is_left_and_a_configured_container_starts_at_its_count()
    {
        Fixtures.BallsParent();
        var container = Fixtures.Container(Fixtures.StillBall(), 10, 0);
        _game.Step();
        // DropBall is called directly, without a tap or the game state, so only the counting is
        // under test: 10 - 7 = 3.
        for (int i = 0; i < 7; i++) container.DropBall();
        Assert.Equal("3", container.ballCountText.Text);

        var made = Fixtures.Container(Fixtures.StillBall(), 0, 0);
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
        Assert.True(container.canDropBalls);
        Assert.Equal(0, container.droppedBallsCount);
    }

    [Fact]
    public void The_pop_sounds_only_while_the_sound_switch_is_on_and_each_ball_gets_its_own_look()
    {
        var parent = Fixtures.BallsParent();
        var template = Fixtures.StillBall();
        var loud = Fixtures.Ball(template, parent, new(0, 0));
        // The stored value 1 means silence. The switch is read as a ball spawns, so the ball made
        // before this line pops and the next one does not.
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
            Assert.InRange(s.X, 0.7f, 1f);
            Assert.Equal(s.X, s.Y);
        }
    }

    [Fact]
    public void A_second_balls_parent_destroys_itself()
    {
        var first = Fixtures.BallsParent();
        var second = Fixtures.BallsParent();
        // The duplicate is gone only once a frame has run; the first instance must stay registered
        // throughout.
        _game.Step();
        Assert.Same(first, BallsParent.instance);
        Assert.False(second.IsAlive());
    }
}
