namespace Cascade.Engine;

/// <summary>
/// The bridge to the host application that runs the engine (the phone's native layer, or the
/// desktop program's simulation of it). Host classes are looked up by their full name; the host
/// registers the ones it offers. With no host registered every lookup yields none, which is
/// what code sees on a platform without that class.
/// </summary>
public static class HostBridge
{
    /// <summary>The engine's player class on the host; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.cascade.engine.Player";

    private static readonly Dictionary<string, HostClass> Classes = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) a host class under its name.</summary>
    public static void Register(HostClass hostClass)
    {
        ArgumentNullException.ThrowIfNull(hostClass);
        lock (Classes) Classes[hostClass.Name] = hostClass;
    }

    public static bool Unregister(string className)
    {
        lock (Classes) return Classes.Remove(className);
    }

    /// <summary>Removes every host class (a host shutting down; tests between cases).</summary>
    public static void Clear()
    {
        lock (Classes) Classes.Clear();
    }

    /// <summary>True when a host has registered at least one class.</summary>
    public static bool HasHost
    {
        get { lock (Classes) return Classes.Count > 0; }
    }

    /// <summary>The host class of that name, or none.</summary>
    public static HostClass? FindClass(string className)
    {
        lock (Classes) return Classes.TryGetValue(className, out var c) ? c : null;
    }
}
