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
int warmup = 150, frames = 600, block = 10, aetherMax = 5000;
string? outPath = null, peer = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--n": counts = args[++i].Split(',').Select(int.Parse).ToArray(); break;
        case "--warmup": warmup = int.Parse(args[++i]); break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--out": outPath = args[++i]; break;
        case "--box2d": peer = args[++i]; break;
        case "--aether-max": aetherMax = int.Parse(args[++i]); break;
        default:
            Console.Error.WriteLine("usage: Cascade.Bench.Physics [--n 1000,2000,5000,10000] [--warmup 150] [--frames 600] [--box2d PATH/rain] [--aether-max 5000] [--out RESULTS.md]");
            return 2;
    }
}
if (peer != null && !File.Exists(peer)) { Console.Error.WriteLine($"no peer program at {peer} (build it with ../shared/anchors/box2d/build.sh)"); return 2; }

#if DEBUG
Console.Error.WriteLine("warning: a Debug build; run with -c Release for figures worth keeping");
#endif

var rows = new List<string>();
var details = new List<string>();
var stages = new List<string>();
foreach (int n in counts)
{
    bool withAether = n <= aetherMax;
    Console.Error.WriteLine($"N = {n}: peer before");
    var peerBefore = peer != null ? RunPeer(peer, n, warmup, frames) : null;

    Console.Error.WriteLine($"N = {n}: building and warming up ({warmup} frames each)");
    using var ours = new LayeredRain(n, PhysicsSolver.Cascade);
    using var raw = withAether ? new RawRain(n) : null;
    for (int f = 0; f < warmup; f++) { ours.Frame(); raw?.Frame(); }

    var oursStats = new FrameStats();
    var rawStats = new FrameStats();
    var profileBefore = ours.Profile;
    int oursTriggerBefore = ours.TriggerContacts, rawTriggerBefore = raw?.TriggerContacts ?? 0;
    long oursContactSum = 0, rawContactSum = 0;
    GC.Collect();
    GC.WaitForPendingFinalizers();
    for (int done = 0, k = 0; done < frames; done += block, k++)
    {
        int len = Math.Min(block, frames - done);
        // Take turns at going first, so that neither always runs on a cache the other warmed.
        if (k % 2 == 0 || raw == null)
        {
            Run(ours, oursStats, len, ref oursContactSum);
            if (raw != null) Run(raw, rawStats, len, ref rawContactSum);
        }
        else
        {
            Run(raw, rawStats, len, ref rawContactSum);
            Run(ours, oursStats, len, ref oursContactSum);
        }
    }
    var profile = ours.Profile - profileBefore;
    stages.Add($"| {n} | " + string.Join(" | ", Enum.GetValues<PhysicsStage>().Select(s => profile.MeanMilliseconds(s).ToString("F3"))) + $" | {profile.MeanTotalMilliseconds:F3} |");

    Console.Error.WriteLine($"N = {n}: peer after");
    var peerAfter = peer != null ? RunPeer(peer, n, warmup, frames) : null;

    string peerCells = "— | —", peerRatio = "—";
    if (peerBefore != null && peerAfter != null)
    {
        double pm = (peerBefore.Value.mean + peerAfter.Value.mean) / 2, pp = (peerBefore.Value.p95 + peerAfter.Value.p95) / 2;
        peerCells = $"{pm:F2} | {pp:F2}";
        peerRatio = $"{oursStats.Mean / pm:F2}× ({peerBefore.Value.mean:F2} / {peerAfter.Value.mean:F2})";
    }
    string rawCells = raw != null ? $"{rawStats.Mean:F2} | {rawStats.P95:F2}" : "— | —";
    string rawRatio = raw != null ? $"{oursStats.Mean / rawStats.Mean:F3}×" : "—";
    rows.Add($"| {n} | {oursStats.Mean:F2} | {oursStats.P95:F2} | {peerCells} | {peerRatio} | {rawCells} | {rawRatio} |");
    details.Add($"| {n} | {ours.AwakeBodies} / {(raw != null ? raw.AwakeBodies.ToString() : "—")} | {oursContactSum / (double)frames:F0} / {(raw != null ? (rawContactSum / (double)frames).ToString("F0") : "—")} | "
        + $"{(ours.TriggerContacts - oursTriggerBefore) / (double)frames:F1} / {(raw != null ? ((raw.TriggerContacts - rawTriggerBefore) / (double)frames).ToString("F1") : "—")} | "
        + $"{oursStats.BytesPerFrame:F0} / {(raw != null ? rawStats.BytesPerFrame.ToString("F0") : "—")} |");
    Console.Error.WriteLine(rows[^1]);
    Console.Error.WriteLine(stages[^1]);
}

var md = new StringBuilder();
md.AppendLine("# Physics benchmark");
md.AppendLine();
md.AppendLine("Balls of radius 0.15 m rain through 11 rows of static pegs (radius 0.1 m, 1 m apart, staggered) between two");
md.AppendLine("walls 30 m apart and cross one trigger strip; a ball that falls out at the bottom is put back at the top at rest,");
md.AppendLine("so N balls stay live and awake. One 0.02 s physics step per frame.");
md.AppendLine();
md.AppendLine("- **ours**: the physics time of a frame through our layer on our own solver (pending colliders, transforms that");
md.AppendLine("  moved, broad phase, contacts, solve, the write-back of every moved ball to its transform, trigger contacts");
md.AppendLine("  delivered to components), read from the public physics profile;");
md.AppendLine("- **Box2D v3**: the same scene in C on Box2D v3 (one thread, 4 substeps, its default continuous collision against");
md.AppendLine("  static shapes), `b2World_Step` alone, run just before and just after ours (both means in brackets);");
md.AppendLine("- **raw Aether**: the same bodies stepped in Aether.Physics2D 2.2.0 directly, interleaved with ours in blocks of " + block + " frames.");
md.AppendLine();
md.AppendLine($"{warmup} warm-up frames and {frames} measured frames each. Sleeping on everywhere; continuous collision only for bullets in");
md.AppendLine("ours and raw Aether (none here).");
md.AppendLine();
string load = File.Exists("/proc/loadavg") ? " (load average at the end " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + ")" : "";
md.AppendLine($"Machine: {Environment.ProcessorCount} logical processors{load}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
md.AppendLine();
md.AppendLine("| N | ours mean (ms) | ours p95 (ms) | Box2D v3 mean (ms) | Box2D v3 p95 (ms) | ours / Box2D (mean) | raw Aether mean (ms) | raw Aether p95 (ms) | ours / raw Aether |");
md.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var r in rows) md.AppendLine(r);
md.AppendLine();
md.AppendLine("Targets: ours ≤ 1.0 × Box2D v3 at every N (stretch ≤ 0.7 ×), ≤ 16.7 ms a step at 10 000 balls.");
md.AppendLine();
md.AppendLine("Our time by stage, mean ms per step (the public physics profile):");
md.AppendLine();
md.AppendLine("| N | " + string.Join(" | ", Enum.GetNames<PhysicsStage>()) + " | whole step |");
md.AppendLine("|---:|" + string.Concat(Enum.GetNames<PhysicsStage>().Select(_ => "---:|")) + "---:|");
foreach (var s in stages) md.AppendLine(s);
md.AppendLine();
md.AppendLine("| N | awake balls at the end (ours / raw Aether) | solver contacts per frame (ours / raw Aether) | strip contacts per frame (ours / raw Aether) | bytes allocated per frame (ours / raw Aether) |");
md.AppendLine("|---:|---:|---:|---:|---:|");
foreach (var d in details) md.AppendLine(d);
md.AppendLine();
md.AppendLine("Contacts differ in kind: ours counts pairs within 2 cm (the ones the solver works on), Aether every pair whose");
md.AppendLine("fattened boxes overlap.");
md.AppendLine();
md.AppendLine("Run: `bash ../shared/anchors/box2d/build.sh /tmp/box2d` then");
md.AppendLine("`dotnet run -c Release --project bench/Cascade.Bench.Physics -- --box2d /tmp/box2d/rain --out bench/Cascade.Bench.Physics/RESULTS.md`");

Console.WriteLine(md.ToString());
if (outPath != null) File.WriteAllText(outPath, md.ToString());
return 0;

static void Run(IRain rain, FrameStats stats, int frames, ref long contactSum)
{
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        stats.Add(rain.Frame());
        contactSum += rain.SolverContacts;
    }
    stats.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
}

static (double mean, double p95)? RunPeer(string program, int n, int warmup, int frames)
{
    var psi = new ProcessStartInfo(program, $"{n} {warmup} {frames}") { RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var m = Regex.Match(output, @"mean_ms=([0-9.]+) p95_ms=([0-9.]+)");
    if (!m.Success) { Console.Error.WriteLine("the peer printed no figures: " + output); return null; }
    return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
}
