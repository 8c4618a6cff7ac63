namespace Cascade.Engine.Desktop;

/// <summary>How the window opens and runs; the engine's own options (screen size, folders) come with it.</summary>
public sealed record DesktopOptions : RuntimeOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Cascade";
    /// <summary>The window's size at start (none = the game's screen size); the player may resize it.</summary>
    public int? WindowWidth { get; init; }
    /// <summary>The window's height at start; see <see cref="WindowWidth"/>.</summary>
    public int? WindowHeight { get; init; }
    /// <summary>Frames per second the loop holds; 0 = as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Stop after this many frames (none = until the window closes).</summary>
    public int? Frames { get; init; }
    /// <summary>A PNG of the last frame is written here when the loop ends.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Characters loaded into the glyph atlas at start-up (others load when first shown).</summary>
    public string PreloadText { get; init; } = "";
    /// <summary>Sound through the audio device (off for benchmarks).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Seconds of the start-up splash before the first frame (0 = none); a before-splash hook may stop it sooner.</summary>
    public float SplashSeconds { get; init; } = SplashScreen.DefaultSeconds;
}
