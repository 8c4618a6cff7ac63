using System.Diagnostics;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>
/// What one headless play of a level came to. Game seconds and the peak count on the fixed step
/// (from the level's first step to the step that ended it), so they are the same at any frame
/// rate; wall seconds are the machine's.
/// </summary>
public sealed record LevelRun(
    int Index,
    string Name,
    LevelManager.State FinalState,
    float SimulatedSeconds,
    double WallSeconds,
    int PeakBalls,
    int FinalPickerCount,
    int BallsLeft,
    int FirstPhaseFinalCount = 0)
{
    public bool Ended => FinalState == LevelManager.State.Ended;
    /// <summary>The level's steps, to its end (or to where the play stopped).</summary>
    public int Steps { get; init; }
}

/// <summary>A scenario could not go on as a player would: a control was missing or a tap missed it.</summary>
public sealed class ScenarioException : Exception
{
    public ScenarioException(string message) : base(message) { }
}

/// <summary>
/// Plays levels headless as a player does, from the menu, with the one <see cref="AutoPlayer"/>
/// that also plays the window: the tap-to-play control, a tap to pour, a tap for the second
/// phase once the picker has become the container, and, to go on, the next-level button once it
/// has come in. A tap that misses its control throws a <see cref="ScenarioException"/> naming
/// it; nothing takes another route. Shared by the tests, the benchmarks and the program's
/// headless mode.
/// </summary>
public static class LevelPlaythrough
{
    /// <summary>Plays level <paramref name="index"/> (the game started already) for at most <paramref name="maxSeconds"/> of game time.</summary>
    public static LevelRun Play(HeadlessHost host, int index, float maxSeconds = 120f, FramePace? pace = null)
    {
        pace ??= FramePace.Fps(60);
        Prefs.SetInt(LevelManager.LevelKey, index);
        host.Runtime.LoadSceneNow(GameContent.GameSceneIndex);
        host.Step(pace.Next());
        return PlayShownLevel(host, maxSeconds, pace);
    }

    /// <summary>
    /// Plays <paramref name="levels"/> levels in a row from the menu the game scene is showing,
    /// pressing the next-level button after each, so the level after the last is left on its
    /// menu; stops early when a level does not end.
    /// </summary>
    public static IReadOnlyList<LevelRun> PlayFromMenu(HeadlessHost host, int levels, float maxSecondsPerLevel = 120f,
        FramePace? pace = null)
    {
        pace ??= FramePace.Fps(60);
        var runs = new List<LevelRun>();
        for (int n = 0; n < levels; n++)
        {
            var manager = LevelManager.instance;
            var run = PlayShownLevel(host, maxSecondsPerLevel, pace);
            runs.Add(run);
            if (!run.Ended) break;
            // The player presses the next-level button once it has come in.
            var player = new AutoPlayer { NextLevels = 1 };
            float until = Clock.Time + 8f;
            while (!(LevelManager.instance.IsAlive() && LevelManager.instance != manager))
            {
                if (Clock.Time > until) throw new ScenarioException($"the next level did not load within 8 s of the level-complete screen");
                player.BeforeFrame();
                host.Step(pace.Next());
            }
            host.Step(pace.Next());
        }
        return runs;
    }

    /// <summary>
    /// Plays level <paramref name="index"/> of a level folder in an engine of its own with a
    /// throwaway data folder, the game's process-wide state reset first; seeded by the index so a
    /// run can be repeated. <paramref name="prepare"/> sees the new engine before the level loads
    /// (a benchmark picks the physics solver there, or adds a meter).
    /// </summary>
    public static LevelRun PlayInOwnEngine(string levelsFolder, int index, float maxSeconds = 120f, Action<HeadlessHost>? prepare = null,
        int? seed = null, FramePace? pace = null, Action? recordFinish = null)
    {
        pace ??= FramePace.Fps(60);
        GameContent.ResetProcessState();
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { Seed = seed ?? DefaultSeed(index) });
            prepare?.Invoke(host);
            Prefs.SetInt(LevelManager.LevelKey, index);
            if (!GameContent.Start(host.Runtime, levelsFolder, startFramework: false))
                throw new ScenarioException($"no level of '{levelsFolder}' could be read");
            host.Step(pace.Next());
            var run = PlayShownLevel(host, maxSeconds, pace);
            recordFinish?.Invoke();
            return run;
        }
        finally
        {
            GameContent.ResetProcessState();
        }
    }

    /// <summary>The seed a level's own-engine play takes when none is given.</summary>
    public static int DefaultSeed(int index) => 100 + index;

    /// <summary>From the menu of a loaded level to its end (or the time limit), as the auto player plays it.</summary>
    private static LevelRun PlayShownLevel(HeadlessHost host, float maxSeconds, FramePace pace)
    {
        var watch = Stopwatch.StartNew();
        float start = Clock.Time;
        var manager = LevelManager.instance;
        if (!manager.IsAlive()) throw new ScenarioException("no level is loaded");
        if (UIManager.gameState != UIManager.GameState.MENU) throw new ScenarioException($"the menu is not showing (the game is in {UIManager.gameState})");

        int level = manager!.level;
        var player = new AutoPlayer();
        // What the final picker holds when the first phase is over: balls that fell past the part-way pickers.
        int firstPhaseFinal = 0;
        bool firstPhaseOver = false;
        // The level's own seconds bound it; the frame clock only guards a level that never starts.
        while (manager!.SecondsPlayed < maxSeconds && Clock.Time - start < maxSeconds + 30f && manager.state != LevelManager.State.Ended)
        {
            player.BeforeFrame();
            host.Step(pace.Next());
            if (!firstPhaseOver && manager.state > LevelManager.State.InFirstPhase)
            {
                firstPhaseOver = true;
                firstPhaseFinal = FinalPicker()?.ballCount ?? 0;
            }
        }
        return Result(manager, level, watch.Elapsed.TotalSeconds, firstPhaseFinal);
    }

    /// <summary>The figures of a level as it stands: its state, steps, peak and final count.</summary>
    /// <param name="level">The level counter as it was when the level started (the level-complete screen advances it).</param>
    internal static LevelRun Result(LevelManager manager, int level, double wallSeconds, int firstPhaseFinal = 0)
    {
        var final = FinalPicker();
        int left = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : -1;
        int count = GameContent.Levels.Count;
        var name = count > 0 ? GameContent.Levels[((level % count) + count) % count].Name : "?";
        return new LevelRun(level, name, manager.state, manager.SecondsPlayed, wallSeconds, manager.PeakBalls, final?.ballCount ?? 0, left, firstPhaseFinal)
        {
            Steps = manager.StepsPlayed,
        };
    }

    private static BallsPicker? FinalPicker() => SceneObject.FindComponents<BallsPicker>().FirstOrDefault(p => p.isFinal);
}

/// <summary>
/// Plays the running game scene as a player would, one frame at a time: the tap-to-play control
/// on the menu, a tap on the field to pour, another once the second phase's containers stand,
/// and the next-level button once it has come in (when <see cref="NextLevels"/> allows). The
/// headless playthroughs and the window's demo runs and pictures all play through it. Its taps
/// in a level are scheduled for fixed steps counted from the level's own moments (its start, the
/// camera setting off), so it plays a level with the same inputs at any frame rate. A control
/// under something else (an advert) is freed as a player would: by the close control of what lies
/// over it once that shows, else by waiting; a control that is not on
/// the screen, stays covered, or did not receive the tap sent to it (its screen taking no taps)
/// throws a <see cref="ScenarioException"/> naming the control.
/// </summary>
public sealed class AutoPlayer
{
    public const string TapToPlayControl = "TapToPlay";
    public const string NextLevelControl = "NextButton";
    /// <summary>What a layer over a control calls the control that closes it.</summary>
    public const string CloseControl = "Close";

    /// <summary>Steps the player takes to look before a tap: after the level stands, after the menu's tap.</summary>
    public const int LookSteps = 25;
    /// <summary>Steps after the camera set off before the second phase's tap: its 2 s move and a look.</summary>
    public static int SecondPhaseSteps => (int)MathF.Round(LevelManager.CameraMoveSeconds / Clock.FixedDeltaTime) + LookSteps;

    private int _waitUntil;
    private int _tappedAt = int.MinValue;
    private float _completeAt = float.NaN;
    // The control tapped last and whether its button heard the tap, checked when the wait is over.
    private (Button button, string name, Vector2 at, bool heard)? _pending;
    private Action? _hear;
    private float _coveredSince = float.NaN;
    /// <summary>How long a control may stay under something else (an advert) before the play fails, seconds.</summary>
    public const float CoveredSeconds = 10f;

    /// <summary>Levels still to go on to after this one (0: stay on the level-complete screen).</summary>
    public int NextLevels { get; set; }
    /// <summary>Balls in flight now, and the most seen in this level at a frame.</summary>
    public int LiveBalls { get; private set; }
    public int PeakBalls { get; private set; }
    /// <summary>Game seconds since the level-complete screen came, or none before it.</summary>
    public float SecondsSinceComplete => float.IsNaN(_completeAt) ? float.NaN : Clock.Time - _completeAt;

    /// <summary>Call once before every frame.</summary>
    public void BeforeFrame()
    {
        LiveBalls = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : 0;
        PeakBalls = Math.Max(PeakBalls, LiveBalls);
        var manager = LevelManager.instance;
        if (!manager.IsAlive()) return;
        if (UIManager.IsLevelComplete() && float.IsNaN(_completeAt)) _completeAt = Clock.Time;
        int now = Clock.StepCount;
        if (now < _waitUntil) return;
        CheckPendingTap();
        var field = new Vector2(Screen.Width / 2f, Screen.Height * 0.45f);
        int start = manager!.StartStep;
        if (start < 0) return;
        switch (manager.state)
        {
            case LevelManager.State.Pending when UIManager.gameState == UIManager.GameState.MENU:
                TapControl(TapToPlayControl, start + LookSteps);
                break;
            case LevelManager.State.Pending when UIManager.IsGame():
                Tap(field, _tappedAt + LookSteps);
                break;
            case LevelManager.State.Transitionning when UIManager.IsGame() && !SceneObject.FindComponents<BallsPicker>().Any(p => !p.isFinal):
                Tap(field, start + manager.TransitionStep + SecondPhaseSteps);
                break;
            case LevelManager.State.Ended when NextLevels > 0 && SecondsSinceComplete > 2f:
                // A covered button is tried again next frame: only the tap that reached it goes on.
                if (!TapControl(NextLevelControl, now + 1)) break;
                NextLevels--;
                _completeAt = float.NaN;
                PeakBalls = 0;
                break;
        }
    }

    /// <summary>A tap at <paramref name="step"/> (or the next step, when that has passed), then a look before the next move.</summary>
    private void Tap(Vector2 at, int step)
    {
        step = Math.Max(step, Clock.StepCount + 1);
        Input.ScheduleTap(step, at);
        _tappedAt = step;
        _waitUntil = step + LookSteps;
    }

    /// <summary>
    /// A tap at the middle of the named on-screen button, once nothing lies over it (a player
    /// closes or waits for an advert); whether the button heard it is checked once the wait is
    /// over. False while the button is covered.
    /// </summary>
    private bool TapControl(string name, int step)
    {
        var button = SceneObject.FindComponents<Button>().FirstOrDefault(b => b.Owner.Name == name && b.IsActiveAndEnabled)
            ?? throw new ScenarioException($"no control '{name}' is on the screen");
        var at = button.Owner.GetComponent<LayoutRect>()?.GetScreenRect().Center
            ?? throw new ScenarioException($"the control '{name}' has no place on the screen");
        var top = ScreenPointer.ElementAt(at);
        if (!Within(top, button.Owner))
        {
            if (float.IsNaN(_coveredSince)) _coveredSince = Clock.UnscaledTime;
            // A player closes what lies over the control (an advert's close control, once it shows).
            if (CloseWhatCovers(top)) return false;
            if (Clock.UnscaledTime - _coveredSince > CoveredSeconds)
                throw new ScenarioException($"the control '{name}' stayed covered by '{top?.Name ?? "nothing"}' for {CoveredSeconds:0} s");
            return false; // try again next frame
        }
        _coveredSince = float.NaN;
        _pending = (button, name, at, false);
        _hear = () => { if (_pending is { } p) _pending = p with { heard = true }; };
        button.OnClick.Add(_hear);
        Tap(at, step);
        return true;
    }

    /// <summary>
    /// Taps the close control of the layer that <paramref name="top"/> belongs to, when it shows
    /// and nothing lies over it; false when there is none to tap yet.
    /// </summary>
    private bool CloseWhatCovers(SceneObject? top)
    {
        for (var t = top?.Transform; t != null; t = t.Parent)
        {
            var close = t.Owner.GetComponentsInChildren<Button>()
                .FirstOrDefault(b => b.IsActiveAndEnabled && b.Owner.Name.Contains(CloseControl, StringComparison.OrdinalIgnoreCase));
            if (close == null) continue;
            if (close.Owner.GetComponent<LayoutRect>()?.GetScreenRect().Center is not { } at || !Within(ScreenPointer.ElementAt(at), close.Owner))
                return false;
            Tap(at, Clock.StepCount + 1);
            return true;
        }
        return false;
    }

    private static bool Within(SceneObject? element, SceneObject control)
    {
        for (var t = element?.Transform; t != null; t = t.Parent)
            if (t.Owner == control) return true;
        return false;
    }

    private void CheckPendingTap()
    {
        if (_pending is not { } p) return;
        _pending = null;
        p.button.OnClick.Remove(_hear);
        if (!p.heard) throw new ScenarioException($"the tap at ({p.at.X:0}, {p.at.Y:0}) missed the control '{p.name}'");
    }
}
