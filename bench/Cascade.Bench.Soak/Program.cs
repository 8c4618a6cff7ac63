using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cascade.Engine;
using Cascade.Game.Content;

// Long headless runs, measuring resident memory as they go: levels played from the menu as a
// player does, the idle menu, and the engine's demo scene. Each run has an engine of its own.
// Memory is read after a full collection, so the figures show what is kept, not what is garbage.
// Usage: dotnet run -c Release --project bench/Cascade.Bench.Soak -- [--levels N] [--frames N] [--out RESULTS.md]
int levels = 1000, frames = 300_000;
string? outPath = null;
for (var i = 0; i + 1 < args.Length; i++)
{
    switch (args[i])
    {
        case "--levels": levels = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--out": outPath = args[i + 1]; break;
    }
}
Log.ToConsole = false;
var levelsFolder = Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName);
var rows = new List<(string Run, string At, double RssMiB, double HeapMiB, double WallS)>();

void Sample(string run, string at, Stopwatch wall)
{
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    using var self = Process.GetCurrentProcess();
    var row = (run, at, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, wall.Elapsed.TotalSeconds);
    rows.Add(row);
    Console.WriteLine($"{run,-12} {at,-14} resident {row.Item3,8:0.0} MiB  managed heap {row.Item4,7:0.0} MiB  wall {row.Item5,8:0.0} s");
}

// Level 32 ends the first pass over the shipped levels: from there on every level has been seen once.
var levelPoints = new[] { 1, 10, 32, 100, 250, 500, 1000, 2000, 5000 }.Where(p => p < levels).Append(levels).Distinct().ToArray();
var framePoints = new[] { 1000, 10_000, 100_000 }.Where(p => p < frames).Append(frames).Distinct().ToArray();

// Levels from the menu, one after another, as the program's --play-levels does.
using (var host = new HeadlessHost())
{
    GameContent.ResetProcessState();
    Rng.Seed(7);
    if (!GameContent.Start(host.Runtime, levelsFolder, startFramework: false)) throw new InvalidOperationException("no level could be read");
    host.Step();
    var wall = Stopwatch.StartNew();
    var played = 0;
    foreach (var point in levelPoints)
    {
        while (played < point)
        {
            var run = LevelPlaythrough.PlayFromMenu(host, 1);
            if (run.Count != 1 || run[0].FinalState != Cascade.Game.LevelManager.State.Ended)
                throw new InvalidOperationException($"level {played + 1} did not complete");
            played++;
        }
        Sample("levels", $"level {point}", wall);
    }
}

void Frames(string run, Action<Runtime> load)
{
    using var host = new HeadlessHost();
    GameContent.ResetProcessState();
    Rng.Seed(7);
    load(host.Runtime);
    var wall = Stopwatch.StartNew();
    var done = 0;
    foreach (var point in framePoints)
    {
        host.RunFrames(point - done);
        done = point;
        Sample(run, $"frame {point}", wall);
    }
}

Frames("idle menu", rt => GameContent.Start(rt, levelsFolder, startFramework: false));
Frames("demo scene", rt =>
{
    Cascade.DemoScene.Register();
    rt.LoadSceneNow(Cascade.DemoScene.BuildIndex);
});

if (outPath != null)
{
    var sb = new StringBuilder();
    sb.AppendLine("# Soak: resident memory over long headless runs");
    sb.AppendLine();
    sb.AppendLine($"Machine: {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}.");
    sb.AppendLine($"Run with `dotnet run -c Release --project bench/Cascade.Bench.Soak -- --levels {levels} --frames {frames} --out bench/Cascade.Bench.Soak/RESULTS.md`.");
    sb.AppendLine("Each run has an engine of its own, one after another in one process; memory is read after a full, compacting collection.");
    sb.AppendLine();
    sb.AppendLine("| Run | At | Resident (MiB) | Managed heap (MiB) | Wall (s) |");
    sb.AppendLine("|---|---|---:|---:|---:|");
    foreach (var r in rows)
        sb.AppendLine($"| {r.Run} | {r.At} | {r.RssMiB:0.0} | {r.HeapMiB:0.0} | {r.WallS:0.0} |");
    sb.AppendLine();
    foreach (var run in rows.Select(r => r.Run).Distinct())
    {
        var of = rows.Where(r => r.Run == run).ToList();
        var settled = of.Count > 2 ? of[2] : of[0];
        sb.AppendLine($"- {run}: resident {of[0].RssMiB:0.0} MiB at {of[0].At}, {settled.RssMiB:0.0} at {settled.At}, {of[^1].RssMiB:0.0} at {of[^1].At} " +
            $"({(of[^1].RssMiB / settled.RssMiB - 1) * 100:+0.0;-0.0} % from {settled.At}); managed heap {of[0].HeapMiB:0.0} → {of[^1].HeapMiB:0.0} MiB.");
    }
    File.WriteAllText(outPath, sb.ToString());
}
return 0;
