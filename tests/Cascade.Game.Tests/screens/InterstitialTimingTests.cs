/*
 * Checks when the result ad is asked for after a level, and when a new ball makes its pop. The
 * first test completes a level, presses the next-level control at a chosen moment and counts the
 * showResultAd calls recorded by the scripted Android host.
 */
using Cascade.Engine;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Game.Tests.screens;

public sealed class InterstitialTimingTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly ScriptedAndroidHost _android = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0.2f, 0)] // next level within the half second: the reload drops the request
    [InlineData(0.7f, 1)] // after it: the request was made
    public void The_next_level_control_pressed_early_drops_the_scheduled_request(float pressAfter, int expected)
    {
        _game.LoadGameScene();
        _android.StartSdk();
        _game.Step();
        UIManager.setLevelCompleteDelegate.Raise(3); // as the level manager asks at the end
        Assert.True(UIManager.IsLevelComplete());
        _game.Host.RunSeconds(pressAfter);
        UIManager.instance!.NextLevelButtonCallback();
        // Runs well beyond the half second, so a request that had survived the reload would have
        // been made by now.
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(expected, _android.Count("showResultAd"));
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState);
        Assert.True(UIManager.instance.IsAlive()); // the reloaded scene's manager
        // One handler means that the reload replaced the old manager's subscription instead of
        // adding a second.
        Assert.Equal(1, UIManager.setLevelCompleteDelegate.Count);
    }

    [Fact]
    public void A_ball_makes_its_pop_only_while_the_stored_sound_switch_is_on()
    {
        _game.LoadGameScene();
        _game.Step();
        var template = ResourceRegistry.Load<ObjectTemplate>("Prefabs/Ball")!;
        var on = SceneObject.Instantiate(template).GetComponent<Ball>()!;
        // A stored 1 means off. The first ball had popped before this write, so the switch is
        // consulted as each ball is created.
        Prefs.SetInt("Sound", 1);
        var off = SceneObject.Instantiate(template).GetComponent<Ball>()!;
        Assert.Equal(1, on.popAudiodSource!.PlayCount);
        Assert.Equal(0, off.popAudiodSource!.PlayCount);
    }
}
