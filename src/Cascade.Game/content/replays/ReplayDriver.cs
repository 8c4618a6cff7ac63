using System.Diagnostics;
using System.Globalization;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>What a replay came to: the recorded play, this play of it, and whether the two agree.</summary>
public sealed record ReplayCheck(ReplayFile Recorded, LevelRun Played)
{
    public ReplayOutcome Now => new(Played.FinalState, Played.FinalPickerCount, Played.PeakBalls, Played.Steps);
    public bool Matches => Now == Recorded.Outcome;

    /// <summary>One line a person can act on: it matches, or what differs and which version recorded it.</summary>
    public string Describe()
    {
        var r = Recorded;
        string what = $"replay of level {r.Level} \"{Played.Name}\" (seed {r.Seed.ToString(CultureInfo.InvariantCulture)})";
        if (Matches) return $"{what} matches: {Outcome(Now)}";
        string versions = r.Version == ReplayFile.ProgramVersion
            ? $"recorded by this very version, {r.Version}"
            : $"recorded by version {r.Version}, this is {ReplayFile.ProgramVersion}: the game plays differently since";
        return $"{what} no longer matches: recorded {Outcome(r.Outcome)}; now {Outcome(Now)} ({versions})";
    }

    private static string Outcome(ReplayOutcome o) => string.Create(CultureInfo.InvariantCulture,
        $"{o.State} after {o.Steps} steps ({o.Steps * Clock.FixedDeltaTime:0.00} s), final {o.FinalCount}, peak {o.PeakBalls}");
}

/// <summary>
/// Plays a recorded level back, in any host: once the level stands ready its inputs are scheduled
/// for their steps, and the play is over at the step the recording ended (the level's end, or the
/// last step recorded). Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class ReplayDriver : IDisposable
{
    private readonly ReplayFile _file;
    private LevelManager? _level;
    private LevelRun? _stopped;

    public ReplayDriver(ReplayFile file)
    {
        _file = file;
        Input.StepSeen = OnStep;
    }

    /// <summary>The level's figures at the recording's last step, once reached.</summary>
    public LevelRun? Result => _stopped;
    public bool Done => _stopped != null;

    public void BeforeFrame()
    {
        if (_level != null) return;
        var m = LevelManager.instance;
        if (!m.IsAlive() || m!.StartStep < 0) return;
        _level = m;
        foreach (var change in _file.ToSchedule(m.StartStep, Screen.Width, Screen.Height)) Input.Schedule(change);
    }

    // At the start of the step after the recording's last one the level stands as it did then.
    private void OnStep(StepPointer p)
    {
        if (_level == null || _stopped != null) return;
        int step = p.Step - _level.StartStep;
        if (_level.state == LevelManager.State.Ended || step > _file.Outcome.Steps) _stopped = LevelPlaythrough.Result(_level, _file.Level - 1, 0);
    }

    /// <summary>Stops where the level stands (a window closed early).</summary>
    public LevelRun? Stop()
    {
        if (_stopped == null && _level != null && _level.IsAlive()) _stopped = LevelPlaythrough.Result(_level, _file.Level - 1, 0);
        return _stopped;
    }

    public void Dispose()
    {
        if (Input.StepSeen == OnStep) Input.StepSeen = null;
    }

    /// <summary>
    /// Plays <paramref name="file"/> headless in an engine of its own on the level folder, cutting
    /// its time into frames as <paramref name="pace"/> says, and compares it with the recording.
    /// </summary>
    public static ReplayCheck PlayInOwnEngine(ReplayFile file, string levelsFolder, FramePace? pace = null, Action<HeadlessHost>? prepare = null)
    {
        pace ??= FramePace.Fps(60);
        GameContent.ResetProcessState();
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { Seed = file.Seed, ScreenWidth = file.ScreenWidth, ScreenHeight = file.ScreenHeight });
            Clock.FixedDeltaTime = file.StepSeconds;
            prepare?.Invoke(host);
            Prefs.SetInt(LevelManager.LevelKey, file.Level - 1);
            if (!GameContent.Start(host.Runtime, levelsFolder, startFramework: false))
                throw new ScenarioException($"no level of '{levelsFolder}' could be read");
            var watch = Stopwatch.StartNew();
            using var driver = new ReplayDriver(file);
            // The recorded steps, and a few seconds more for a level that now takes longer to end.
            float limit = (file.Outcome.Steps + 10) * file.StepSeconds + 30f;
            while (!driver.Done && Clock.Time < limit)
            {
                driver.BeforeFrame();
                host.Step(pace.Next());
            }
            var run = driver.Stop() ?? throw new ScenarioException("the recorded level never stood ready");
            return new ReplayCheck(file, run with { WallSeconds = watch.Elapsed.TotalSeconds });
        }
        finally
        {
            GameContent.ResetProcessState();
        }
    }
}
