using System.Collections.Concurrent;
using System.Reflection;

namespace Cascade.Engine;

/// <summary>
/// Messages to a named scene object: an operation name and one text argument, as a host
/// application sends them. The first active object of that name receives it; every component
/// on it with a method of that name taking one text is called. Each engine has its own queue.
/// </summary>
public static class Messages
{
    /// <summary>Queues a message from any thread for the running engine; delivered at the start of its next frame.</summary>
    public static void Post(string targetObject, string operation, string argument)
    {
        var rt = Runtime.Current;
        if (rt == null)
        {
            Log.Warning($"message {operation} for '{targetObject}': no engine is running, dropped");
            return;
        }
        rt.HostMessages.Post(targetObject, operation, argument);
    }

    /// <summary>Delivers at once, on the main thread. False when nobody received it.</summary>
    public static bool Send(string targetObject, string operation, string argument)
    {
        var target = SceneObject.Find(targetObject);
        if (target == null)
        {
            Log.Warning($"message {operation} for '{targetObject}': no such object");
            return false;
        }
        bool received = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.Destroyed) continue;
            var m = c.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                new[] { typeof(string) });
            if (m == null) continue;
            received = true;
            try { m.Invoke(c, new object?[] { argument }); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        if (!received) Log.Warning($"message {operation} for '{targetObject}': no receiver");
        return received;
    }
}

/// <summary>One engine's queue of host messages; any thread posts, the frame driver delivers.</summary>
internal sealed class HostMessageQueue
{
    private readonly ConcurrentQueue<(string target, string operation, string argument)> _pending = new();

    public void Post(string target, string operation, string argument) => _pending.Enqueue((target, operation, argument ?? ""));

    public int Count => _pending.Count;

    public void Deliver()
    {
        while (_pending.TryDequeue(out var m)) Messages.Send(m.target, m.operation, m.argument);
    }
}
