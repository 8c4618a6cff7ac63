/*
 * Keeps the score of a fuzz run and ends the run when a reader does not return. The main loop adds
 * to one Result per target, and brackets each case with Begin and End on the Watchdog, whose own
 * thread polls the case in hand. Both threads use the watchdog's fields, so these are touched only
 * under the lock.
 */
namespace Cascade.Fuzz;

/// <summary>What one target's cases came to.</summary>
internal sealed class Result(string name)
{
    public string Name { get; } = name;
    public int Cases;
    public int Refused;
    public int EscapedCount;
    public int WrongCount;
    public double MaxMs;
    public List<string> Examples { get; } = new();

    public void Escaped(Exception ex, string input)
    {
        EscapedCount++;
        // Escaped and Wrong share these five places; the counts go on rising once they are full.
        if (Examples.Count < 5) Examples.Add($"escaped {ex.GetType().Name}: {ex.Message} — input {input}");
    }

    public void Wrong(string what)
    {
        WrongCount++;
        if (Examples.Count < 5) Examples.Add("wrong: " + what);
    }

    public string Line() =>
        $"{Name,-28} {Cases,6} cases  {Refused,6} refused  {EscapedCount} escaped  {WrongCount} wrong  0 hangs  slowest {MaxMs,7:0.0} ms";
}

/// <summary>
/// Stops the run when one case takes longer than the limit: a hang is reported with its input,
/// since a hung reader cannot be interrupted from inside.
/// </summary>
internal sealed class Watchdog
{
    private readonly object _gate = new();
    private string _target = "";
    private int _case = -1;
    private Func<string>? _describe;
    private long _started;

    public Watchdog(double limitSeconds)
    {
        var thread = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(200);
                lock (_gate)
                {
                    // A negative case number means nothing is running. Polling every 200 ms, a 10
                    // s limit is noticed up to about 0.2 s late.
                    if (_case < 0 || System.Diagnostics.Stopwatch.GetElapsedTime(_started).TotalSeconds < limitSeconds) continue;
                    Console.WriteLine($"HANG: {_target} case {_case} ran over {limitSeconds} s — input {_describe?.Invoke()}");
                    Environment.Exit(2);
                }
            }
        }) { IsBackground = true, Name = "fuzz watchdog" };
        thread.Start();
    }

    public void Begin(string target, int n, Func<string> describe)
    {
        lock (_gate) { _target = target; _case = n; _describe = describe; _started = System.Diagnostics.Stopwatch.GetTimestamp(); }
    }

    public void End()
    {
        lock (_gate) _case = -1;
    }
}
