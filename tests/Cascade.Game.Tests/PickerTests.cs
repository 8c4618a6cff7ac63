/*
 * Checks how ball pickers count, when they turn into containers and when they tick the haptics.
 * Each test spawns pickers built on one shared ball template, feeds them balls through
 * Fixtures.Touch and steps the host before reading texts or looking for containers. The phase
 * signal is the static LevelManager.onSecondPhaseStarted, whose Count shows how many handlers are
 * attached at that moment.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

public class PickerTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly ObjectTemplate _ballTemplate = Fixtures.StillBall();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// One flag sets both the picker's name and its final role; the container template passed last
    /// is what a picker can turn into.
    /// </summary>
    private BallsPicker Picker(bool isFinal, Vector2 at) =>
        Fixtures.Spawn<BallsPicker>(root => Prefabs.Picker(root, isFinal ? "Final" : "Picker", at, 3, isFinal,
            Prefabs.ContainerTemplate(_ballTemplate, 0)));

    [Fact]
    public void A_picker_catches_counts_and_on_the_second_phase_signal_becomes_a_container_with_its_count()
    {
        var parent = Fixtures.BallsParent();
        var picker = Picker(false, new Vector2(1.5f, -4));
        var final = Picker(true, new Vector2(0, -9));
        // Two pickers are live but only one handler is attached: the final picker does not listen
        // for the second phase.
        Assert.Equal(1, LevelManager.onSecondPhaseStarted.Count);
        _game.Step();
        // All 42 touches land between two steps, so several catches in one frame must each be
        // counted. Caught balls also leave the parent, hence its child count of 0 afterwards.
        for (int i = 0; i < 42; i++) Fixtures.Touch(picker, Fixtures.Ball(_ballTemplate, parent, Vector2.Zero));
        Fixtures.Touch(final, Fixtures.Ball(_ballTemplate, parent, Vector2.Zero));
        _game.Step();
        Assert.Equal("42", picker.ballCountText.Text);
        Assert.Equal(0, parent.GetTransform().ChildCount);

        // After the signal and one step the picker is gone and has detached its handler. The
        // container takes over its position and its count of 42, and starts closed with nothing
        // dropped.
        LevelManager.onSecondPhaseStarted.Raise(h => h());
        _game.Step();
        Assert.False(picker.IsAlive());
        Assert.True(final.IsAlive());
        Assert.Equal(0, LevelManager.onSecondPhaseStarted.Count);
        var container = SceneObject.FindComponents<BallsContainer>().Single();
        Assert.Equal(new Vector3(1.5f, -4, 0), container.Transform.Position);
        Assert.Equal(42, container.ballCount);
        Assert.Equal("42", container.ballCountText.Text);
        Assert.False(container.canDropBalls);
        Assert.Equal(0, container.droppedBallsCount);

        // The final picker keeps counting and never turns.
        final.TurnIntoBallsContainer();
        // This is the final picker's second ball, so its text reads 2 although it was told to turn
        // in between.
        Fixtures.Touch(final, Fixtures.Ball(_ballTemplate, parent, Vector2.Zero));
        _game.Step();
        Assert.Equal("2", final.ballCountText.Text);
        Assert.Single(SceneObject.FindComponents<BallsContainer>());
    }

    [Fact]
    public void The_A_key_turns_a_picker_at_once_whatever_the_phase_and_only_once()
    {
        Picker(false, Vector2.Zero);
        _game.Step();
        _game.Host.PressKey(Key.A);
        _game.Step();
        // The signal in the same frame must not make a second container.
        LevelManager.onSecondPhaseStarted.Raise(h => h());
        _game.Step();
        var container = Assert.Single(SceneObject.FindComponents<BallsContainer>());
        // No ball was touched, so the container takes over a count of zero.
        Assert.Equal(0, container.ballCount);
    }

    [Fact]
    public void Catching_ticks_the_haptics_only_while_they_are_on()
    {
        var ticks = new List<object?>();
        // Only the first argument of each vibrate call is kept, so the list shows both how often
        // the haptics ticked and with what value.
        var vibrator = new HostObject("android.os.Vibrator").On("vibrate", a => ticks.Add(a[0]));
        var activity = new HostObject("android.app.Activity").On("getSystemService", _ => vibrator);
        HostBridge.Register(new HostClass(HostBridge.PlayerClassName).SetStaticField("currentActivity", activity));
        var os = DeviceInfo.OperatingSystem;
        // The string reports API 25. Android introduced VibrationEffect in API 26, so here vibrate
        // gets a plain long, the 20L asserted below.
        DeviceInfo.OperatingSystem = "Android OS 7.1.1 / API-25 (NMF26F)";
        try
        {
            AndroidTaptic.Initialize();
            var parent = Fixtures.BallsParent();
            var picker = Picker(true, Vector2.Zero);
            _game.Step();
            Fixtures.Touch(picker, Fixtures.Ball(_ballTemplate, parent, Vector2.Zero));
            // The second ball arrives with the switch off: it adds no tick, yet the picker still
            // counts it.
            Taptic.tapticOn = false;
            Fixtures.Touch(picker, Fixtures.Ball(_ballTemplate, parent, Vector2.Zero));
            _game.Step();
            Assert.Equal(new object?[] { 20L }, ticks);
            Assert.Equal(2, picker.ballCount);
        }
        finally
        {
            // The system string is restored and the scripted classes are cleared before Initialize
            // runs again, so the static haptics layer is set up anew without this test's vibrator.
            DeviceInfo.OperatingSystem = os;
            HostBridge.Clear();
            AndroidTaptic.Initialize();
        }
    }
}
