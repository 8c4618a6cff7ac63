using System.Collections;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The component that hosts the framework's stepped routines for the whole process. Its object
/// is kept across scene loads. Every frame it also runs the work other threads handed to the
/// main thread through <see cref="ExecuteOnMainThread"/>.
/// </summary>
public sealed class RoutineHost : Component
{
    /// <summary>Work waiting for the main thread, first in first out; also the lock that guards it.</summary>
    internal static readonly Queue<Action> executeOnMainThreadQueue = new();

    /// <summary>The routine host survives scene loads.</summary>
    protected override void OnCreate() => SceneObject.KeepAcrossLoads(Owner);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of game time, never within this call.</summary>
    public StepRoutine Delay(float time, Action? callback) => StartRoutine(DelayRoutine(time, callback));

    /// <summary>Queues <paramref name="action"/> for the main thread. Any thread.</summary>
    public void ExecuteOnMainThread(Action action) => Enqueue(action);

    internal static void Enqueue(Action action)
    {
        lock (executeOnMainThreadQueue)
            executeOnMainThreadQueue.Enqueue(action);
    }

    /// <summary>
    /// Drains the queue: everything queued before or during the drain runs this frame, in order,
    /// outside the lock (so a callback may queue more). A callback that throws ends this frame's
    /// drain; the rest runs next frame.
    /// </summary>
    protected override void OnFrame()
    {
        // A count read without the lock: an enqueue seen late is picked up next frame.
        while (executeOnMainThreadQueue.Count > 0)
        {
            Action? callback = null;
            lock (executeOnMainThreadQueue)
            {
                try
                {
                    callback = executeOnMainThreadQueue.Dequeue();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            callback?.Invoke();
        }
    }

    private static IEnumerator DelayRoutine(float time, Action? callback)
    {
        yield return new WaitSeconds(time);
        callback?.Invoke();
    }
}
