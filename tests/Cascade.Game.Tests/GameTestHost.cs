using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>
/// A headless engine for one test, with the game's process-wide state reset before and after:
/// the hook lists, the single instances, the game state, the haptics switch and the platform.
/// What belongs to the engine (clock, screen, resources, host classes) starts clean with it.
/// </summary>
internal sealed class GameTestHost : IDisposable
{
    public GameTestHost(int seed = 1234)
    {
        ResetStatics();
        Host = new HeadlessHost();
        Rng.Seed(seed);
        Log.ToConsole = false;
    }

    public HeadlessHost Host { get; }

    /// <summary>The folder of the shipped level files, copied next to the tests.</summary>
    public static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName);

    /// <summary>Starts the game as the program does (without the framework): the shipped levels and the game scene.</summary>
    public void LoadGameScene(string? levels = null) =>
        Assert.True(GameContent.Start(Host.Runtime, levels ?? ShippedLevels, startFramework: false), "the game did not start");

    public void Step(float delta = HeadlessHost.DefaultDelta) => Host.Step(delta);
    public void RunFrames(int n) => Host.RunFrames(n);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>A press and release on an empty spot of the screen, and the two frames they take.</summary>
    public void TapAndRun()
    {
        Host.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 3f));
        Host.RunFrames(2);
    }

    public static void PutInGame() => UIManager.gameState = UIManager.GameState.GAME;

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        GameContent.ResetProcessState();
        App.Platform = RuntimePlatform.Desktop;
    }
}
