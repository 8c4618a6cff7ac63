using Cascade.Engine;

namespace Cascade;

/// <summary>
/// What the player's terminal shows: the program's own few lines (what started, where the save
/// is) and the warnings and errors of the run. Every log line of the engine, the framework and
/// the SDK goes to the log file; <c>--verbose</c> shows them on the terminal too. Identifiers are
/// shortened on both.
/// </summary>
internal static class Terminal
{
    // The game writes these informational lines at error level; they are not trouble.
    private static readonly string[] GameChatter = ["播放音效", "震动开启", "震动关闭", "切换状态"];

    private static LogFile? _file;
    private static string[] _said = [];
    private static bool _verbose;

    /// <summary>The log file of this run, if one could be opened.</summary>
    public static LogFile? File => _file;

    /// <summary>Takes the log over from the engine's console: from now on lines go through here.</summary>
    public static void Start(bool verbose)
    {
        _verbose = verbose;
        Log.ToConsole = false;
        Log.AddSink(Show);
    }

    /// <summary>Every log line from now on also goes to <paramref name="file"/>.</summary>
    public static void WriteTo(LogFile file)
    {
        _file = file;
        Log.AddSink(file.Write);
    }

    /// <summary>One of the program's own lines: on the terminal and in the log file.</summary>
    public static void Say(string text)
    {
        Console.WriteLine(IdMask.Apply(text));
        _file?.Write(new LogLine(LogLevel.Info, text));
    }

    /// <summary>A warning of the program's own: on the terminal and in the log file.</summary>
    public static void Warn(string text)
    {
        Console.Error.WriteLine(IdMask.Apply(text));
        _file?.Write(new LogLine(LogLevel.Warning, text));
    }

    /// <summary>Log lines that contain this repeat what the program has said itself: kept off the terminal.</summary>
    public static void AlreadySaid(string fragment) => _said = [.. _said, fragment];

    /// <summary>True when a log line belongs on the terminal without <c>--verbose</c>.</summary>
    internal static bool ShowsByDefault(LogLine line) => line.Level switch
    {
        LogLevel.Info => false,
        _ when _said.Any(s => line.Text.Contains(s, StringComparison.Ordinal)) => false,
        LogLevel.Error => !GameChatter.Any(c => line.Text.StartsWith(c, StringComparison.Ordinal)),
        _ => true,
    };

    private static void Show(LogLine line)
    {
        if (!_verbose && !ShowsByDefault(line)) return;
        var writer = line.Level >= LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(Prefix(line.Level) + IdMask.Apply(line.Text));
    }

    private static string Prefix(LogLevel level) => level == LogLevel.Info ? "" : $"[{LogFile.Level(level)}] ";

    /// <summary>Lets go of the log file at the end of the run.</summary>
    public static void Stop()
    {
        if (_file == null) return;
        Log.RemoveSink(_file.Write);
        _file.Dispose();
        _file = null;
    }
}
