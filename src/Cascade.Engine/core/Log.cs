namespace Cascade.Engine;

/// <summary>How serious a log line is; errors and exceptions go to standard error.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>Something the player may notice.</summary>
    Warning,
    /// <summary>Something went wrong.</summary>
    Error,
    /// <summary>An exception, with its stack.</summary>
    Exception,
}

/// <summary>One line as a sink receives it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log sink. Every layer writes here; hosts decide where lines go
/// (console, a file, a test's capture). <see cref="Enabled"/> is the global switch.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLine>> Sinks = new();
    private static Action<LogLine>[] _sinkSnapshot = Array.Empty<Action<LogLine>>();

    /// <summary>Global log switch; false = nothing reaches any sink. Default on.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Write lines to the console (on by default; hosts and tests may turn it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>An information line.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);
    /// <summary>A warning line.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    /// <summary>An error line.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);
    /// <summary>An exception with its stack.</summary>
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.ToString());

    /// <summary>A line to the console (when <see cref="ToConsole"/>) and to every sink, unless <see cref="Enabled"/> is off.</summary>
    public static void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        var line = new LogLine(level, text);
        if (ToConsole)
        {
            var w = level >= LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(Prefix(level) + text);
        }
        foreach (var sink in Volatile.Read(ref _sinkSnapshot)) sink(line);
    }

    /// <summary>Sends every later line to <paramref name="sink"/> too (a file, the game's console); a line written on another thread reaches it on that thread.</summary>
    public static void AddSink(Action<LogLine> sink)
    {
        lock (Gate) { Sinks.Add(sink); _sinkSnapshot = Sinks.ToArray(); }
    }

    /// <summary>Stops sending lines to <paramref name="sink"/>.</summary>
    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (Gate) { Sinks.Remove(sink); _sinkSnapshot = Sinks.ToArray(); }
    }

    /// <summary>Collects every line written until disposed (tests read what was logged).</summary>
    public static LogCapture Capture() => new();

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[exception] ",
    };
}

/// <summary>
/// The lines written on the capturing thread, or by work that thread's engine started on
/// another thread, until disposed: tests running side by side do not hear each other.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly Action<LogLine> _sink;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private Runtime? _engine = Runtime.OnThisThread;

    internal LogCapture()
    {
        _sink = line =>
        {
            if (!Hears()) return;
            lock (_lines) _lines.Add(line);
        };
        Log.AddSink(_sink);
    }

    private bool Hears()
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            _engine ??= Runtime.OnThisThread; // a capture made before its test's engine
            return true;
        }
        // Work started from an engine's thread (a web request on the pool) carries its engine along.
        var engine = Runtime.Flowing;
        return engine != null && engine == _engine;
    }

    /// <summary>The lines captured so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    /// <summary>The captured lines' texts.</summary>
    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();
    /// <summary>Whether a captured line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Stops capturing.</summary>
    public void Dispose() => Log.RemoveSink(_sink);
}
