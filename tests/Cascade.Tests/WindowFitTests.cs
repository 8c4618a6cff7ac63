using Cascade.Engine.Desktop;

namespace Cascade.Tests;

/// <summary>The first window is made to fit the player's monitor, keeping the game's shape.</summary>
public sealed class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 1366, 768, 388, 691)]   // a laptop: the bottom would be off the screen
    [InlineData(540, 960, 1920, 1080, 540, 960)]  // fits: left alone
    [InlineData(540, 960, 1920, 1200, 540, 960)]
    [InlineData(540, 960, 800, 600, 303, 540)]
    [InlineData(540, 960, 0, 0, 540, 960)]        // monitor unknown
    public void First_window_fits_within_the_monitor(int w, int h, int mw, int mh, int fw, int fh)
    {
        var (gotW, gotH) = WindowPlace.FitToMonitor(w, h, mw, mh);

        Assert.Equal((fw, fh), (gotW, gotH));
        Assert.InRange(gotW / (float)gotH, w / (float)h - 0.01f, w / (float)h + 0.01f);
    }
}
