using System.Collections.Concurrent;
using System.Reflection;

namespace Cascade.Engine;

/// <summary>
/// Messages to a named scene object: an operation name and one text argument, as a host
/// application sends them. The first active object of that name receives it; every component
/// on it with a public operation of that name taking one text is called. Nothing else is
/// reachable: not private or static methods, not property setters, not the engine's own
/// component operations (a message naming StartRoutine must not start a private routine).
/// An unknown or refused message is one warning and the frame goes on. Each engine has its own queue.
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
        if (string.IsNullOrEmpty(targetObject) || string.IsNullOrEmpty(operation))
        {
            Log.Warning($"message {operation ?? "(none)"} for '{targetObject ?? "(none)"}': no object or operation named; ignored");
            return false;
        }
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
            var m = Receiver(c.GetType(), operation);
            if (m == null) continue;
            received = true;
            try { m.Invoke(c, new object?[] { argument }); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        if (!received) Log.Warning($"message {operation} for '{targetObject}': no public operation of that name takes one text; ignored");
        return received;
    }

    /// <summary>A public instance operation of the component's own code that takes one text, or none.</summary>
    private static MethodInfo? Receiver(Type type, string operation)
    {
        MethodInfo? m;
        try
        {
            m = type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
        }
        catch (AmbiguousMatchException)
        {
            return null;
        }
        if (m == null || m.IsSpecialName || m.IsGenericMethodDefinition) return null;
        // The engine's component operations (routines, messages, destruction...) are not for hosts.
        if (m.DeclaringType == null || m.DeclaringType.Assembly == typeof(Component).Assembly) return null;
        return m;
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
        while (_pending.TryDequeue(out var m))
        {
            // A bad message costs one log line, never the frame.
            try { Messages.Send(m.target, m.operation, m.argument); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
