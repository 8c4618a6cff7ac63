namespace Cascade.Engine;

/// <summary>
/// The bridge to the host application that runs the engine (the phone's native layer, or the
/// desktop program's simulation of it). Host classes are looked up by their full name; the host
/// registers the ones it offers with the running engine. With no host registered every lookup
/// yields none, which is what code sees on a platform without that class. Each engine has its
/// own table, empty at its start.
/// </summary>
public static class HostBridge
{
    /// <summary>The engine's player class on the host; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.cascade.engine.Player";

    /// <summary>Adds (or replaces) a host class under its name; with no engine running it throws <see cref="InvalidOperationException"/>.</summary>
    public static void Register(HostClass hostClass)
    {
        ArgumentNullException.ThrowIfNull(hostClass);
        var rt = Runtime.Current ?? throw Runtime.NotRunning();
        rt.HostClasses.Register(hostClass);
    }

    /// <summary>Removes a host class; false when there was none.</summary>
    public static bool Unregister(string className) => Runtime.Current?.HostClasses.Unregister(className) ?? false;

    /// <summary>Removes every host class of the running engine (a host shutting down).</summary>
    public static void Clear() => Runtime.Current?.HostClasses.Clear();

    /// <summary>True when a host has registered at least one class.</summary>
    public static bool HasHost => Runtime.Current?.HostClasses.Count > 0;

    /// <summary>The host class of that name, or none.</summary>
    public static HostClass? FindClass(string className) => Runtime.Current?.HostClasses.Find(className);
}

/// <summary>One engine's host classes by name.</summary>
internal sealed class HostClassTable
{
    private readonly Dictionary<string, HostClass> _classes = new(StringComparer.Ordinal);

    public void Register(HostClass c)
    {
        lock (_classes) _classes[c.Name] = c;
    }

    public bool Unregister(string name)
    {
        lock (_classes) return _classes.Remove(name);
    }

    public void Clear()
    {
        lock (_classes) _classes.Clear();
    }

    public int Count
    {
        get { lock (_classes) return _classes.Count; }
    }

    public HostClass? Find(string name)
    {
        lock (_classes) return _classes.TryGetValue(name, out var c) ? c : null;
    }
}
