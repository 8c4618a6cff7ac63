using System.Globalization;
using System.Text;
using Cascade.Bench.Levels;
using Cascade.Engine;
using Cascade.Game.Content;

// Plays every shipped level headless, as the tests do, on each physics solver, and reports game
// seconds against wall seconds, the peak number of live balls, the final picker's count, and for
// our solver the slowest frame and the bytes a frame allocates at the level's peak. The first
// pass warms the JIT; the tables show the last pass. Usage: [--out RESULTS.md] [--runs N] (default 2)
string? outPath = null;
int runs = 2;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--out") outPath = args[i + 1];
    if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
Log.ToConsole = false;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string folder = Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName);
var solvers = new[] { PhysicsSolver.Cascade, PhysicsSolver.Aether };

var rows = new Dictionary<(int, PhysicsSolver), (LevelRun run, (double slowestMs, double bytesAtPeak, double bytesMean, int peak) frames, int gcs)>();
var firstPass = new List<LevelRun>();
int count;
using (var probe = new HeadlessHost())
{
    GameContent.Register(folder);
    count = GameContent.Levels.Count;
}
for (int r = 0; r < runs; r++)
{
    for (int index = 0; index < count; index++)
    {
        foreach (var solver in solvers)
        {
            FrameMeter? meter = null;
            var run = LevelPlaythrough.PlayInOwnEngine(folder, index, 120f, host =>
            {
                Physics.Solver = solver;
                meter = FrameMeter.AddTo(host);
            });
            if (r == 0 && solver == PhysicsSolver.Cascade) firstPass.Add(run);
            var frames = meter!.Summary();
            if (r == runs - 1) rows[(index, solver)] = (run, frames, meter.Collections);
            Console.WriteLine($"level {index + 1,2} {run.Name,-20} {solver,-8} {run.FinalState,-14} game {run.SimulatedSeconds,6:0.0} s  wall {run.WallSeconds,6:0.00} s  x{run.SimulatedSeconds / run.WallSeconds,6:0}  peak {run.PeakBalls,5}  final {run.FinalPickerCount,5}  slowest {frames.slowestMs,6:0.00} ms  {frames.bytesAtPeak,8:0} B/frame at peak");
        }
    }
}

var sb = new StringBuilder();
sb.AppendLine("# Headless play of every shipped level");
sb.AppendLine();
sb.AppendLine($"Machine: {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
sb.AppendLine("Each level is played as in the tests: tap to play, tap to pour, the camera move, a tap in the second phase, until the level ends; 60 frames a second of game time, physics at 50 steps a second.");
sb.AppendLine("Every level runs once on our own solver (the default) and once on Aether (the fallback), the same seed for both.");
sb.AppendLine("Run with `dotnet run -c Release --project bench/Cascade.Bench.Levels -- --out bench/Cascade.Bench.Levels/RESULTS.md`.");
sb.AppendLine();
sb.AppendLine("| Level | Name | Ended (ours / Aether) | Game s (ours / Aether) | Speed, × real time (ours / Aether) | Peak live balls (ours / Aether) | Final picker (ours / Aether) |");
sb.AppendLine("|---:|---|---|---:|---:|---:|---:|");
for (int i = 0; i < count; i++)
{
    var o = rows[(i, PhysicsSolver.Cascade)].run;
    var a = rows[(i, PhysicsSolver.Aether)].run;
    sb.AppendLine($"| {i + 1} | {o.Name} | {(o.Ended ? "yes" : "no")} / {(a.Ended ? "yes" : "no")} | {o.SimulatedSeconds:0.0} / {a.SimulatedSeconds:0.0} | "
        + $"{o.SimulatedSeconds / o.WallSeconds:0} / {a.SimulatedSeconds / a.WallSeconds:0} | {o.PeakBalls} / {a.PeakBalls} | {o.FinalPickerCount} / {a.FinalPickerCount} |");
}
foreach (var solver in solvers)
{
    var all = Enumerable.Range(0, count).Select(i => rows[(i, solver)].run).ToList();
    float game = all.Sum(r => r.SimulatedSeconds);
    double wall = all.Sum(r => r.WallSeconds);
    sb.AppendLine();
    sb.Append($"On {solver}: {game:0.0} s of game time in {wall:0.00} s of wall time, {game / wall:0}× overall, the slowest level at {all.Min(r => r.SimulatedSeconds / r.WallSeconds):0}×.");
}
sb.AppendLine();
sb.AppendLine();
sb.AppendLine("Frames on our solver (every frame from one late-frame hook to the next, the whole frame headless; bytes the main thread allocated):");
sb.AppendLine();
sb.AppendLine("| Level | Peak live balls | Slowest frame (ms) | Bytes a frame at the peak (≥ 90 % of the peak live) | Bytes a frame, whole level | Garbage collections |");
sb.AppendLine("|---:|---:|---:|---:|---:|---:|");
for (int i = 0; i < count; i++)
{
    var (run, f, gcs) = rows[(i, PhysicsSolver.Cascade)];
    sb.AppendLine($"| {i + 1} | {run.PeakBalls} | {f.slowestMs:0.00} | {f.bytesAtPeak:0} | {f.bytesMean:0} | {gcs} |");
}
sb.AppendLine();
float coldGame = firstPass.Sum(r => r.SimulatedSeconds);
double coldWall = firstPass.Sum(r => r.WallSeconds);
sb.AppendLine($"The tables are pass {runs} of {runs}. The first pass on our solver, with the JIT still compiling, took {coldWall:0.00} s of wall time for {coldGame:0.0} s of game time ({coldGame / coldWall:0}× real time).");
Console.WriteLine();
Console.Write(sb);
if (outPath != null) File.WriteAllText(outPath, sb.ToString());
return rows.Values.All(r => r.run.Ended) ? 0 : 1;
