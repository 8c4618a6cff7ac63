using System.Globalization;
using Cascade.Bench.Meters;
using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Bench.Drawing;

/// <summary>
/// A shipped level played in the window as the program's autoplay plays it (the game scene through
/// its loading screen, the SDK on its Android path against the simulated host, sound on), with the
/// levels benchmark's frame meter: the bytes the whole process allocated each frame, the
/// collections, and at the peak (at least 90 % of the level's most balls in flight) and from its
/// top on. With a profile, the runtime's allocation samples name the types over the last pass's peak.
/// </summary>
internal static class WindowLevel
{
    public static int Run(IReadOnlyList<int> levels, int fps, bool profile, int passes, bool online)
    {
        using var samples = profile ? new AllocationProfile() : null;
        var rows = new List<string>();
        var stageReports = new List<string>();
        using (var game = new GameWindow("Cascade window frames", levels[0], fps, online, autoClose: true))
        {
            var (window, rt, stages) = (game.Window, game.Runtime, game.Stages);
            Console.WriteLine(game.Describe());
            bool first = true;
            foreach (int level in levels)
            {
                int peak = 0;
                for (int pass = 1; pass <= passes; pass++)
                {
                    if (!first)
                    {
                        rt.Prefs.SetInt(LevelManager.LevelKey, level - 1);
                        rt.LoadSceneNow(GameContent.GameSceneIndex);
                    }
                    first = false;
                    // The profile samples the last pass's peak, as high as the pass before reached.
                    var (line, reached) = PlayOne(window, stages, level, peak, profile && pass == passes);
                    peak = reached;
                    Console.WriteLine($"pass {pass}: {line}");
                    Console.Write(stages.TimeReport(level));
                    if (pass == passes)
                    {
                        rows.Add(line);
                        stageReports.Add(stages.Report(level));
                        stageReports.Add(stages.TimeReport(level));
                    }
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine("| level | peak balls | frames | fps at the peak | collections (level / at the peak) | bytes a frame at the peak | frames at the peak that allocated | bytes a frame from the top on | of them the gates' lists growing | frames from the top on that allocated anything else | most bytes in one frame at the peak | the stepping thread's bytes a frame at the peak |");
        Console.WriteLine("|---:|---:|---:|---:|---|---:|---|---:|---:|---|---:|---:|");
        foreach (var r in rows) Console.WriteLine(r);
        Console.WriteLine();
        foreach (var r in stageReports) Console.WriteLine(r);
        if (samples != null) Console.WriteLine(samples.Report());
        return 0;
    }

    /// <summary>--shot DIR: the window saved each time the level first reaches another thousand balls (a look, not a timing run).</summary>
    public static string? ShotFolder;

    private static (string line, int peak) PlayOne(DesktopHost window, WindowStages stages, int level, int peakBefore, bool profile)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var player = new AutoPlayer() { NextLevels = 0 };
        FrameMeter? meter = null;
        // The stepping thread's own bytes at the peak the pass before reached (the rest is other threads').
        long mainBytes = 0, mainFrames = 0;
        int nextShot = 1000;
        stages.Start();
        while (!window.ShouldStop)
        {
            stages.WatchFrames();
            long handFrom = GC.GetAllocatedBytesForCurrentThread();
            player.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            window.Step();
            stages.Record(before - handFrom, BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : 0);
            if (ShotFolder != null && player.LiveBalls >= nextShot)
            {
                window.SaveScreenshot(Path.Combine(ShotFolder, $"level{level}-{nextShot}.png"));
                nextShot += 1000;
            }
            if (peakBefore > 0 && player.LiveBalls >= 0.9 * peakBefore) { mainBytes += GC.GetAllocatedBytesForCurrentThread() - before; mainFrames++; }
            // The meter starts with the level's own scene, once its menu is up.
            if (meter == null && LevelManager.instance.IsAlive())
            {
                var o = new SceneObject("FrameMeter");
                SceneObject.KeepAcrossLoads(o);
                meter = o.AddComponent<FrameMeter>();
                if (profile && peakBefore > 0)
                {
                    meter.ProfileFrom = meter.ProfilePeak = (int)Math.Ceiling(0.9 * peakBefore);
                }
            }
            if (LevelManager.instance?.state == LevelManager.State.Ended && player.SecondsSinceComplete > 0.5f) break;
        }
        AllocationProfile.Recording = false;
        if (meter == null) throw new InvalidOperationException("the level did not start");
        var f = meter.Summary();
        var atPeak = meter.Frames.Where(x => x.balls >= 0.9 * f.Peak).ToList();
        double fps = atPeak.Count > 0 ? 1000.0 / atPeak.Average(x => x.ms) : 0;
        SceneObject.Destroy(meter.Owner);
        return (string.Format(CultureInfo.InvariantCulture,
            "| {0} | {1} | {2} | {3:0} | {4} / {5} | {6:N0} B | {7} of {8} | {9:N0} B | {10:N0} B | {11} of {12} | {13:N0} B | {14} |",
            level, f.Peak, meter.Frames.Count, fps, f.Collections, f.CollectionsAtPeak, f.BytesAtPeak, f.PeakFramesAllocating, f.PeakFrames,
            f.BytesAfterTop, f.GateListsAfterTop, f.AfterTopFramesAllocating, f.AfterTopFrames, f.MostBytesAtPeak,
            mainFrames > 0 ? $"{mainBytes / (double)mainFrames:N0} B" : "—"), f.Peak);
    }
}
