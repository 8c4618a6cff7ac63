using System.Diagnostics;
using System.Globalization;
using Cascade.Engine;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Bench.Drawing;

/// <summary>
/// What the window costs the machine, as the program plays: the processor while the menu stands
/// still (every thread of the process, the graphics driver's included, as a share of one core),
/// then the memory resident while a big level is at its peak.
/// </summary>
internal static class WindowResources
{
    /// <summary>Where the process's memory map is copied at the peak's most resident frame (`--smaps FILE`).</summary>
    public static string? SmapsFile { get; set; }

    public static int Run(int level, int fps, float idleSeconds)
    {
        using var game = new GameWindow("Cascade window resources", 1, fps, online: false, autoClose: true, measureStages: false);
        var (window, rt) = (game.Window, game.Runtime);
        var player = new AutoPlayer() { NextLevels = 0 };
        Console.WriteLine(game.Describe());

        void Until(Func<bool> done, bool play, string what)
        {
            for (int i = 0; i < 60 * 300; i++)
            {
                if (window.ShouldStop) throw new InvalidOperationException("the window closed");
                if (done()) return;
                if (play) player.BeforeFrame();
                window.Step();
            }
            throw new InvalidOperationException("timed out waiting for " + what);
        }

        // The menu, left alone: a second to settle, then the measured stretch.
        Until(() => LevelManager.instance.IsAlive() && UIManager.gameState == UIManager.GameState.MENU, play: false, "the menu");
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 1) window.Step();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        int drawn0 = window.FramesDrawn, kept0 = window.FramesKept;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < idleSeconds) window.Step();
        process.Refresh();
        double share = (process.TotalProcessorTime - cpu0).TotalSeconds / clock.Elapsed.TotalSeconds;
        int drawn = window.FramesDrawn - drawn0, kept = window.FramesKept - kept0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "idle menu at {0} frames a second: {1:0.0} % of one core over {2:0.0} s ({3} frames, {4} drawn, {5} kept as the last)",
            fps, share * 100, clock.Elapsed.TotalSeconds, drawn + kept, drawn, kept));

        // The big level, played as autoplay plays it; resident memory read at every frame of its peak.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "before the level: {0:0} MB resident, {1:0} MB allocated since start, collections {2}/{3}/{4}, managed heap committed {5:0} MB",
            Resident("VmRSS") / 1048576.0, GC.GetTotalAllocatedBytes() / 1048576.0, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0));
        rt.Prefs.SetInt(LevelManager.LevelKey, level - 1);
        rt.LoadSceneNow(GameContent.GameSceneIndex);
        long mostResident = 0;
        int mostBalls = 0, ballsAtMost = 0;
        Until(() => LevelManager.instance.IsAlive() && UIManager.gameState == UIManager.GameState.MENU, play: false, "level " + level);
        var start = LevelManager.instance;
        while (!window.ShouldStop)
        {
            player.BeforeFrame();
            window.Step();
            int balls = player.LiveBalls;
            mostBalls = Math.Max(mostBalls, balls);
            if (balls >= 0.9 * mostBalls && balls > 0)
            {
                long resident = Resident("VmRSS");
                if (resident > mostResident)
                {
                    mostResident = resident;
                    ballsAtMost = balls;
                    if (SmapsFile != null && OperatingSystem.IsLinux()) CopyMap(SmapsFile);
                }
            }
            if (LevelManager.instance == start && start?.state == LevelManager.State.Ended && player.SecondsSinceComplete > 0.5f) break;
        }
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "level {0} at its peak ({1} balls at most): {2:0} MB resident at most (with {3} balls), {4:0} MB the process's high-water mark; managed heap {5:0} MB after the last collection, {6:0} MB committed",
            level, mostBalls, mostResident / 1048576.0, ballsAtMost, Resident("VmHWM") / 1048576.0, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0));
        return 0;
    }

    // The map is copied byte for byte through a pooled buffer: reading it as text (a megabyte a
    // time, at every frame the resident figure grows) once grew the managed heap by 50-70 MB and
    // the resident figure with it.
    private static void CopyMap(string file)
    {
        using var from = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        using var to = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        from.CopyTo(to);
    }

    // A figure of /proc/self/status in bytes (Linux); 0 elsewhere.
    private static long Resident(string field)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
