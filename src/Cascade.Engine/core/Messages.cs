using System.Collections.Concurrent;
using System.Reflection;

namespace Cascade.Engine;

/// <summary>
/// Messages to a named scene object: an operation name and one text argument, as a host
/// application sends them. The first active object of that name receives it; every component
/// on it with a method of that name taking one text is called.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentQueue<(string target, string operation, string argument)> Pending = new();

    /// <summary>Queues a message from any thread; delivered at the start of the next frame.</summary>
    public static void Post(string targetObject, string operation, string argument) =>
        Pending.Enqueue((targetObject, operation, argument ?? ""));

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

    internal static void Deliver(Runtime rt)
    {
        while (Pending.TryDequeue(out var m)) Send(m.target, m.operation, m.argument);
    }

    internal static void Clear()
    {
        while (Pending.TryDequeue(out _)) { }
    }
}
