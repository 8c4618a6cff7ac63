/*
 * Runs Cascade.dll under dotnet as a child process and collects its two output streams line by
 * line while it lives. Two background pumps fill the lists, and each list is also the lock that
 * guards it. WaitForOutput sleeps on the output list until a pump signals, and WaitForExit waits
 * for process and pumps, so the text read afterwards is complete. Start hands the caller a live
 * process to dispose; Run covers a whole life in one call.
 */
using System.Diagnostics;

namespace Cascade.Tests;

/// <summary>The program started as a real process, with a home of its own and a chosen environment.</summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly List<string> _errors = new();
    private readonly Task _outputRead, _errorsRead;

    private ProgramProcess(string home, IDictionary<string, string?> env, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cascade.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        // Keeps a value inherited from the test runner away from the program; env is applied next
        // and may set it again.
        start.Environment.Remove("CASCADE_DATA_DIR");
        // A null value removes the variable from the child's environment, which differs from
        // setting it empty.
        foreach (var (k, v) in env)
            if (v == null) start.Environment.Remove(k); else start.Environment[k] = v;
        _process = Process.Start(start)!;
        _outputRead = Pump(_process.StandardOutput, _output);
        _errorsRead = Pump(_process.StandardError, _errors);
    }

    /// <summary>
    /// Runs for both streams at once, because a child whose pipe is full would block on its next
    /// write.
    /// </summary>
    private static async Task Pump(StreamReader reader, List<string> lines)
    {
        while (await reader.ReadLineAsync() is { } line)
            lock (lines) { lines.Add(line); Monitor.PulseAll(lines); }
        // Wakes a waiter at the end of the stream, when no further line will come to do it.
        lock (lines) Monitor.PulseAll(lines);
    }

    public static ProgramProcess Start(string home, IDictionary<string, string?> env, params string[] args) => new(home, env, args);

    /// <summary>Runs to its end: the exit code and what it printed on each stream.</summary>
    public static (int exit, string output, string errors) Run(string home, IDictionary<string, string?> env, params string[] args)
    {
        using var p = Start(home, env, args);
        // The tuple is evaluated from left to right, so the wait has finished both pumps before
        // the texts are read.
        return (p.WaitForExit(), p.Output, p.Errors);
    }

    public string Output { get { lock (_output) return string.Join("\n", _output); } }
    public string Errors { get { lock (_errors) return string.Join("\n", _errors); } }
    public IReadOnlyList<string> OutputLines { get { lock (_output) return _output.ToArray(); } }
    public IReadOnlyList<string> ErrorLines { get { lock (_errors) return _errors.ToArray(); } }

    /// <summary>Waits until a line of standard output contains <paramref name="fragment"/>; false when the program ended first.</summary>
    public bool WaitForOutput(string fragment)
    {
        var until = DateTime.UtcNow.AddSeconds(120);
        lock (_output)
        {
            while (!_output.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
            {
                if (_outputRead.IsCompleted || DateTime.UtcNow > until) return false;
                // Gives up the lock so the pump can add lines. The one-second cap matters because
                // the pump's last pulse comes just before its task completes, so the end may only
                // be seen on the next look.
                Monitor.Wait(_output, 1000);
            }
            return true;
        }
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(120_000)) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        // The process can be gone while its last lines are still being read; waiting here makes
        // Output and Errors final.
        Task.WaitAll(_outputRead, _errorsRead);
        return _process.ExitCode;
    }

    /// <summary>Ends it at once, as a crash would: no clean-up of its own runs.</summary>
    public void Crash()
    {
        _process.Kill(entireProcessTree: true);
        WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
