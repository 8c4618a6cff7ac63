using System.Diagnostics;
using System.Reflection;

namespace Cascade.Engine;

/// <summary>Marks a static method without arguments that the engine runs at start-up, just before its splash screen shows.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunBeforeSplashAttribute : Attribute { }

/// <summary>How the splash screen goes when it is stopped.</summary>
public enum SplashStopMode
{
    /// <summary>Gone at once.</summary>
    Immediate,
    /// <summary>Fades out over <see cref="SplashScreen.FadeSeconds"/>.</summary>
    Fade,
}

/// <summary>
/// The engine's start-up splash: a window host shows it for <see cref="DefaultSeconds"/> before
/// the first frame. Just before it shows, the engine runs every <see cref="RunBeforeSplashAttribute"/>
/// method of the program's assemblies. <see cref="Stop"/> may be called from any thread.
/// </summary>
public static class SplashScreen
{
    /// <summary>Seconds the splash shows for when nobody stops it.</summary>
    public const float DefaultSeconds = 2f;
    /// <summary>Seconds a <see cref="SplashStopMode.Fade"/> stop takes.</summary>
    public const float FadeSeconds = 0.3f;

    private static readonly Stopwatch Clock = new();
    private static double _endsAt;
    private static double _fadeFrom = double.NaN;
    // Stop requests from other threads land here; the showing side reads them.
    private static int _stopRequest = -1;
    private static bool _hooksRan;

    /// <summary>True from <see cref="Begin"/> until its time is up or it was stopped (and faded).</summary>
    public static bool IsShowing
    {
        get
        {
            if (!Clock.IsRunning)
                return false;
            TakeStopRequest();
            return Clock.Elapsed.TotalSeconds < _endsAt;
        }
    }

    /// <summary>1 while fully shown, falling to 0 while it fades.</summary>
    public static float Opacity
    {
        get
        {
            if (!IsShowing)
                return 0f;
            if (double.IsNaN(_fadeFrom))
                return 1f;
            return (float)Math.Clamp((_endsAt - Clock.Elapsed.TotalSeconds) / FadeSeconds, 0, 1);
        }
    }

    /// <summary>Asks the splash to go. Any thread; before <see cref="Begin"/> it keeps the splash from showing.</summary>
    public static void Stop(SplashStopMode mode) =>
        Interlocked.CompareExchange(ref _stopRequest, (int)mode, -1);

    /// <summary>Runs the before-splash methods (once per process), then shows the splash for <paramref name="seconds"/>.</summary>
    public static void Begin(float seconds = DefaultSeconds)
    {
        _endsAt = seconds;
        _fadeFrom = double.NaN;
        Clock.Restart();
        if (!_hooksRan)
        {
            _hooksRan = true;
            RunHooks();
        }
        TakeStopRequest();
    }

    /// <summary>Forgets a shown splash and any stop request (tests).</summary>
    internal static void Reset()
    {
        Clock.Reset();
        _stopRequest = -1;
        _fadeFrom = double.NaN;
        _hooksRan = false;
    }

    private static void TakeStopRequest()
    {
        int request = Interlocked.Exchange(ref _stopRequest, -1);
        if (request < 0)
            return;
        double now = Clock.Elapsed.TotalSeconds;
        if ((SplashStopMode)request == SplashStopMode.Immediate)
            _endsAt = now;
        else if (double.IsNaN(_fadeFrom))
        {
            _fadeFrom = now;
            _endsAt = Math.Min(_endsAt, now + FadeSeconds);
        }
    }

    /// <summary>The marked methods of the program's own assemblies (those that use the engine).</summary>
    internal static IReadOnlyList<MethodInfo> FindHooks()
    {
        var engine = typeof(SplashScreen).Assembly.GetName().Name;
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            queue.Enqueue(a);
        if (Assembly.GetEntryAssembly() is { } entry)
            queue.Enqueue(entry);
        var hooks = new List<MethodInfo>();
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            if (assembly.IsDynamic || !seen.Add(assembly.FullName ?? ""))
                continue;
            var references = assembly.GetReferencedAssemblies();
            if (!references.Any(r => r.Name == engine))
                continue;
            foreach (var r in references)
            {
                if (seen.Contains(r.FullName))
                    continue;
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An assembly that is not shipped has no hooks to run.
                }
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetParameters().Length == 0 && m.IsDefined(typeof(RunBeforeSplashAttribute), false))
                        hooks.Add(m);
        }
        return hooks;
    }

    private static void RunHooks()
    {
        foreach (var hook in FindHooks())
        {
            try
            {
                hook.Invoke(null, null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex);
            }
        }
    }
}
