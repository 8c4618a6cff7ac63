using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>
/// Writes down a level's play as the fixed steps see it: from the first level that stands ready,
/// every press, drag and release by the level's step, until the level ends (or the recording is
/// finished early, at a quit). Listens on the running engine's step input; one recorder at a time.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly List<ReplayInput> _inputs = new();
    private LevelManager? _level;
    private int _levelNumber, _seed, _width, _height;
    private Vector2 _last;
    private ReplayFile? _done;

    public ReplayRecorder() => Input.StepSeen = OnStep;

    /// <summary>The play, once its level has ended.</summary>
    public ReplayFile? Recorded => _done;

    private void OnStep(StepPointer p)
    {
        if (_done != null) return;
        var m = LevelManager.instance;
        if (_level == null)
        {
            if (!m.IsAlive() || m!.StartStep < 0) return;
            _level = m;
            _levelNumber = m.level + 1;
            _seed = Rng.CurrentSeed;
            _width = Screen.Width;
            _height = Screen.Height;
        }
        // The level ended in the step before this one, or gave way to another (a restart).
        if (_level.state == LevelManager.State.Ended || m != _level || !_level.IsAlive())
        {
            Finish();
            return;
        }
        int step = p.Step - _level.StartStep;
        if (step < 1) return;
        if (p.Down) _inputs.Add(new ReplayInput(step, ReplayInputKind.Press, p.PressPosition.X, p.PressPosition.Y, p.OverUi == true));
        if (p.Held && !p.Up && p.Position != (p.Down ? p.PressPosition : _last))
            _inputs.Add(new ReplayInput(step, ReplayInputKind.Drag, p.Position.X, p.Position.Y));
        if (p.Up) _inputs.Add(new ReplayInput(step, ReplayInputKind.Release, p.Position.X, p.Position.Y));
        _last = p.Position;
    }

    /// <summary>Ends the recording where the level stands (its end, or the last step run); none when no level stood ready.</summary>
    public ReplayFile? Finish()
    {
        if (_done != null || _level == null) return _done;
        var run = LevelPlaythrough.Result(_level, _levelNumber - 1, 0);
        _done = new ReplayFile(ReplayFile.ProgramVersion, _levelNumber, _seed, Clock.FixedDeltaTime, _width, _height, _inputs.ToArray(),
            new ReplayOutcome(run.FinalState, run.FinalPickerCount, run.PeakBalls, run.Steps));
        return _done;
    }

    public void Dispose()
    {
        if (Input.StepSeen == OnStep) Input.StepSeen = null;
    }
}
