using System.Numerics;

namespace Cascade.Engine;

/// <summary>How a tween moves from its start to its end.</summary>
public enum Ease
{
    /// <summary>At an even pace.</summary>
    Linear,
    /// <summary>Overshoots and settles, as a spring does.</summary>
    Spring,
    /// <summary>Overshoots the end a little and comes back (overshoot 1.70158).</summary>
    OutBack,
    /// <summary>Pulls back a little before it goes (overshoot 1.70158).</summary>
    InBack,
}

/// <summary>The ease curves: progress 0..1 to eased progress.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for t in [0, 1] (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Spring:
                // Overshoots the end and settles on it at t = 1.
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            case Ease.OutBack:
            {
                const float s = BackOvershoot;
                float u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InBack:
            {
                const float s = BackOvershoot;
                return t * t * ((s + 1f) * t - s);
            }
            default:
                return t;
        }
    }
}

/// <summary>
/// A value driven from a start to an end over scaled frame time. Created by the XxxTo helpers;
/// the start value is read when the tween is created.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Func<bool> _targetAlive;
    private Action? _onComplete;
    private float _elapsed;
    // A tween shows its start in the frame it is made in and moves from the next one on.
    private readonly int _createdFrame = Clock.FrameCount;

    private Tween(float duration, Ease ease, Action<float> apply, Func<bool> targetAlive)
    {
        Duration = duration;
        EaseKind = ease;
        _apply = apply;
        _targetAlive = targetAlive;
    }

    /// <summary>Seconds the tween takes.</summary>
    public float Duration { get; }
    /// <summary>Its ease.</summary>
    public Ease EaseKind { get; }
    /// <summary>False once it has completed or been killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>True once it reached its end (not when killed).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Adds a callback for its end; returns the tween.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; the completion callback does not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Moves the transform's world position to <paramref name="to"/> over <paramref name="seconds"/> of game time.</summary>
    public static Tween MoveTo(Transform target, Vector3 to, float seconds, Ease ease = Ease.Linear)
    {
        var from = target.Position;
        int life = target.Owner.Life;
        return Start(new Tween(seconds, ease, e => target.Position = from + (to - from) * e, () => target.Owner.IsAlive(life)));
    }

    /// <summary>Moves the transform's local position to <paramref name="to"/>.</summary>
    public static Tween LocalMoveTo(Transform target, Vector3 to, float seconds, Ease ease = Ease.Linear)
    {
        var from = target.LocalPosition;
        int life = target.Owner.Life;
        return Start(new Tween(seconds, ease, e => target.LocalPosition = from + (to - from) * e, () => target.Owner.IsAlive(life)));
    }

    /// <summary>Scales the transform's local scale to <paramref name="to"/>.</summary>
    public static Tween ScaleTo(Transform target, Vector3 to, float seconds, Ease ease = Ease.Linear)
    {
        var from = target.LocalScale;
        int life = target.Owner.Life;
        return Start(new Tween(seconds, ease, e => target.LocalScale = from + (to - from) * e, () => target.Owner.IsAlive(life)));
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/> through <paramref name="set"/>; it stops when <paramref name="alive"/> says false.</summary>
    public static Tween FloatTo(float from, float to, float seconds, Action<float> set, Ease ease = Ease.Linear, Func<bool>? alive = null) =>
        Start(new Tween(seconds, ease, e => set(from + (to - from) * e), alive ?? (() => true)));

    /// <summary>Runs a vector from <paramref name="from"/> to <paramref name="to"/> through <paramref name="set"/>; it stops when <paramref name="alive"/> says false.</summary>
    public static Tween Vector2To(Vector2 from, Vector2 to, float seconds, Action<Vector2> set, Ease ease = Ease.Linear, Func<bool>? alive = null) =>
        Start(new Tween(seconds, ease, e => set(from + (to - from) * e), alive ?? (() => true)));

    private static Tween Start(Tween t)
    {
        var rt = Runtime.Current ?? throw Runtime.NotRunning();
        rt.AddTween(t);
        return t;
    }

    /// <summary>Advances by one frame; false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (!_targetAlive()) { IsActive = false; return false; }
        if (Clock.FrameCount == _createdFrame) return true;
        _elapsed += dt;
        // Frame times are sums of float deltas: within the slack of its end, a tween is done.
        float p = Duration <= 0 || _elapsed >= Duration - StepRoutine.DeadlineSlack ? 1f : _elapsed / Duration;
        try { _apply(Easing.Evaluate(EaseKind, p)); }
        catch (Exception ex) { Log.Exception(ex); IsActive = false; return false; }
        if (p < 1f) return true;
        IsActive = false;
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        return false;
    }
}
