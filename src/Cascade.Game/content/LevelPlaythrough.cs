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

    /// <summary>
    /// Plays level <paramref name="index"/> of a level folder in an engine of its own with a
    /// throwaway data folder, the game's process-wide state reset first; seeded by the index so a
    /// run can be repeated. <paramref name="prepare"/> sees the new engine before the level loads
    /// (a benchmark picks the physics solver there, or adds a meter).
    /// </summary>
    public static LevelRun PlayInOwnEngine(string levelsFolder, int index, float maxSeconds = 120f, Action<HeadlessHost>? prepare = null)
    {
        GameContent.ResetProcessState();
        try
        {
            using var host = new HeadlessHost();
            prepare?.Invoke(host);
            Rng.Seed(100 + index);
            GameContent.Register(levelsFolder);
            return Play(host, index, maxSeconds);
        }
        finally
        {
            GameContent.ResetProcessState();
        }
    }

    private static bool AnyMidPicker()
    {
        foreach (var p in SceneObject.FindComponents<BallsPicker>()) if (!p.isFinal) return true;
        return false;
    }
}

/// <summary>
/// Plays levels one after another the way a player does from the menu: the tap-to-play control,
/// a tap to pour, a tap for the second phase, then the next-level button once it has come in.
/// The game scene must be showing its menu.
/// </summary>
public static class MenuPlaythrough
{
    public static IReadOnlyList<LevelRun> Play(HeadlessHost host, int levels, float maxSecondsPerLevel = 120f,
        float delta = HeadlessHost.DefaultDelta)
    {
        var runs = new List<LevelRun>();
        for (int n = 0; n < levels; n++)
        {
            var watch = Stopwatch.StartNew();
            float start = Clock.Time;
            int peak = 0;
            var manager = LevelManager.instance;
            if (!manager.IsAlive() || UIManager.gameState != UIManager.GameState.MENU) break;
            int level = manager!.level;

            bool TimeLeft() => Clock.Time - start < maxSecondsPerLevel;
            void Frame()
            {
                host.Step(delta);
                if (BallsParent.instance.IsAlive()) peak = Math.Max(peak, BallsParent.instance!.GetTransform().ChildCount);
            }
            void TapAt(Vector2 at)
            {
                host.Tap(at);
                Frame();
                Frame();
            }
            var field = new Vector2(Screen.Width / 2f, Screen.Height * 0.45f);

            TapAt(Control("TapToPlay") ?? field); // the menu's tap-to-play control
            if (!UIManager.IsGame()) break;
            TapAt(field); // pour
            while (TimeLeft() && manager.state is LevelManager.State.Pending or LevelManager.State.InFirstPhase) Frame();
            while (TimeLeft() && manager.state == LevelManager.State.Transitionning)
            {
                TapAt(field); // pour the second phase once the picker has become a container
                for (int i = 0; i < 30 && manager.state == LevelManager.State.Transitionning; i++) Frame();
            }
            while (TimeLeft() && manager.state == LevelManager.State.InSecondPhase) Frame();
            var final = SceneObject.FindComponents<BallsPicker>().FirstOrDefault(p => p.isFinal);
            int left = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : -1;
            int count = GameContent.Levels.Count;
            var name = count > 0 ? GameContent.Levels[((level % count) + count) % count].Name : "?";
            runs.Add(new LevelRun(level, name, manager.state, Clock.Time - start, watch.Elapsed.TotalSeconds, peak, final?.ballCount ?? 0, left));
            if (manager.state != LevelManager.State.Ended) break;

            // The level-complete animation brings the next button in over 1.6 s.
            for (int i = 0; i < 120; i++) Frame();
            var next = Control("NextButton");
            if (next == null) break;
            TapAt(next.Value);
            if (!host.RunUntil(() => LevelManager.instance.IsAlive() && LevelManager.instance != manager, 5f, delta)) break;
            Frame();
        }
        return runs;
    }

    /// <summary>The screen centre of a named control, or none when it is not there.</summary>
    private static Vector2? Control(string name)
    {
        var rect = SceneObject.Find(name)?.GetComponent<LayoutRect>();
        return rect?.GetScreenRect().Center;
    }
}
