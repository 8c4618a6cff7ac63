using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Cascade.Bench.Physics;
using Cascade.Engine;

// Balls raining through pegs and a trigger strip, N at a time: through our layer on our own
// solver, and the same bodies in the bare Aether solver, interleaved in short blocks so that both
// see the same machine state; the peer (Box2D v3, built from ../shared/anchors/box2d) runs the
// same scene in C just before and just after. One physics step per frame (frames of 0.02 s).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

int[] counts = [1000, 2000, 5000, 10000];
int[] threads = [1, 4, 8, 0]; // 0: the automatic choice
int[] peerWorkers = [1, 8];
int warmup = 150, frames = 600, block = 10, aetherMax = 5000;
string? outPath = null, peer = null, peerThreaded = null, peerQuality = null;
bool quality = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--n": counts = ParseList(args[++i]); break;
        case "--threads": threads = ParseList(args[++i]); break; // 0 or "auto": the automatic choice
        case "--warmup": warmup = int.Parse(args[++i]); break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--out": outPath = args[++i]; break;
        case "--box2d": peer = args[++i]; break;
        case "--box2d-threaded": peerThreaded = args[++i]; break;
        case "--box2d-workers": peerWorkers = ParseList(args[++i]); break;
        case "--aether-max": aetherMax = int.Parse(args[++i]); break;
        case "--quality": quality = true; break;
        case "--box2d-quality": peerQuality = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Cascade.Bench.Physics [--n 1000,2000,5000,10000] [--threads 1,4,8] [--warmup 150] [--frames 600] [--box2d PATH/rain] "
                + "[--box2d-threaded PATH/rain (with a worker count as its 6th argument)] [--box2d-workers 1,8] [--aether-max 5000] [--out RESULTS.md]\n"
                + "       Cascade.Bench.Physics --quality [--box2d-quality PATH/quality (peer/build-quality.sh)] [--out RESULTS.md]");
            return 2;
    }
}
if (quality)
{
    if (peerQuality != null && !File.Exists(peerQuality)) { Console.Error.WriteLine($"no peer runner at {peerQuality} (build it with peer/build-quality.sh)"); return 2; }
    return QualityBench.Run(peerQuality, outPath);
}
if (threads.Length == 0 || threads[0] != 1) threads = [1, .. threads.Where(t => t != 1)];
foreach (var program in new[] { peer, peerThreaded })
    if (program != null && !File.Exists(program)) { Console.Error.WriteLine($"no peer program at {program} (build it with ../shared/anchors/box2d/build.sh)"); return 2; }
// the threaded build runs every worker count; the plain one only one worker
if (peerThreaded == null) peerWorkers = peer != null ? [1] : [];

#if DEBUG
Console.Error.WriteLine("warning: a Debug build; run with -c Release for figures worth keeping");
#endif

var timeRows = new List<string>();
var ratioRows = new List<string>();
var details = new List<string>();
var stages = new List<string>();
foreach (int n in counts)
{
    bool withAether = n <= aetherMax;
    var peerBefore = new (double mean, double p95)?[peerWorkers.Length];
    for (int w = 0; w < peerWorkers.Length; w++)
    {
        Console.Error.WriteLine($"N = {n}: peer on {peerWorkers[w]} thread(s), before");
        peerBefore[w] = RunPeer(peerThreaded ?? peer!, n, warmup, frames, peerWorkers[w], peerThreaded != null);
    }

    Console.Error.WriteLine($"N = {n}: building and warming up ({warmup} frames each)");
    var ours = threads.Select(t => new LayeredRain(n, PhysicsSolver.Cascade, t)).ToArray();
    using var raw = withAether ? new RawRain(n) : null;
    for (int f = 0; f < warmup; f++)
    {
        foreach (var o in ours) o.Frame();
        raw?.Frame();
    }

    // Each of ours and raw Aether in turn, a block of frames at a time; who goes first rotates,
    // so that none always runs on a cache another warmed.
    var runs = ours.Cast<IRain>().Concat(raw != null ? [raw] : []).ToArray();
    var stats = runs.Select(_ => new FrameStats()).ToArray();
    var contactSums = new long[runs.Length];
    var triggerBefore = runs.Select(r => r.TriggerContacts).ToArray();
    var profileBefore = ours.Select(o => o.Profile).ToArray();
    GC.Collect();
    GC.WaitForPendingFinalizers();
    for (int done = 0, k = 0; done < frames; done += block, k++)
    {
        int len = Math.Min(block, frames - done);
        for (int j = 0; j < runs.Length; j++)
        {
            int r = (j + k) % runs.Length;
            Run(runs[r], stats[r], len, ref contactSums[r]);
        }
    }
    for (int t = 0; t < ours.Length; t++)
    {
        var profile = ours[t].Profile - profileBefore[t];
        stages.Add($"| {n} | {Count(threads[t])} | " + string.Join(" | ", Enum.GetValues<PhysicsStage>().Select(s => profile.MeanMilliseconds(s).ToString("F3"))) + $" | {profile.MeanTotalMilliseconds:F3} |");
    }
    // the same rain on any number of threads: the same positions, to the bit
    var same = new string[ours.Length];
    for (int t = 1; t < ours.Length; t++)
    {
        int differ = 0;
        for (int i = 0; i < ours[0].Count; i++) if (ours[t].Position(i) != ours[0].Position(i)) differ++;
        same[t] = differ == 0 ? "identical" : $"{differ} differ";
    }

    var peerAfter = new (double mean, double p95)?[peerWorkers.Length];
    for (int w = 0; w < peerWorkers.Length; w++)
    {
        Console.Error.WriteLine($"N = {n}: peer on {peerWorkers[w]} thread(s), after");
        peerAfter[w] = RunPeer(peerThreaded ?? peer!, n, warmup, frames, peerWorkers[w], peerThreaded != null);
    }
    var peerMean = new double?[peerWorkers.Length];
    var peerCells = new string[peerWorkers.Length];
    for (int w = 0; w < peerWorkers.Length; w++)
    {
        if (peerBefore[w] is { } b && peerAfter[w] is { } a)
        {
            peerMean[w] = (b.mean + a.mean) / 2;
            peerCells[w] = $"{peerMean[w]:F2} / {(b.p95 + a.p95) / 2:F2} ({b.mean:F2}, {a.mean:F2})";
        }
        else peerCells[w] = "—";
    }

    var row = new StringBuilder($"| {n} |");
    for (int t = 0; t < ours.Length; t++) row.Append($" {stats[t].Mean:F2} / {stats[t].P95:F2} |");
    foreach (var cell in peerCells) row.Append($" {cell} |");
    row.Append(raw != null ? $" {stats[^1].Mean:F2} / {stats[^1].P95:F2} |" : " — |");
    timeRows.Add(row.ToString());

    var ratios = new StringBuilder($"| {n} |");
    string Ratio(double a, double? b) => b is { } d && d > 0 ? $"{a / d:F2}×" : "—";
    int onePeer = Array.IndexOf(peerWorkers, 1), widePeer = peerWorkers.Length - 1;
    double? peerOne = onePeer >= 0 ? peerMean[onePeer] : null;
    double? peerWide = peerWorkers.Length > 0 && peerWorkers[widePeer] > 1 ? peerMean[widePeer] : null;
    for (int t = 0; t < ours.Length; t++) ratios.Append($" {Ratio(stats[t].Mean, peerOne)} |");
    for (int t = 1; t < ours.Length; t++) ratios.Append($" {Ratio(stats[t].Mean, peerWide)} |");
    for (int t = 1; t < ours.Length; t++) ratios.Append($" {Ratio(stats[0].Mean, stats[t].Mean)} |");
    ratios.Append($" {(peerOne != null && peerWide != null ? $"{peerOne / peerWide:F2}×" : "—")} |");
    ratios.Append(raw != null ? $" {Ratio(stats[0].Mean, stats[^1].Mean)} |" : " — |");
    ratioRows.Add(ratios.ToString());

    var detail = new StringBuilder($"| {n} |");
    for (int t = 0; t < ours.Length; t++)
        detail.Append($" {ours[t].AwakeBodies} · {contactSums[t] / (double)frames:F0} · {(ours[t].TriggerContacts - triggerBefore[t]) / (double)frames:F1} · {stats[t].BytesPerFrame:F0} |");
    detail.Append(raw != null
        ? $" {raw.AwakeBodies} · {contactSums[^1] / (double)frames:F0} · {(raw.TriggerContacts - triggerBefore[^1]) / (double)frames:F1} · {stats[^1].BytesPerFrame:F0} |"
        : " — |");
    for (int t = 1; t < ours.Length; t++) detail.Append($" {same[t]} |");
    details.Add(detail.ToString());

    Console.Error.WriteLine(timeRows[^1]);
    Console.Error.WriteLine(ratioRows[^1]);
    foreach (var o in ours) o.Dispose();
}

string Threads(int t) => t == 0 ? "automatic" : t == 1 ? "1 thread" : $"{t} threads";
string Count(int t) => t == 0 ? "auto" : t.ToString();
var md = new StringBuilder();
md.AppendLine("# Physics benchmark");
md.AppendLine();
md.AppendLine("Balls of radius 0.15 m rain through 11 rows of static pegs (radius 0.1 m, 1 m apart, staggered) between two");
md.AppendLine("walls 30 m apart and cross one trigger strip; a ball that falls out at the bottom is put back at the top at rest,");
md.AppendLine("so N balls stay live and awake. One 0.02 s physics step per frame.");
md.AppendLine();
md.AppendLine("- **ours**: the physics time of a frame through our layer on our own solver (pending colliders, transforms that");
md.AppendLine("  moved, broad phase, contacts, solve, the write-back of every moved ball to its transform, trigger contacts");
md.AppendLine("  delivered to components), read from the public physics profile, with the solver's thread setting at " + string.Join(", ", threads.Select(Count)) + "");
md.AppendLine("  (one engine each, side by side: the same balls, the same respawns);");
md.AppendLine("- **Box2D v3**: the same scene in C on Box2D v3 (4 substeps, its default continuous collision against static");
md.AppendLine("  shapes) on " + string.Join(" and ", peerWorkers.Select(Threads)) + ", `b2World_Step` alone, each run just before and just after ours (both means in brackets);");
md.AppendLine("- **raw Aether**: the same bodies stepped in Aether.Physics2D 2.2.0 directly.");
md.AppendLine();
md.AppendLine($"Ours and raw Aether take turns in blocks of {block} frames. {warmup} warm-up frames and {frames} measured frames each.");
md.AppendLine("Sleeping on everywhere; continuous collision against static shapes for every fast ball in ours and in Box2D, for bullets only in raw Aether (none here).");
md.AppendLine();
string load = File.Exists("/proc/loadavg") ? " (load average at the end " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + ")" : "";
md.AppendLine($"Machine: {Environment.ProcessorCount} logical processors{load}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
md.AppendLine();
md.AppendLine("Mean / p95 ms per step:");
md.AppendLine();
// Without the peer its columns are left out, not left empty.
md.AppendLine("| N | " + string.Join(" | ", threads.Select(t => "ours, " + Threads(t))
    .Concat(peerWorkers.Select(w => "Box2D v3, " + Threads(w))).Append("raw Aether")) + " |");
md.AppendLine("|---:|" + string.Concat(Enumerable.Repeat("---:|", threads.Length + peerWorkers.Length + 1)));
foreach (var r in timeRows) md.AppendLine(r);
md.AppendLine();
md.AppendLine("Ratios of the means (ours / Box2D below 1: ours is faster; the speed-ups \"1 / N\", the one-thread time over");
md.AppendLine("the time on N threads, above 1: the threads help):");
md.AppendLine();
int wide = peerWorkers.Length > 0 ? peerWorkers[^1] : 1;
md.AppendLine("| N | " + string.Join(" | ", threads.Select(t => $"ours {Count(t)} / Box2D 1")) + " | "
    + string.Join(" | ", threads.Skip(1).Select(t => $"ours {Count(t)} / Box2D {wide}")) + " | "
    + string.Join(" | ", threads.Skip(1).Select(t => $"ours: 1 / {Count(t)}")) + $" | Box2D: 1 / {wide} | ours 1 / raw Aether |");
md.AppendLine("|---:|" + string.Concat(Enumerable.Repeat("---:|", threads.Length + 2 * (threads.Length - 1) + 2)));
foreach (var r in ratioRows) md.AppendLine(r);
md.AppendLine();
md.AppendLine("Targets: ours on one thread ≤ 0.9 × Box2D v3 on one at every N (stretch ≤ 0.7 ×); ours automatic ≤ 0.8 × Box2D v3 on 8 at 10 000 balls; 20 000 balls ≤ 16.7 ms a step on the automatic setting.");
md.AppendLine();
md.AppendLine("Our time by stage, mean ms per step (the public physics profile):");
md.AppendLine();
md.AppendLine("| N | threads | " + string.Join(" | ", Enum.GetNames<PhysicsStage>()) + " | whole step |");
md.AppendLine("|---:|---:|" + string.Concat(Enum.GetNames<PhysicsStage>().Select(_ => "---:|")) + "---:|");
foreach (var s in stages) md.AppendLine(s);
md.AppendLine();
md.AppendLine("Awake balls at the end · solver contacts per frame · strip contacts per frame · bytes allocated per frame (by any thread),");
md.AppendLine("and whether every ball ended where the one-thread run put it:");
md.AppendLine();
md.AppendLine("| N | " + string.Join(" | ", threads.Select(t => "ours, " + Threads(t))) + " | raw Aether | "
    + string.Join(" | ", threads.Skip(1).Select(t => $"positions, {Threads(t)} vs 1"))+ " |");
md.AppendLine("|---:|" + string.Concat(Enumerable.Repeat("---:|", threads.Length + 1 + threads.Length - 1)));
foreach (var d in details) md.AppendLine(d);
md.AppendLine();
md.AppendLine("Contacts differ in kind: ours counts pairs within 2 cm (the ones the solver works on), Aether every pair whose");
md.AppendLine("fattened boxes overlap.");
md.AppendLine();
md.AppendLine("Run: `bash ../shared/anchors/box2d/build.sh /tmp/box2d` then");
md.AppendLine("`dotnet run -c Release --project bench/Cascade.Bench.Physics -- --box2d /tmp/box2d/rain --out bench/Cascade.Bench.Physics/RESULTS.md`.");
md.AppendLine("The peer on several threads: `--box2d-threaded PATH/rain` names a build of `rain.c` that reads the worker count");
md.AppendLine("as its sixth argument and sets `workerCount` from it; it then runs at every count of `--box2d-workers` (1,8). That build");
md.AppendLine("is made outside the project, only to measure: a copy of `../shared/anchors/box2d/rain.c` whose one change is");
md.AppendLine("`wd.workerCount = argc > 6 ? atoi(argv[6]) : 1` (and the count in its output line), compiled like `build.sh` compiles");
md.AppendLine("`rain` (`cc -O2 -std=c17 -I$OUT/box2d/include rain_mt.c $OUT/build/src/libbox2d.a -lm -lpthread`). Given more than one");
md.AppendLine("worker and no task callbacks, Box2D v3 runs its own scheduler with that many worker threads; on one worker it is `rain`.");

Console.WriteLine(md.ToString());
if (outPath != null) ResultsFile.WriteSection(outPath, "speed", md.ToString());
return 0;

static int[] ParseList(string text) => text.Split(',').Select(t => t.Trim() == "auto" ? 0 : int.Parse(t)).ToArray();

static void Run(IRain rain, FrameStats stats, int frames, ref long contactSum)
{
    // every thread's bytes: the solver's helpers count too
    long allocated = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < frames; i++)
    {
        stats.Add(rain.Frame());
        contactSum += rain.SolverContacts;
    }
    stats.AllocatedBytes += GC.GetTotalAllocatedBytes(precise: true) - allocated;
}

static (double mean, double p95)? RunPeer(string program, int n, int warmup, int frames, int workers, bool threaded)
{
    // rain N warmup frames substeps continuous [workers]
    var psi = new ProcessStartInfo(program, threaded ? $"{n} {warmup} {frames} 4 1 {workers}" : $"{n} {warmup} {frames}") { RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var m = Regex.Match(output, @"mean_ms=([0-9.]+) p95_ms=([0-9.]+)");
    if (!m.Success) { Console.Error.WriteLine("the peer printed no figures: " + output); return null; }
    return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
}
