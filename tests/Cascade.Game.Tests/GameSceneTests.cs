/*
 * Drives the complete game scene through a headless engine, stepping frames by hand and sending
 * pointer input in screen pixels, then reads the resulting world and interface state. Every test
 * loads the scene and steps once before looking at anything, so that the objects have had a first
 * frame. The two slide tests also switch to the game screen and spawn their own container beside
 * the scene's objects. The reload test compares handler counts taken before and after a level
 * change, because those hook lists are static and outlive a scene.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>The game scene as shipped: its pieces, the sky on the camera, the slide control, and clean hook lists after a reload.</summary>
public class GameSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host, and
    /// Dispose resets the static game state before the next host is made.
    /// </summary>
    private readonly GameTestHost _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_finished_level_reloads_on_the_next_one_with_exactly_one_set_of_handlers()
    {
        _game.LoadGameScene();
        _game.Step();
        // The baseline is taken after the first step and before play, so a handler left behind or
        // added twice by the reload shows up as a different number.
        var counts = HandlerCounts();
        var run = LevelPlaythrough.Play(_game.Host, 0, 60);
        Assert.True(run.Ended);
        Assert.Equal(1, Prefs.GetInt("LEVEL", 0));

        // The next-level button, once the animation has brought it in, loads the scene again on level 2.
        Assert.True(UIManager.IsLevelComplete());
        _game.Host.RunSeconds(2f);
        // The rectangle is read only after the two-second wait; taken earlier, it could give a
        // place the button has since moved away from.
        var next = SceneObject.Find("NextButton")!.GetComponent<LayoutRect>()!;
        _game.Host.Tap(next.GetScreenRect().Center);
        _game.RunFrames(3);
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState);
        Assert.Equal(1, LevelManager.instance!.level);
        // Assert.Single also proves that the old level is gone. The counter is zero-based and the
        // names are not: level 1 is "level02".
        Assert.Equal("level02", Assert.Single(LevelManager.instance.Transform.EnumerateChildren()).Owner.Name);
        Assert.Equal(counts, HandlerCounts());
        Assert.All(counts.Take(6).Append(counts[7]), n => Assert.Equal(1, n)); // one screen manager, one game manager
    }

    /// <summary>
    /// The order matters to the caller, which picks entries by position: 0 to 5 and 7 must be
    /// exactly 1, while 6 (onLevelCompleteSet) and 8 (onSecondPhaseStarted) are only compared with
    /// the baseline.
    /// </summary>
    private static int[] HandlerCounts() => new[]
    {
        UIManager.setGameDelegate.Count, UIManager.setMenuDelegate.Count, UIManager.setLevelCompleteDelegate.Count,
        UIManager.setGameoverDelegate.Count, UIManager.setSettingsDelegate.Count, UIManager.updateProgressBarDelegate.Count,
        UIManager.onLevelCompleteSet.Count, UIManager.onNextLevelButtonPressed.Count, LevelManager.onSecondPhaseStarted.Count,
    };

    [Fact]
    public void The_scene_holds_its_pieces_and_the_sky_keeps_its_place_on_the_camera_through_the_move()
    {
        _game.LoadGameScene();
        _game.Step();
        var camera = Camera.Main!;
        Assert.InRange(camera.OrthographicSize, 8f, 10f);
        Assert.NotNull(BallsParent.instance);
        Assert.NotNull(PlusOneParticleSystem.instance);
        Assert.NotNull(SceneObject.FindComponent<PaletteElement>()!.colorPalette);
        var sky = SceneObject.FindComponent<Sky>()!;
        Assert.Same(camera.Transform, sky.target);

        var manager = LevelManager.instance!;
        manager.StartTransition();
        var start = camera.Transform.Position;
        // Comparing after each step, with exact equality, catches a sky that trails the camera by
        // even one frame. The loop must also be long enough for the camera to arrive, as its end
        // position is checked exactly.
        for (int i = 0; i < 130; i++)
        {
            _game.Step();
            Assert.Equal(camera.Transform.Position, sky.Transform.Position);
        }
        Assert.NotEqual(start, camera.Transform.Position);
        Assert.Equal(manager.cameraSecondPhasePosition, camera.Transform.Position);
    }

    [Fact]
    public void Pressing_and_dragging_sideways_eases_a_sliding_container_towards_the_finger_within_its_range()
    {
        _game.LoadGameScene();
        _game.Step();
        UIManager.instance!.SetGame(); // the game screen, so the press lands on the field, not on a control
        var container = Fixtures.Spawn<BallsContainer>(root =>
        {
            var c = Prefabs.DressContainer(root.Owner, Fixtures.StillBall(), 5, 0.1f);
            Prefabs.AddSlide(root.Owner, 3f);
            return c;
        });
        _game.Step(); // the container has had its first frame: it hears the pointer from the next step on
        var start = container.Transform.Position;
        var y = Screen.Height * 0.5f;
        _game.Host.PointerDown(new Vector2(Screen.Width * 0.5f, y));
        _game.Step();
        // A tenth of the screen to the right is one metre of slide.
        _game.Host.PointerMove(new Vector2(Screen.Width * 0.6f, y));
        _game.RunFrames(60);
        Assert.Equal(1f, container.Transform.Position.X - start.X, 2);
        Assert.Equal(start.Y, container.Transform.Position.Y);

        // Far beyond the range: it stops at maxX.
        _game.Host.PointerMove(new Vector2(Screen.Width * 1.5f, y));
        // The finger is now a full screen width from the press, which at one metre per tenth asks
        // for 10 metres; the range given to AddSlide cuts that to 3.
        _game.RunFrames(60);
        Assert.Equal(3f, container.Transform.Position.X, 2);
        _game.Host.PointerUp(new Vector2(Screen.Width * 1.5f, y));
        _game.Step();
        Assert.True(container.canDropBalls);
    }

    [Fact]
    public void A_sliding_container_in_the_top_row_stops_beside_the_gear_the_restart_button_and_the_coins()
    {
        _game.LoadGameScene();
        _game.Step();
        UIManager.instance!.SetGame();
        var container = Fixtures.Spawn<BallsContainer>(root =>
        {
            var c = Prefabs.DressContainer(root.Owner, Fixtures.StillBall(), 5, 0.1f);
            Prefabs.AddSlide(root.Owner, 3.8f);
            return c;
        });
        // Places the container 7.8 above the camera's start, level with the top controls, before
        // its first step. The x offset is taken off again when the slide is measured below.
        container.Transform.Position = new Vector3(0, 7.8f, 0) + new Vector3(GameScene.CameraStart.X, GameScene.CameraStart.Y, 0);
        _game.Step();
        var controls = new[] { "SettingsButton", "Restart", "Coins" }
            .Select(n => UIManager.instance.GAME!.Owner.Transform.Find(n)!.Owner.GetComponent<LayoutRect>()!.GetScreenRect()).ToList();
        var camera = Camera.Main!;
        float y = Screen.Height * 0.5f;
        // Both targets lie two screen widths from the press, far past the 3.8 range, so only a
        // limit can stop the container. The second pass starts from where the first one left it
        // and has to cross the field.
        foreach (float towards in new[] { -1.5f, 2.5f })
        {
            _game.Host.PointerDown(new Vector2(Screen.Width * 0.5f, y));
            _game.Step();
            _game.Host.PointerMove(new Vector2(Screen.Width * towards, y));
            _game.RunFrames(90);
            _game.Host.PointerUp(new Vector2(Screen.Width * towards, y));
            _game.Step();

            float x = container.Transform.Position.X - GameScene.CameraStart.X;
            // Guards the overlap check below: a container that never left the middle would clear
            // the corner controls without proving anything.
            Assert.True(MathF.Abs(x) > 0.5f, $"the container slid only to {x}");
            var centre = camera.WorldToScreen(container.Transform.Position);
            // The body is taken as 1.6 by 0.9 metres around the container's position, turned into
            // pixels so that it can be compared with the controls' screen rectangles.
            float half = 0.8f * camera.PixelsPerUnit, halfHigh = 0.45f * camera.PixelsPerUnit;
            var body = new Rect(centre.X - half, centre.Y - halfHigh, 2 * half, 2 * halfHigh);
            // An overlap up to one pixel wide is let through, which leaves room for rounding where
            // the container stops right beside a control.
            foreach (var control in controls)
                Assert.True(body.Intersect(control).Width <= 1f, $"the container at x {x} lies under a control of the top row");
        }
    }
}
