using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Runs the engine in a resizable native window. Each frame: the window's input goes to the
/// engine, the engine runs its frame, and in its drawing phase the world and the canvases are
/// drawn into the game's screen, which is shown in the window with its aspect kept (bars at the
/// sides or top and bottom). Losing focus pauses the game, regaining it resumes; closing the
/// window sends the quit notification.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly SceneRenderer _renderer;
    private readonly DesktopAudio? _audio;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameAt;
    private bool _everFocused;
    private bool _disposed;
    private Rectangle _area;
    private float _shakeUntil;
    private readonly Random _shake = new(7);

    public DesktopHost(DesktopOptions? options = null)
    {
        _options = options ?? new DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.WindowWidth ?? _options.Width, _options.WindowHeight ?? _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(135, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (_options.TargetFps > 0) Raylib.SetTargetFPS(_options.TargetFps);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = _options.DataFolder,
            ScreenWidth = _options.Width,
            ScreenHeight = _options.Height,
        });
        DeviceInfo.GraphicsDeviceName = "OpenGL (raylib)";
        DeviceInfo.Vibrated += OnVibrated;
        _renderer = new SceneRenderer(_options.PreloadText.EnumerateRunes().Select(r => r.Value));
        if (_options.Audio) _audio = new DesktopAudio();
        Runtime.DrawHook = Draw;
        Fit();
    }

    public Runtime Runtime { get; }
    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>True once the window was closed, the game asked to quit, or the frame limit was reached.</summary>
    public bool ShouldStop =>
        Raylib.WindowShouldClose() || Runtime.QuitRequested || _options.Frames is { } n && FrameCount >= n;

    /// <summary>Runs frames until <see cref="ShouldStop"/>, then sends the quit notification and writes the screenshot.</summary>
    public void Run()
    {
        if (_options.SplashSeconds > 0) SplashDrawing.Show(_options.SplashSeconds);
        while (!ShouldStop) Step();
        Finish();
    }

    /// <summary>One frame: input, the engine's frame (drawing the window in its drawing phase), sound.</summary>
    public void Step()
    {
        Runtime.MakeCurrent();
        Fit();
        TrackFocus();
        DesktopInput.Poll(Runtime, _area);
        double now = _clock.Elapsed.TotalSeconds;
        float dt = FrameCount == 0 ? 1f / 60f : (float)(now - _lastFrameAt);
        _lastFrameAt = now;
        Runtime.RunFrame(dt);
        _audio?.Sync(Runtime);
        FrameCount++;
        // F10: a picture of this frame, for players and testers (raylib keeps F12 for its own).
        if (Raylib.IsKeyPressed(KeyboardKey.F10))
        {
            var folder = Path.Combine(_options.DataFolder ?? Runtime.DataFolder, "screenshots");
            var file = Path.Combine(folder, $"cascade-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveScreenshot(file)) Log.Info($"screenshot written to {file}");
        }
    }

    /// <summary>The quit notification (once) and the screenshot, if one was asked for.</summary>
    public void Finish()
    {
        Log.Info("window closing: quit notification");
        Runtime.NotifyQuit();
        if (_options.ScreenshotPath is { } path)
        {
            if (SaveScreenshot(path)) Log.Info($"screenshot written to {path}");
            else Log.Error($"screenshot could not be written to {path}");
        }
    }

    /// <summary>Writes the last drawn frame of the game's screen as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        var shot = _renderer.Capture();
        if (shot == null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, shot.EncodePng());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The game's screen: the largest area of the window with the game's aspect, centred.</summary>
    private void Fit()
    {
        int ww = Math.Max(1, Raylib.GetScreenWidth()), wh = Math.Max(1, Raylib.GetScreenHeight());
        float scale = MathF.Min(ww / (float)_options.Width, wh / (float)_options.Height);
        int w = Math.Max(1, (int)MathF.Round(_options.Width * scale)), h = Math.Max(1, (int)MathF.Round(_options.Height * scale));
        _area = new Rectangle((ww - w) / 2, (wh - h) / 2, w, h);
        Screen.Width = w;
        Screen.Height = h;
    }

    private void TrackFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // A window that never had focus (a headless display) is not paused by it.
        if (!_everFocused) return;
        if (focused != App.IsPaused) return;
        Log.Info(focused ? "window focused: resumed" : "window lost focus: paused");
        Runtime.SetPaused(!focused);
    }

    private void OnVibrated() => _shakeUntil = (float)_clock.Elapsed.TotalSeconds + 0.25f;

    private void Draw(Runtime rt)
    {
        // A fault in one frame's drawing is logged; the window goes on with the next frame.
        try { _renderer.Prepare(rt); }
        catch (Exception ex) { Log.Exception(ex); }
        Raylib.BeginDrawing();
        try
        {
            var area = _area;
            if (_clock.Elapsed.TotalSeconds < _shakeUntil)
            {
                area.X += _shake.Next(-6, 7);
                area.Y += _shake.Next(-6, 7);
            }
            _renderer.Draw(area);
        }
        catch (Exception ex) { Log.Exception(ex); }
        finally { Raylib.EndDrawing(); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        DeviceInfo.Vibrated -= OnVibrated;
        _audio?.Dispose();
        _renderer.Dispose();
        Runtime.Dispose();
        Raylib.CloseWindow();
    }
}
