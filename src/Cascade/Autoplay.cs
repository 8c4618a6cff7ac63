using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade;

/// <summary>The window playing by itself: level after level, or one level for a picture of its peak or of its end.</summary>
internal static class Autoplay
{
    /// <summary>Seconds after the level-complete screen comes that its picture is taken: the next button is in, the confetti still falls.</summary>
    public const float CompletePictureSeconds = 1.7f;

    public static int Run(DesktopHost window, CommandLine options)
    {
        string at = options.ScreenshotAt;
        var player = new AutoPlayer() { NextLevels = at == "end" ? int.MaxValue : 0 };
        Texture? best = null;
        int bestCount = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int firstFrame = window.FrameCount;
        while (!window.ShouldStop)
        {
            try { player.BeforeFrame(); }
            catch (ScenarioException ex)
            {
                // A tap that missed its control is a fault of the screens: said, not worked around.
                window.Stop();
                Terminal.Warn("autoplay stopped: " + ex.Message);
                return 1;
            }
            window.Step();
            if (at == "peak")
            {
                // A new picture only when the crowd has grown a little: capturing redraws the frame.
                if (player.LiveBalls > Math.Max(bestCount + 2, bestCount * 1.03f))
                {
                    best = window.Capture();
                    bestCount = player.LiveBalls;
                }
                if (LevelManager.instance?.state == LevelManager.State.Ended) break;
            }
            else if (at == "complete" && player.SecondsSinceComplete >= CompletePictureSeconds)
            {
                best = window.Capture();
                break;
            }
        }
        window.Stop();
        if (at == "end") return 0;
        string path = options.Screenshot!;
        if (DesktopHost.SaveScreenshot(path, best))
        {
            Terminal.Say(at == "peak" ? $"screenshot of the peak ({bestCount} balls in flight) written to {path}" : $"screenshot written to {path}");
            // The frame rate the play ran at: its result is the same at any.
            int frames = window.FrameCount - firstFrame;
            Terminal.Say(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{frames} frames in {wall.Elapsed.TotalSeconds:0.0} s ({frames / Math.Max(1e-3, wall.Elapsed.TotalSeconds):0} a second)"));
            return 0;
        }
        Terminal.Warn(best == null ? $"no picture was taken: the level did not reach its {at}" : $"the screenshot could not be written to {path}");
        return 1;
    }
}
