using System.Globalization;
using System.Text;
using Cascade.Engine;

namespace Cascade;

/// <summary>
/// The run's log in the data folder's "logs/": "cascade.log", the runs before it as
/// "cascade.1.log" … "cascade.4.log" (the oldest goes). A run whose log outgrows
/// <see cref="MaxBytes"/> turns it over the same way. Each line carries its time and level;
/// identifiers are shortened first. Lines come from any thread.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "cascade.log";
    /// <summary>Files kept: the current one and the ones before it.</summary>
    public const int Kept = 5;
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _folder;
    private StreamWriter? _writer;
    private long _written;

    private LogFile(string folder, StreamWriter writer)
    {
        _folder = folder;
        _writer = writer;
    }

    /// <summary>The log file's path.</summary>
    public string Path => System.IO.Path.Combine(_folder, FileName);

    /// <summary>Opens a fresh log in <paramref name="dataFolder"/>'s "logs/", or none (with the reason) when it cannot be written.</summary>
    public static LogFile? Open(string dataFolder, out string? why)
    {
        var folder = System.IO.Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder);
            why = null;
            return new LogFile(folder, NewWriter(folder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return null;
        }
    }

    private static StreamWriter NewWriter(string folder) =>
        new(new FileStream(System.IO.Path.Combine(folder, FileName), FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };

    /// <summary>cascade.log becomes cascade.1.log, and so on; the oldest is dropped.</summary>
    private static void Rotate(string folder)
    {
        string Numbered(int n) => System.IO.Path.Combine(folder, n == 0 ? FileName : $"cascade.{n}.log");
        File.Delete(Numbered(Kept - 1));
        for (int n = Kept - 2; n >= 0; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
    }

    public void Write(LogLine line)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Level(line.Level)} {IdMask.Apply(line.Text)}");
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.WriteLine(text);
                _written += text.Length + 1;
                if (_written > MaxBytes) TurnOver();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk ends the log, never the game.
                _writer.Dispose();
                _writer = null;
            }
        }
    }

    private void TurnOver()
    {
        _writer!.Dispose();
        _writer = null;
        Rotate(_folder);
        _writer = NewWriter(_folder);
        _written = 0;
    }

    internal static string Level(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
