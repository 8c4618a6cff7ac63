using System.Diagnostics;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>What one headless play of a level came to.</summary>
public sealed record LevelRun(
    int Index,
    string Name,
    LevelManager.State FinalState,
    float SimulatedSeconds,
    double WallSeconds,
    int PeakBalls,
    int FinalPickerCount,
    int BallsLeft)
{
    public bool Ended => FinalState == LevelManager.State.Ended;
}

/// <summary>
/// Plays a level as a player would, headless: load the game scene on that level, tap to play,
/// tap to pour, wait for the camera move, tap again, wait for the end. Shared by the tests,
/// the benchmark and the program's headless mode.
/// </summary>
public static class LevelPlaythrough
{
    /// <summary>Plays level <paramref name="index"/> (content registered already) for at most <paramref name="maxSeconds"/> of game time.</summary>
    public static LevelRun Play(HeadlessHost host, int index, float maxSeconds = 120f, float delta = HeadlessHost.DefaultDelta)
    {
        var watch = Stopwatch.StartNew();
        float start = Clock.Time;
        int peak = 0;
        Prefs.SetInt(LevelManager.LevelKey, index);
        host.Runtime.LoadSceneNow(GameContent.GameSceneIndex);
        host.Step(delta);
        var manager = LevelManager.instance!;

        bool TimeLeft() => Clock.Time - start < maxSeconds;
        void Frame()
        {
            host.Step(delta);
            if (BallsParent.instance.IsAlive()) peak = Math.Max(peak, BallsParent.instance!.GetTransform().ChildCount);
        }
        void Tap()
        {
            host.Tap(new Vector2(Screen.Width / 2f, Screen.Height * 0.4f));
            Frame();
            Frame();
        }

        // Tap to play; the game-state request is the fallback when nothing on screen takes the tap.
        Tap();
        if (!UIManager.IsGame()) UIManager.setGameDelegate.Raise();
        Tap();
        while (TimeLeft() && manager.state is LevelManager.State.Pending or LevelManager.State.InFirstPhase) Frame();
        // The camera move ends with the pickers turned into containers.
        while (TimeLeft() && manager.state == LevelManager.State.Transitionning && AnyMidPicker()) Frame();
        while (TimeLeft() && manager.state == LevelManager.State.Transitionning)
        {
            Tap();
            for (int i = 0; i < 30 && manager.state == LevelManager.State.Transitionning; i++) Frame();
        }
        while (TimeLeft() && manager.state == LevelManager.State.InSecondPhase) Frame();

        var final = SceneObject.FindComponents<BallsPicker>().FirstOrDefault(p => p.isFinal);
        int left = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : -1;
        var name = index < GameContent.Levels.Count ? GameContent.Levels[index].Name : "?";
        return new LevelRun(index, name, manager.state, Clock.Time - start, watch.Elapsed.TotalSeconds, peak, final?.ballCount ?? 0, left);
    }

    private static bool AnyMidPicker()
    {
        foreach (var p in SceneObject.FindComponents<BallsPicker>()) if (!p.isFinal) return true;
        return false;
    }
}
