/*
 * Reads the switches, counts the levels in a short-lived engine, then loops over passes, levels
 * and solvers, playing each combination with a fresh frame meter attached. The order of passes
 * matters: an earlier pass on our solver leaves ball peaks in `peaks`, and the last pass turns
 * them into the thresholds from which the sample profile and the part meter record. The last pass
 * fills `rows`, which feeds the Markdown tables and the exit code, while `firstPass` keeps the
 * cold timings for the closing line.
 */
using System.Globalization;
using System.Text;
using Cascade.Bench.Meters;
using Cascade.Engine;
using Cascade.Engine.Backend;
using Cascade.Game.Content;

// Plays every shipped level headless, as the tests do, on each physics solver, and reports game
// seconds against wall seconds, the peak number of live balls, the final picker's count, and for
// our solver the slowest frame and the bytes a frame allocates at the level's peak. The first
// pass warms the JIT; the tables show the last pass. Usage: [--out RESULTS.md] [--runs N] (default 2)
// [--levels A-B] (1-based, default all) [--solver cascade|aether|both] [--profile] (the types
// allocated at each level's peak, from its top on, on our solver, sampled in the last pass; the
// listener allocates itself, so its frame figures are not the game's) [--profile-whole] (the
// same over whole levels) [--parts] (every byte from each level's top of peak on charged exactly to
// the part of the frame that allocated it, on our solver in the last pass; slow, so its times are
// not the game's) [--parts-whole] (the same over whole levels)
string? outPath = null;
// Recording needs a peak from an earlier pass, so with one pass neither --profile nor --parts
// records anything.
int runs = 2;
int firstLevel = 1, lastLevel = int.MaxValue;
bool profile = false, profileWhole = false, byParts = false, partsWhole = false;
var solvers = new[] { PhysicsSolver.Cascade, PhysicsSolver.Aether };
for (int i = 0; i < args.Length; i++)
{
    // The value is peeked at, not consumed: the loop visits it next as a switch of its own, where
    // it matches nothing. After the last argument it is null, which leaves --out without a file,
    // while --runs and --levels need a value.
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    if (args[i] == "--out") outPath = next;
    if (args[i] == "--runs") runs = int.Parse(next!, CultureInfo.InvariantCulture);
    if (args[i] == "--profile") profile = true;
    if (args[i] == "--parts") byParts = true;
    if (args[i] == "--parts-whole") byParts = partsWhole = true;
    if (args[i] == "--profile-whole") profile = profileWhole = true;
    if (args[i] == "--levels")
    {
        // "3-5" gives levels 3 to 5; a lone "7" sets both ends to 7.
        var parts = next!.Split('-');
        firstLevel = int.Parse(parts[0], CultureInfo.InvariantCulture);
        lastLevel = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : firstLevel;
    }
    // Anything but the two solver names, "both" included, keeps the list as it stands.
    if (args[i] == "--solver")
        solvers = next switch
        {
            "cascade" => new[] { PhysicsSolver.Cascade },
            "aether" => new[] { PhysicsSolver.Aether },
            _ => solvers,
        };
}
// Created before any level is played, since it hears only events raised while it listens; it
// counts none until the frame meter sets `Recording`.
using var allocations = profile ? new AllocationProfile() : null;
Log.ToConsole = false;
// The interpolated strings below format with the current culture, so this keeps a decimal point in
// the tables on any machine.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string folder = Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName);

var rows = new Dictionary<(int, PhysicsSolver), (LevelRun run, FrameMeter.Figures frames)>();
var firstPass = new List<LevelRun>();
var peaks = new Dictionary<int, int>();
var allSources = new Dictionary<string, long>();
int count;
// This host serves only to register the content and read the level count; it is disposed before
// the first measured run.
using (var probe = new HeadlessHost())
{
    GameContent.Register(folder);
    count = GameContent.Levels.Count;
}
// Indices are 0-based here and 1-based for the user: --levels 3-5 gives 2, 3 and 4. A range past
// the last level is cut to the levels there are.
var levels = Enumerable.Range(0, count).Where(i => i + 1 >= firstLevel && i + 1 <= lastLevel).ToList();
for (int r = 0; r < runs; r++)
{
    foreach (int index in levels)
    {
        foreach (var solver in solvers)
        {
            FrameMeter? meter = null;
            // True in the last pass on our solver, once an earlier pass has stored this level's
            // peak.
            bool lastOnOurs = r == runs - 1 && solver == PhysicsSolver.Cascade && peaks.ContainsKey(index);
            bool record = profile && lastOnOurs;
            var partMeter = byParts && lastOnOurs ? new PartMeter() : null;
            // Each level starts on a clean heap, so its collections are its own, not the garbage of the run before.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The second collection frees the objects whose finalizers have just run, which the
            // first had to keep.
            GC.Collect();
            var run = LevelPlaythrough.PlayInOwnEngine(folder, index, 120f, host =>
            {
                Physics.Solver = solver;
                meter = FrameMeter.AddTo(host);
                if (partMeter != null)
                {
                    // Both links are needed: the watcher reports the edges of the frame's parts,
                    // while the frame meter's `EndFrame` call switches recording on and off.
                    meter.Parts = partMeter;
                    // A peak of 205 gives 185 (0.9 × 205 = 184.5, rounded up): recording waits
                    // until 205 balls are live, then covers frames with 185 or more. Zero for both
                    // thresholds records from the first frame.
                    meter.ProfileFrom = partsWhole ? 0 : (int)Math.Ceiling(0.9 * peaks[index]);
                    meter.ProfilePeak = partsWhole ? 0 : peaks[index];
                    FrameWatch.Watcher = partMeter;
                }
                if (record)
                {
                    // The frame meter has one pair of thresholds, so with both kinds of recording
                    // on, these replace the pair set above and govern the part meter too.
                    meter.ProfileFrom = profileWhole ? 0 : (int)Math.Ceiling(0.9 * peaks[index]);
                    meter.ProfilePeak = profileWhole ? 0 : peaks[index];
                }
            });
            AllocationProfile.Recording = false;
            // The watcher is static: left set, it would go on charging later runs to this level's
            // meter.
            FrameWatch.Watcher = null;
            if (r == 0 && solver == solvers[0]) firstPass.Add(run);
            var frames = meter!.Summary();
            // Stored after the run, so the thresholds above come from the previous pass.
            if (solver == PhysicsSolver.Cascade) peaks[index] = frames.Peak;
            if (r == runs - 1) rows[(index, solver)] = (run, frames);
            if (partMeter != null) Console.WriteLine(PartReport(index, partMeter, meter!));
            Console.WriteLine($"level {index + 1,2} {run.Name,-20} {solver,-8} {run.FinalState,-14} game {run.SimulatedSeconds,6:0.0} s  wall {run.WallSeconds,6:0.00} s  x{run.SimulatedSeconds / run.WallSeconds,6:0}  peak {run.PeakBalls,5}  final {run.FinalPickerCount,5}  slowest {frames.SlowestMs,6:0.00} ms ({frames.SlowestBalls} balls, {frames.SlowestCollections} gcs, {frames.SlowestBytes} B)  {frames.BytesAtPeak,8:0} B/frame at peak ({frames.PeakFramesAllocating} of {frames.PeakFrames} frames), {frames.BytesAfterTop:0} after the top ({frames.AfterTopFrames} frames, {frames.AfterTopFramesAllocating} allocating beyond the gates' lists)  gcs {frames.Collections} ({frames.CollectionsAtPeak} at peak)");
        }
    }
}
// `PartReport` fills these totals as it prints each level.
if (byParts)
{
    Console.WriteLine();
    Console.WriteLine("Every level's parts from its top of peak on, together:");
    foreach (var (source, bytes) in allSources.OrderByDescending(kv => kv.Value).Take(40)) Console.WriteLine($"{bytes,12:N0} B  {source}");
}
if (allocations != null)
{
    Console.WriteLine();
    Console.WriteLine(allocations.Report());
}

var sb = new StringBuilder();
sb.AppendLine("# Headless play of every shipped level");
sb.AppendLine();
sb.AppendLine($"Machine: {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
sb.AppendLine("Each level is played as in the tests: tap to play, tap to pour, the camera move, a tap in the second phase, until the level ends; 60 frames a second of game time, physics at 50 steps a second.");
sb.AppendLine($"Every level runs on {string.Join(" and ", solvers.Select(s => s == PhysicsSolver.Cascade ? "our own solver (the default)" : "Aether (the fallback)"))}, the same seed for each.");
sb.AppendLine("Run with `dotnet run -c Release --project bench/Cascade.Bench.Levels -- --out bench/Cascade.Bench.Levels/RESULTS.md`.");
sb.AppendLine();
// One cell with a value per solver, in the same order as `names`: 12.34 and 56.78 with format
// "0.0" give "12.3 / 56.8".
string Both<T>(int i, Func<LevelRun, T> f, string format = "") =>
    string.Join(" / ", solvers.Select(s => string.Format(CultureInfo.InvariantCulture, "{0:" + format + "}", f(rows[(i, s)].run))));
string names = string.Join(" / ", solvers.Select(s => s == PhysicsSolver.Cascade ? "ours" : "Aether"));
sb.AppendLine($"| Level | Name | Ended ({names}) | Game s ({names}) | Speed, × real time ({names}) | Peak live balls ({names}) | Final picker ({names}) |");
sb.AppendLine("|---:|---|---|---:|---:|---:|---:|");
foreach (int i in levels)
{
    sb.AppendLine($"| {i + 1} | {rows[(i, solvers[0])].run.Name} | {Both(i, r => r.Ended ? "yes" : "no")} | {Both(i, r => r.SimulatedSeconds, "0.0")} | "
        + $"{Both(i, r => r.SimulatedSeconds / r.WallSeconds, "0")} | {Both(i, r => r.PeakBalls)} | {Both(i, r => r.FinalPickerCount)} |");
}
foreach (var solver in solvers)
{
    var all = levels.Select(i => rows[(i, solver)].run).ToList();
    float game = all.Sum(r => r.SimulatedSeconds);
    double wall = all.Sum(r => r.WallSeconds);
    sb.AppendLine();
    // The overall speed is total game time over total wall time, not a mean of the levels' speeds:
    // two levels of 100 s played in 1 s and 4 s give 200 / 5 = 40×, and the slowest is 25×.
    sb.Append($"On {solver}: {game:0.0} s of game time in {wall:0.00} s of wall time, {game / wall:0}× overall, the slowest level at {all.Min(r => r.SimulatedSeconds / r.WallSeconds):0}×.");
}
sb.AppendLine();
if (solvers.Contains(PhysicsSolver.Cascade))
{
    sb.AppendLine();
    sb.AppendLine("Frames on our solver (every frame from one late-frame hook to the next, the whole frame headless; bytes allocated by the whole process, every thread; the peak is every frame with at least 90 % of the peak's live balls, and its top the first frame with the most; each level starts on a freshly collected heap). The gates' lists of copies only grow, by the game's rules; the bytes their arrays took to grow are counted exactly from their capacities and shown apart:");
    sb.AppendLine();
    sb.AppendLine("| Level | Peak live balls | Slowest frame (ms) | Bytes a frame at the peak, mean | Frames at the peak that allocated | Most bytes in one frame at the peak | Bytes a frame at the peak from its top on | of which the gates' lists (frames that grew one) | Frames from the top on that allocated anything else | Bytes a frame, whole level | Garbage collections (at the peak) |");
    sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
    foreach (int i in levels)
    {
        var (run, f) = rows[(i, PhysicsSolver.Cascade)];
        sb.AppendLine($"| {i + 1} | {run.PeakBalls} | {f.SlowestMs:0.00} | {f.BytesAtPeak:0} | {f.PeakFramesAllocating} of {f.PeakFrames} | {f.MostBytesAtPeak} | {f.BytesAfterTop:0} | {f.GateListsAfterTop:0} ({f.GateListFramesAfterTop}) | {f.AfterTopFramesAllocating} of {f.AfterTopFrames} | {f.BytesMean:0} | {f.Collections} ({f.CollectionsAtPeak}) |");
    }
}
sb.AppendLine();
float coldGame = firstPass.Sum(r => r.SimulatedSeconds);
double coldWall = firstPass.Sum(r => r.WallSeconds);
sb.AppendLine($"The tables are pass {runs} of {runs}. The first pass on {solvers[0]}, with the JIT still compiling, took {coldWall:0.00} s of wall time for {coldGame:0.0} s of game time ({coldGame / coldWall:0}× real time).");
Console.WriteLine();
Console.Write(sb);
if (outPath != null) File.WriteAllText(outPath, sb.ToString());
// The exit code is 0 if every run kept from the last pass reached its end, otherwise 1, so a
// script can detect a stuck level.
return rows.Values.All(r => r.run.Ended) ? 0 : 1;

string PartReport(int index, PartMeter m, FrameMeter frames)
{
    var sources = m.Sources();
    foreach (var (source, bytes) in sources)
    {
        // A source not met before reads as 0. All sources are added here, though only the twelve
        // largest are printed for the level.
        allSources.TryGetValue(source, out long seen);
        allSources[source] = seen + bytes;
    }
    long gateLists = frames.GateListBytesRecorded;
    var text = new StringBuilder();
    // The charged bytes and the frame meter's own count come from separate readings, printed
    // together so that they can be compared.
    text.AppendLine($"level {index + 1,2} parts, {frames.RecordedFrames} frames {(partsWhole ? "of the whole level" : "from the top of peak on")}: {m.MainBytes + m.OtherBytes:N0} B charged "
        + $"({m.MainBytes:N0} main thread, {m.OtherBytes:N0} other threads), the frame count saw {frames.RecordedBytes:N0} B; the gates' lists grew by {gateLists:N0} B");
    foreach (var (source, bytes) in sources.Take(12))
        text.AppendLine($"    {bytes,10:N0} B  {(double)bytes / Math.Max(1, frames.RecordedFrames),8:0.0} B/frame  {source}");
    return text.ToString().TrimEnd();
}
