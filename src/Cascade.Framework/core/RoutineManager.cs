using System.Collections;
using System.Runtime.CompilerServices;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Owns the routine host and starts the framework's stepped routines on it, so they survive
/// scene loads. Main thread only, except <see cref="ExecuteOnMainThread"/>.
/// </summary>
public sealed class RoutineManager
{
    private static RoutineManager? _instance;

    private RoutineHost _routineHost;
    private Runtime? _hostRuntime;
    private readonly ConditionalWeakTable<IEnumerator, StepRoutine> _started = new();

    /// <summary>The single instance, created at first use.</summary>
    public static RoutineManager Instance => _instance ??= new RoutineManager();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Made by the framework's start-up; logs "RoutineManager init".</summary>
    public RoutineManager()
    {
        Utility.Debug.LogFM("RoutineManager init");
        _routineHost = CreateHost();
    }

    /// <summary>
    /// The host component. Should the host be gone (destroyed, or left behind by an engine that
    /// was replaced), a new one is made, so routines always have a live home.
    /// </summary>
    public RoutineHost GetRunObject()
    {
        if (!_routineHost.IsAlive() || _hostRuntime != Runtime.Current)
            _routineHost = CreateHost();
        return _routineHost;
    }

    /// <summary>Starts <paramref name="routine"/> on the host; it runs to its first wait at once.</summary>
    public StepRoutine StartRoutine(IEnumerator routine)
    {
        var handle = GetRunObject().StartRoutine(routine);
        _started.AddOrUpdate(routine, handle);
        return handle;
    }

    /// <summary>Starts the host's own routine method of that name; none when it has none.</summary>
    public StepRoutine? StartRoutine(string methodName) => GetRunObject().StartRoutine(methodName);

    /// <summary>Stops a routine by its handle; none, or a host that is gone, does nothing.</summary>
    public void Stop(StepRoutine? routine)
    {
        if (routine == null || !routine.Host.IsAlive())
            return;
        routine.Host.StopRoutine(routine);
    }

    /// <summary>Stops a routine started here, given the routine itself.</summary>
    public void Stop(IEnumerator? routine)
    {
        if (routine != null && _started.TryGetValue(routine, out var handle))
            Stop(handle);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of game time.</summary>
    public StepRoutine Delay(float time, Action? callback) => GetRunObject().Delay(time, callback);

    /// <summary>Queues work for the main thread. Any thread; touches no scene object.</summary>
    public void ExecuteOnMainThread(Action action) => RoutineHost.Enqueue(action);

    private RoutineHost CreateHost()
    {
        _hostRuntime = Runtime.Current;
        var owner = new SceneObject("RoutineHost");
        return owner.AddComponent<RoutineHost>();
    }
}
