using System.Collections;

namespace Cascade.Engine;

/// <summary>Something that finishes later: a web request, a scene load. A routine may wait for it.</summary>
public interface IPendingOperation
{
    /// <summary>True once the operation has finished; a routine that yields it resumes then.</summary>
    bool IsDone { get; }
    /// <summary>How far it is, 0..1.</summary>
    float Progress { get; }
}

/// <summary>Wait this many seconds of game (scaled) time.</summary>
public sealed class WaitSeconds
{
    /// <summary>A wait of <paramref name="seconds"/> of game (scaled) time.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;
    /// <summary>Seconds of game time to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Wait this many seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds
{
    /// <summary>A wait of <paramref name="seconds"/> of unscaled time.</summary>
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    /// <summary>Seconds of unscaled time to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Resume at the end of this frame, after late-frame hooks and drawing.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The one instance to yield.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds (tested once a frame).</summary>
public sealed class WaitUntil
{
    /// <summary>A wait until <paramref name="condition"/> holds (asked once a frame).</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;
    /// <summary>The condition asked each frame.</summary>
    public Func<bool> Condition { get; }
}

/// <summary>
/// A running stepped routine: an iterator hosted by a component. It steps at most once a frame,
/// in the routines phase, never in the frame its wait began (end-of-frame waits excepted).
/// It ends when it returns, when stopped, or when its host goes away.
/// </summary>
public sealed class StepRoutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private float _until;
    private int _waitFrame;
    private Func<bool>? _condition;
    private IPendingOperation? _operation;
    private StepRoutine? _inner;
    private (WaitKind kind, float deadline) _carry;

    /// <summary>Seconds a frame may fall short of a deadline and still meet it: frame times are sums of float deltas.</summary>
    internal const float DeadlineSlack = 1e-4f;

    private enum WaitKind { None, Frame, Scaled, Real, EndOfFrame, Condition, Operation, Routine }

    internal StepRoutine(Component host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    /// <summary>The component the routine runs on; it stops when that goes.</summary>
    public Component Host { get; }
    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;
    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // Run the routine's finally blocks, so what it holds (a web request) is let go at once.
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        Host.Routines?.Remove(this);
    }

    /// <summary>True when the routine's wait is over this frame.</summary>
    internal bool Ready(Runtime rt)
    {
        if (!IsRunning) return false;
        if (_wait == WaitKind.EndOfFrame) return false;
        if (_waitFrame == Clock.FrameCount && _wait != WaitKind.None) return false;
        return _wait switch
        {
            WaitKind.None or WaitKind.Frame => true,
            WaitKind.Scaled => Clock.Time >= _until - DeadlineSlack,
            WaitKind.Real => Clock.UnscaledTime >= _until - DeadlineSlack,
            WaitKind.Condition => SafeCondition(),
            WaitKind.Operation => _operation!.IsDone,
            WaitKind.Routine => !_inner!.IsRunning,
            _ => true,
        };
    }

    private bool SafeCondition()
    {
        try { return _condition!(); }
        catch (Exception ex) { Log.Exception(ex); Finish(); return false; }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance(Runtime rt)
    {
        if (!IsRunning) return;
        if (!Host.IsAlive() || !Host.Owner.ActiveInHierarchy) { Finish(); return; }
        // A timed wait ends on a frame, a little after its deadline; the next timed wait counts
        // from that deadline, so a row of waits keeps its total instead of adding a frame each.
        _carry = _wait switch
        {
            WaitKind.Scaled => (WaitKind.Scaled, _until),
            WaitKind.Real => (WaitKind.Real, _until),
            _ => (WaitKind.None, 0f),
        };
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Finish();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            if (SetWait(top.Current, rt)) return;
        }
        if (_stack.Count == 0) Finish();
    }

    /// <summary>Registers what the routine waits for; false when it should go on at once (nested routine pushed).</summary>
    private bool SetWait(object? value, Runtime rt)
    {
        _waitFrame = Clock.FrameCount;
        _condition = null; _operation = null; _inner = null;
        switch (value)
        {
            case null:
                _wait = WaitKind.Frame; return true;
            case WaitSeconds s:
                _wait = WaitKind.Scaled; _until = From(WaitKind.Scaled, Clock.Time) + s.Seconds; return true;
            case WaitRealSeconds r:
                _wait = WaitKind.Real; _until = From(WaitKind.Real, Clock.UnscaledTime) + r.Seconds; return true;
            case WaitEndOfFrame:
                _wait = WaitKind.EndOfFrame; return true;
            case WaitUntil u:
                _wait = WaitKind.Condition; _condition = u.Condition; return true;
            case StepRoutine inner:
                _wait = WaitKind.Routine; _inner = inner; return true;
            case IPendingOperation op:
                _wait = WaitKind.Operation; _operation = op; return true;
            case IEnumerator nested:
                _stack.Push(nested); return false;
            default:
                _wait = WaitKind.Frame; return true;
        }
    }

    /// <summary>Where a new timed wait starts: the deadline just passed when it was of the same clock, else now.</summary>
    private float From(WaitKind kind, float now)
    {
        var (carriedKind, deadline) = _carry;
        _carry = (WaitKind.None, 0f);
        return carriedKind == kind && deadline <= now ? deadline : now;
    }

    internal void ResumeAtEndOfFrame(Runtime rt)
    {
        if (_wait != WaitKind.EndOfFrame || !IsRunning) return;
        _wait = WaitKind.None;
        Advance(rt);
    }
}
