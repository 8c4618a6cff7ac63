using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Fuzz;
using Cascade.Game.Content;

// Feeds the readers of outside input with damaged inputs made from valid ones and counts what
// gets through: an exception a reader does not document, a case that hangs (one case running
// longer than --hang seconds stops the run), or a plainly wrong result. Usage:
//   dotnet run -c Release --project bench/Cascade.Fuzz -- [--cases N] [--seed S] [--hang SECONDS] [--out FILE.md]
// With --server it feeds the API server instead, on each store (see ServerRun).
int cases = 5000, seed = 1;
double hangSeconds = 10;
string? outPath = null;
if (args.Contains("--server"))
    return await ServerRun.MainAsync(args.Where(a => a != "--server").ToArray());
for (var i = 0; i + 1 < args.Length; i++)
{
    switch (args[i])
    {
        case "--cases": cases = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--hang": hangSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--out": outPath = args[i + 1]; break;
    }
}
Log.ToConsole = false;
Utility.Debug.IsLogFM = false;

var targets = Targets.All(Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName));
var watch = new Watchdog(hangSeconds);
var results = new List<Result>();
var total = Stopwatch.StartNew();
foreach (var target in targets)
{
    var mutator = new Mutator(seed * 7919 + target.Name.GetHashCode(StringComparison.Ordinal) % 1000);
    var result = new Result(target.Name);
    for (var n = 0; n < cases; n++)
    {
        // The input is made before the watch starts and outside the try, so its time is not
        // counted and an error here ends the run instead of being held against the reader.
        var input = target.Make(mutator);
        watch.Begin(target.Name, n, input.Describe);
        var started = Stopwatch.GetTimestamp();
        try
        {
            var wrong = input.Run();
            if (wrong != null) result.Wrong(wrong);
        }
        catch (Exception ex) when (!input.Allowed(ex))
        {
            // The filter lets only exceptions the target does not allow in here; an allowed one
            // falls to the next catch and counts as refused.
            result.Escaped(ex, input.Describe());
        }
        catch (Exception)
        {
            result.Refused++;
        }
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        watch.End();
        result.Cases++;
        result.MaxMs = Math.Max(result.MaxMs, ms);
    }
    results.Add(result);
    Console.WriteLine(result.Line());
}
total.Stop();

var failed = results.Sum(r => r.EscapedCount + r.WrongCount);
// Hangs are a fixed 0 because a hang exits the process before this point, which also means no
// report is written then.
Console.WriteLine($"all: {results.Sum(r => r.Cases)} cases, {results.Sum(r => r.EscapedCount)} escaped exceptions, 0 hangs, {results.Sum(r => r.WrongCount)} wrong results, {total.Elapsed.TotalSeconds:0.0} s");
foreach (var r in results)
    foreach (var example in r.Examples)
        Console.WriteLine($"  {r.Name}: {example}");
if (outPath != null)
{
    var sb = new StringBuilder();
    sb.AppendLine("# Fuzzing the readers of outside input");
    sb.AppendLine();
    sb.AppendLine($"Machine: {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}.");
    sb.AppendLine($"Run with `dotnet run -c Release --project bench/Cascade.Fuzz -- --cases {cases} --seed {seed} --out bench/Cascade.Fuzz/RESULTS.md`; a hang is one case running over {hangSeconds:0.#} s (it stops the run).");
    sb.AppendLine();
    sb.AppendLine("| Target | Cases | Refused as documented | Escaped exceptions | Wrong results | Hangs | Slowest case (ms) |");
    sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
    foreach (var r in results)
        sb.AppendLine($"| {r.Name} | {r.Cases} | {r.Refused} | {r.EscapedCount} | {r.WrongCount} | 0 | {r.MaxMs:0.0} |");
    sb.AppendLine();
    sb.AppendLine($"{results.Sum(r => r.Cases)} cases in {total.Elapsed.TotalSeconds:0.0} s.");
    File.WriteAllText(outPath, sb.ToString());
}
return failed == 0 ? 0 : 1;
