using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// A repeating timer on a scene object: counts scaled frame time while running and calls its
/// callback each time an interval has passed, at most once a frame; the excess carries over.
/// It never stops by itself: pause or kill it, or destroy its object.
/// </summary>
public sealed class TimerObject : Component
{
    private bool _running;
    private float _curTime;
    private float _allTime;
    private int _triggerCount;
    private float _duration;
    private Action<TimerObject>? _callback;

    /// <summary>The caller's data, handed back through the timer.</summary>
    public object? Custom { get; set; }

    /// <summary>True while it counts.</summary>
    public bool IsRunning => _running;
    /// <summary>The interval, seconds.</summary>
    public float DurationTime => _duration;
    /// <summary>Time in the current interval, seconds.</summary>
    public float CurTime => _curTime;
    /// <summary>Running time since creation or the last <see cref="Restart"/>, seconds.</summary>
    public float AllTime => _allTime;
    /// <summary>How many intervals have elapsed.</summary>
    public int TriggerCount => _triggerCount;

    /// <summary>Sets the callback, the interval in seconds and the caller's data.</summary>
    public void SetData(Action<TimerObject>? callback, float duration, object? custom)
    {
        _callback = callback;
        _duration = duration;
        Custom = custom;
    }

    /// <summary>Starts counting from nothing.</summary>
    public void StartTimer()
    {
        _running = true;
        _curTime = 0;
    }

    /// <summary>Starts and fires at once (the count becomes one more).</summary>
    public void ImmediateStart()
    {
        _running = true;
        _curTime = 0;
        _triggerCount++;
        _callback?.Invoke(this);
    }

    /// <summary>Stops counting; the time so far is kept.</summary>
    public void Pause() => _running = false;

    /// <summary>Counts on from where it paused.</summary>
    public void Continue() => _running = true;

    /// <summary>Clears every time and the count, runs, and calls the callback once; the count stays 0.</summary>
    public void Restart()
    {
        _allTime = 0;
        _triggerCount = 0;
        _curTime = 0;
        _running = true;
        _callback?.Invoke(this);
    }

    /// <summary>Stops and removes the timer at the end of the frame; its object stays.</summary>
    public void Kill()
    {
        _running = false;
        SceneObject.Destroy(this);
    }

    /// <summary>Counts the frame's scaled time and calls the callback when an interval has passed.</summary>
    protected override void OnFrame()
    {
        if (!_running)
            return;
        var delta = Clock.DeltaTime;
        _curTime += delta;
        _allTime += delta;
        if (_curTime >= _duration)
        {
            _curTime -= _duration;
            _triggerCount++;
            _callback?.Invoke(this);
        }
    }
}
