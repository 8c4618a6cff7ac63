using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cascade.Bench.Physics;
using Cascade.Engine;

// Balls raining through pegs and a trigger strip, N at a time, through our layer and in the bare
// solver, interleaved in short blocks so that both see the same machine state. One physics step
// per frame (frames of 0.02 s).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

int[] counts = [1000, 2000, 5000];
int warmup = 150, frames = 600, block = 10;
string? outPath = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--n": counts = args[++i].Split(',').Select(int.Parse).ToArray(); break;
        case "--warmup": warmup = int.Parse(args[++i]); break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--out": outPath = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Cascade.Bench.Physics [--n 1000,2000,5000] [--warmup 150] [--frames 500] [--out RESULTS.md]");
            return 2;
    }
}

#if DEBUG
Console.Error.WriteLine("warning: a Debug build; run with -c Release for figures worth keeping");
#endif

var rows = new List<string>();
var details = new List<string>();
var stages = new List<string>();
foreach (int n in counts)
{
    Console.Error.WriteLine($"N = {n}: building and warming up ({warmup} frames each)");
    using var ours = new LayeredRain(n, Enum.Parse<PhysicsSolver>(Environment.GetEnvironmentVariable("XSOLVER") ?? "Cascade"));
    using var raw = new RawRain(n);
    for (int f = 0; f < warmup; f++) { ours.Frame(); raw.Frame(); }

    var oursStats = new FrameStats();
    var rawStats = new FrameStats();
    var profileBefore = ours.Profile;
    int oursTriggerBefore = ours.TriggerContacts, rawTriggerBefore = raw.TriggerContacts;
    long oursContactSum = 0, rawContactSum = 0;
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var blockRatios = new List<double>();
    for (int done = 0, k = 0; done < frames; done += block, k++)
    {
        int len = Math.Min(block, frames - done);
        // Take turns at going first, so that neither always runs on a cache the other warmed.
        long oursTicks, rawTicks;
        if (k % 2 == 0)
        {
            oursTicks = Run(ours, oursStats, len, ref oursContactSum);
            rawTicks = Run(raw, rawStats, len, ref rawContactSum);
        }
        else
        {
            rawTicks = Run(raw, rawStats, len, ref rawContactSum);
            oursTicks = Run(ours, oursStats, len, ref oursContactSum);
        }
        blockRatios.Add((double)oursTicks / rawTicks);
    }
    blockRatios.Sort();
    double ratioMedian = blockRatios[blockRatios.Count / 2];
    var profile = ours.Profile - profileBefore;
    double stepTime = Math.Max(1e-9, profile.Total.TotalMilliseconds);
    double solverShare = (profile[PhysicsStage.BroadPhase] + profile[PhysicsStage.Contacts] + profile[PhysicsStage.Solve]).TotalMilliseconds / stepTime;
    double writeShare = profile[PhysicsStage.WriteBack].TotalMilliseconds / stepTime;
    stages.Add($"| {n} | " + string.Join(" | ", Enum.GetValues<PhysicsStage>().Select(s => profile.MeanMilliseconds(s).ToString("F3"))) + " |");
    double ratioMean = oursStats.Mean / rawStats.Mean;
    double ratioP95 = oursStats.P95 / rawStats.P95;
    rows.Add($"| {n} | {oursStats.Mean:F2} | {oursStats.P95:F2} | {rawStats.Mean:F2} | {rawStats.P95:F2} | {ratioMean:F3} | {ratioP95:F3} | {ratioMedian:F3} |");
    details.Add($"| {n} | {ours.AwakeBodies} / {raw.AwakeBodies} | {oursContactSum / (double)frames:F0} / {rawContactSum / (double)frames:F0} | "
        + $"{(ours.TriggerContacts - oursTriggerBefore) / (double)frames:F1} / {(raw.TriggerContacts - rawTriggerBefore) / (double)frames:F1} | "
        + $"{(1 - solverShare) * 100:F1} % ({writeShare * 100:F1} % write-back) | {oursStats.BytesPerFrame:F0} / {rawStats.BytesPerFrame:F0} |");
    Console.Error.WriteLine(rows[^1]);
}

var md = new StringBuilder();
md.AppendLine("# Physics benchmark");
md.AppendLine();
md.AppendLine("Balls of radius 0.15 m rain through 11 rows of static pegs (radius 0.1 m, 1 m apart, staggered) between two");
md.AppendLine("walls 30 m apart and cross one trigger strip; a ball that falls out at the bottom is put back at the top at rest,");
md.AppendLine("so N balls stay live and awake. One 0.02 s physics step per frame. \"Ours\" is the physics time of a frame through");
md.AppendLine("our layer (pending colliders, transforms that moved, the solver step, the write-back of every moved ball to its");
md.AppendLine("transform, trigger contacts delivered to components); \"raw\" is the same bodies stepped in Aether.Physics2D 2.2.0");
md.AppendLine("directly. Both run in one process, interleaved in blocks of " + block + " frames (taking turns at going first), after " + warmup);
md.AppendLine("warm-up frames each; " + frames + " measured frames each. Continuous collision only for bullets (none here) and sleeping on in both. The last ratio is the");
md.AppendLine("median over the blocks of (our block time / raw block time), the figure least moved by other work on the machine.");
md.AppendLine();
string load = File.Exists("/proc/loadavg") ? " (load average at the end " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + ")" : "";
md.AppendLine($"Machine: {Environment.ProcessorCount} logical processors{load}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
md.AppendLine();
md.AppendLine("| N | ours mean (ms) | ours p95 (ms) | raw mean (ms) | raw p95 (ms) | ours / raw (mean) | ours / raw (p95) | ours / raw (median of blocks) |");
md.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var r in rows) md.AppendLine(r);
md.AppendLine();
md.AppendLine("Target: ours ≤ 1.15 × raw. The solver itself is the cost: Box2D v3 (C, one thread) steps a similar rain of");
md.AppendLine("1000 / 2000 / 4000 / 8000 balls in about 0.7 / 1.4 / 3.2 / 8.4 ms, and the layer is kept thin so that a faster solver");
md.AppendLine("can replace this one behind it.");
md.AppendLine();
md.AppendLine("| N | awake balls at the end (ours / raw) | solver contacts per frame (ours / raw) | strip contacts per frame (ours / raw) | our layer's share of our time | bytes allocated per frame (ours / raw) |");
md.AppendLine("|---:|---:|---:|---:|---:|---:|");
foreach (var d in details) md.AppendLine(d);
md.AppendLine();
md.AppendLine("Our time by stage, mean ms per step (the public physics profile):");
md.AppendLine();
md.AppendLine("| N | " + string.Join(" | ", Enum.GetNames<PhysicsStage>()) + " |");
md.AppendLine("|---:|" + string.Concat(Enum.GetNames<PhysicsStage>().Select(_ => "---:|")));
foreach (var s in stages) md.AppendLine(s);
md.AppendLine();
md.AppendLine("Run: `dotnet run -c Release --project bench/Cascade.Bench.Physics -- --out bench/Cascade.Bench.Physics/RESULTS.md`");

Console.WriteLine(md.ToString());
if (outPath != null) File.WriteAllText(outPath, md.ToString());
return 0;

static long Run(IRain rain, FrameStats stats, int frames, ref long contactSum)
{
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    long total = 0;
    for (int i = 0; i < frames; i++)
    {
        long ticks = rain.Frame();
        total += ticks;
        stats.Add(ticks);
        contactSum += rain.SolverContacts;
    }
    stats.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
    return total;
}
