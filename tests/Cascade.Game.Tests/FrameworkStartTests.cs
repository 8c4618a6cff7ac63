/*
 * Checks that the framework's loader is made once and survives scene loads, using a counter hooked
 * to the per-frame event.
 */
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>The game's start brings the framework up, and its engine callbacks run through the game's scene reloads.</summary>
public class FrameworkStartTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose()
    {
        // The event list is static, so the counter would otherwise keep running in later tests.
        FrameworkEvent.FrameUpdate.Clear();
        _game.Dispose();
    }

    [Fact]
    public void The_games_start_makes_one_loader_whose_callbacks_run_every_frame_across_reloads()
    {
        int frames = 0;
        FrameworkEvent.FrameUpdate.Add(() => frames++);
        var loader = GameContent.StartFramework();
        Assert.Same(loader, GameContent.StartFramework());
        _game.LoadGameScene();
        _game.RunFrames(5);
        Assert.Equal(5, frames);
        Assert.NotNull(GI.Audio);

        // Five more frames must add exactly five: a second loader would count double, a lost one
        // would leave the total at 5.
        Scenes.Load(GameContent.GameSceneIndex);
        _game.RunFrames(5);
        Assert.True(loader.IsAlive());
        Assert.Equal(10, frames);
    }
}
