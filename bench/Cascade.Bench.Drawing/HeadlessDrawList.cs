using System.Diagnostics;
using System.Globalization;
using Cascade.Engine;
using Cascade.Engine.Backend;
using Cascade.Game.Content;

namespace Cascade.Bench.Drawing;

/// <summary>
/// Shipped levels played headless as the tests play them, building the world's draw list every
/// frame as the window does: the build's time over the frames at the level's peak (at least 90 %
/// of its most commands), and a checksum of every field of every command of every frame, so two
/// versions of the code can be shown to draw the same commands in the same order.
/// </summary>
internal static class HeadlessDrawList
{
    public static int Run(IReadOnlyList<int> levels, int reps)
    {
        Log.ToConsole = false;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string folder = Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName);
        foreach (int level in levels)
        {
            for (int rep = 1; rep <= reps; rep++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var frames = new List<(int commands, double ms)>();
                var sum = new Checksum();
                var run = LevelPlaythrough.PlayInOwnEngine(folder, level - 1, 120f, host =>
                {
                    host.Runtime.BackEnd.DrawStage = port =>
                    {
                        long start = Stopwatch.GetTimestamp();
                        var list = port.BuildWorld();
                        frames.Add((list.Count, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
                        foreach (ref readonly var c in list.Items) sum.Add(in c);
                    };
                });
                int peak = frames.Max(f => f.commands);
                var atPeak = frames.Where(f => f.commands >= 0.9 * peak).Select(f => f.ms).Order().ToList();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "level {0} pass {1}: {2} frames, {3} commands at most; the build at the peak ({4} frames): mean {5:0.000} ms, median {6:0.000} ms; {7} commands in all, checksum {8:x16}; final picker {9}",
                    level, rep, frames.Count, peak, atPeak.Count, atPeak.Average(), atPeak[atPeak.Count / 2], sum.Commands, sum.Value, run.FinalPickerCount));
            }
        }
        return 0;
    }

    /// <summary>FNV-1a over the commands' fields (a texture, layout or clip counts by its presence).</summary>
    private sealed class Checksum
    {
        public ulong Value = 14695981039346656037UL;
        public long Commands;

        public void Add(in DrawCommand c)
        {
            Mix((uint)c.Kind);
            Mix(c.Center.X); Mix(c.Center.Y);
            Mix(c.Size.X); Mix(c.Size.Y);
            Mix(c.Angle);
            Mix(c.Color.R); Mix(c.Color.G); Mix(c.Color.B); Mix(c.Color.A);
            Mix(c.Texture != null ? 1u : 0u);
            Mix(c.Uv.X); Mix(c.Uv.Y); Mix(c.Uv.Width); Mix(c.Uv.Height);
            if (c.Points != null) foreach (var p in c.Points) { Mix(p.X); Mix(p.Y); }
            Mix(c.Text != null ? (uint)c.Text.Glyphs.Length : uint.MaxValue);
            Mix(c.Scale);
            Mix(c.Clip.HasValue ? 1u : 0u);
            Commands++;
        }

        private void Mix(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        private void Mix(uint v) => Value = unchecked((Value ^ v) * 1099511628211UL);
    }
}
