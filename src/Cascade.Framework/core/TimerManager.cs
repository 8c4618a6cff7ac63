using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Creates repeating timers; a timer without an object of its own lives on the routine host.</summary>
public sealed class TimerManager
{
    private static TimerManager? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static TimerManager Instance => _instance ??= new TimerManager();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Made by the framework's start-up; logs "TimerManager.init".</summary>
    public TimerManager()
    {
        Utility.Debug.LogFM("TimerManager.init");
    }

    /// <summary>A running timer on <paramref name="runObject"/> (or the routine host), or none when there is nowhere to run it.</summary>
    public TimerObject? Start(Action<TimerObject>? callback, float duration, SceneObject? runObject = null, object? custom = null) =>
        Create(callback, duration, runObject, custom, immediate: false);

    /// <summary>As <see cref="Start"/>, but the timer has already fired once when it is returned.</summary>
    public TimerObject? ImmediateStart(Action<TimerObject>? callback, float duration, SceneObject? runObject = null, object? custom = null) =>
        Create(callback, duration, runObject, custom, immediate: true);

    private static TimerObject? Create(Action<TimerObject>? callback, float duration, SceneObject? runObject, object? custom, bool immediate)
    {
        if (!runObject.IsAlive() && Runtime.Current != null)
            runObject = RoutineManager.Instance.GetRunObject().Owner;
        if (!runObject.IsAlive())
        {
            Utility.Debug.LogFM("TimerManager.Create.fail runObject not exit");
            return null;
        }
        var timer = runObject!.AddComponent<TimerObject>();
        timer.SetData(callback, duration, custom);
        timer.StartTimer();
        if (immediate)
            timer.ImmediateStart();
        return timer;
    }
}
