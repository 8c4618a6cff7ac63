using System.Globalization;
using System.Text;
using Cascade.Engine;
using Cascade.Game.Content;

// Plays every shipped level headless, as the tests do, and reports game seconds against wall
// seconds and the peak number of live balls. The first pass warms the JIT; the table shows the
// last pass and the first pass's total. Usage: [--out RESULTS.md] [--runs N] (default 2)
string? outPath = null;
int runs = 2;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--out") outPath = args[i + 1];
    if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
Log.ToConsole = false;

var rows = new List<LevelRun>();
var firstPass = new List<LevelRun>();
for (int r = 0; r < runs; r++)
{
    int count;
    using (var probe = new HeadlessHost())
    {
        GameContent.Register(Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName));
        count = GameContent.Levels.Count;
    }
    for (int index = 0; index < count; index++)
    {
        var run = LevelPlaythrough.PlayInOwnEngine(Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName), index, 120f);
        if (r == 0) firstPass.Add(run);
        if (r == runs - 1) rows.Add(run);
        Console.WriteLine($"level {index + 1,2} {run.Name,-20} {run.FinalState,-14} game {run.SimulatedSeconds,6:0.0} s  wall {run.WallSeconds,6:0.00} s  x{run.SimulatedSeconds / run.WallSeconds,6:0}  peak {run.PeakBalls,5}  final {run.FinalPickerCount,5}");
    }
}

float game = rows.Sum(r => r.SimulatedSeconds);
double wall = rows.Sum(r => r.WallSeconds);
var sb = new StringBuilder();
sb.AppendLine("# Headless play of every shipped level");
sb.AppendLine();
sb.AppendLine($"Machine: {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}.");
sb.AppendLine("Each level is played as in the tests: tap to play, tap to pour, the camera move, a tap in the second phase, until the level ends; 60 frames a second of game time, physics at 50 steps a second.");
sb.AppendLine("Run with `dotnet run -c Release --project bench/Cascade.Bench.Levels -- --out bench/Cascade.Bench.Levels/RESULTS.md`.");
sb.AppendLine();
sb.AppendLine("| Level | Name | Game s | Wall s | Speed (× real time) | Peak live balls | Final picker |");
sb.AppendLine("|---:|---|---:|---:|---:|---:|---:|");
foreach (var r in rows)
    sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
        $"| {r.Index + 1} | {r.Name} | {r.SimulatedSeconds:0.0} | {r.WallSeconds:0.00} | {r.SimulatedSeconds / r.WallSeconds:0} | {r.PeakBalls} | {r.FinalPickerCount} |"));
sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
    $"| all | | {game:0.0} | {wall:0.00} | {game / wall:0} | {rows.Max(r => r.PeakBalls)} | {rows.Sum(r => r.FinalPickerCount)} |"));
sb.AppendLine();
float coldGame = firstPass.Sum(r => r.SimulatedSeconds);
double coldWall = firstPass.Sum(r => r.WallSeconds);
sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
    $"The table is pass {runs} of {runs}. The first pass, with the JIT still compiling, took {coldWall:0.00} s of wall time for {coldGame:0.0} s of game time ({coldGame / coldWall:0}× real time), slowest level {firstPass.Min(r => r.SimulatedSeconds / r.WallSeconds):0}×."));
Console.WriteLine();
Console.Write(sb);
if (outPath != null) File.WriteAllText(outPath, sb.ToString());
return rows.All(r => r.Ended) ? 0 : 1;
