using System.Diagnostics;
using System.Numerics;
using Cascade.Engine.Backend;
using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Runs the engine in a resizable native window. Each frame: the window's input goes to the
/// engine, the engine runs its frame, and in its drawing phase the world and the canvases are
/// drawn into the game's screen, which is shown in the window with its aspect kept (bars at the
/// sides or top and bottom). Losing focus pauses the game, regaining it resumes; closing the
/// window sends the quit notification.
/// </summary>
/// <remarks>
/// Written against the engine's back-end port (<see cref="Runtime.BackEnd"/>) alone; the order of
/// its frame is the one that port's README gives. Outside the frame it listens to
/// <see cref="DeviceInfo.Vibrated"/> (a short shake of the picture) and sets the graphics
/// members of <see cref="DeviceInfo"/> once, from the window's OpenGL context.
/// </remarks>
public sealed class DesktopHost : IEngineHost
{
    private readonly DesktopOptions _options;
    private readonly SceneRenderer _renderer;
    private readonly DesktopAudio? _audio;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameAt;
    private bool _everFocused;
    private bool _disposed;
    private bool _stopped;
    private Rectangle _area;
    private float _shakeUntil;
    private readonly Random _shake = new(7);

    /// <summary>
    /// Opens the window and a new engine, current on this thread. Without a display (or when the
    /// window cannot open) it throws <see cref="InvalidOperationException"/> saying why; a game
    /// then says so and may fall back to <see cref="HeadlessHost"/>.
    /// </summary>
    public DesktopHost(DesktopOptions? options = null)
    {
        _options = options ?? new DesktopOptions();
        // Without a display the window library would take the whole process down.
        if (!DisplayProbe.CanOpenWindow(out var reason)) throw new InvalidOperationException(reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try
        {
            Raylib.InitWindow(_options.WindowWidth ?? _options.ScreenWidth, _options.WindowHeight ?? _options.ScreenHeight, _options.Title);
        }
        finally
        {
            DisplayProbe.Release();
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(135, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        // The frame cap is ours: raylib's own would spin through the end of each wait.
        _pacer = new FramePacer(_options.TargetFps);
        Runtime = new Runtime(_options);
        _port = Runtime.BackEnd;
        _place = new WindowPlace(Runtime.DataFolder);
        // A size asked for on the command line wins over the one kept from the last time.
        // A size asked for on the command line wins over the one kept from the last time; one too
        // big for the monitor is shrunk, its shape kept, as the first window is.
        if (_options.WindowWidth == null && _options.WindowHeight == null) _place.Restore();
        else ShrunkWindow = WindowPlace.FitAskedWindow(_options.WindowWidth ?? _options.ScreenWidth, _options.WindowHeight ?? _options.ScreenHeight);
        GraphicsInfo.Read();
        DeviceInfo.Vibrated += OnVibrated;
        _renderer = new SceneRenderer(_options.PreloadText.EnumerateRunes().Select(r => r.Value));
        if (_options.Audio) _audio = new DesktopAudio();
        _port.DrawStage = Draw;
        _input = new DesktopInput();
        Fit();
    }

    /// <summary>The engine it runs: register scenes, then <c>Runtime.LoadSceneNow</c> the first, then <c>Run</c>.</summary>
    public Runtime Runtime { get; }
    private readonly BackEndPort _port;
    private readonly DesktopInput _input;
    private readonly FramePacer _pacer;
    private ulong? _lastDrawn;
    private double _lastDrawnAt;

    /// <summary>
    /// A frame that looks as the last drawn one is not drawn again, but at least this often a
    /// frame is (the window may have been covered and shown again).
    /// </summary>
    internal const double RedrawSeconds = 0.25;

    /// <summary>Frames drawn into the window, and frames that looked as the one before and were not drawn again.</summary>
    internal int FramesDrawn { get; private set; }
    internal int FramesKept { get; private set; }
    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>True once the window was closed, the game asked to quit, or the frame limit was reached.</summary>
    public bool ShouldStop =>
        CloseAsked() || Runtime.QuitRequested || _options.Frames is { } n && FrameCount >= n;

    /// <summary>
    /// When the window size asked for in the options did not fit the monitor: that size, the
    /// monitor's and the size the window opened at (same shape); none when it fitted.
    /// </summary>
    public WindowShrink? ShrunkWindow { get; }

    /// <summary>True when the screenshot asked for in the options could not be written at the stop.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>True once the player has closed the window (or pressed a key that closes it).</summary>
    public bool CloseRequested => CloseAsked();

    private bool _closeAsked;
    private readonly WindowPlace _place;

    // raylib clears the window's close flag whenever it is read: one look that sees it (the
    // splash's, say) must not leave the next one blind, so the answer is kept.
    private bool CloseAsked()
    {
        if (!_closeAsked && Raylib.WindowShouldClose()) _closeAsked = true;
        return _closeAsked;
    }

    /// <summary>Asks the window to close at the end of this frame, as the player's close does.</summary>
    public void RequestClose() => _closeAsked = true;

    /// <summary>Shows the splash, runs frames until <see cref="ShouldStop"/>, then stops (quit notification, screenshot).</summary>
    public void Run()
    {
        if (_options.SplashSeconds > 0) SplashDrawing.Show(_options.SplashSeconds, CloseAsked, _pacer);
        while (!ShouldStop) Step();
        Stop();
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the window closes first.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !ShouldStop; i++) Step();
    }

    private FrameStages? _stages;
    private int _inputStage, _engineStage, _prepareStage, _drawStage, _presentStage, _endStage, _audioStage, _restStage;

    /// <summary>True when the window plays sound on a device.</summary>
    internal bool SoundReady => _audio?.Ready == true;

    /// <summary>For measuring tools: where the stepping thread's bytes of each frame go (none: not measured).</summary>
    internal FrameStages? Stages
    {
        get => _stages;
        set
        {
            _stages = value;
            _renderer.Stages = value;
            if (value == null) return;
            _inputStage = value.Stage("window: input");
            _engineStage = value.Stage("engine frame: hooks, routines, systems not measured apart");
            _prepareStage = value.Stage("window: taking the draw lists");
            _drawStage = value.Stage("window: drawing");
            _presentStage = value.Stage("window: the frame to the display (and the frame cap's wait)");
            _endStage = value.Stage("engine: end of frame");
            _audioStage = value.Stage("window: sound");
            _restStage = value.Stage("window: keys after the frame");
        }
    }

    /// <summary>One frame: input, the engine's frame (drawing the window in its drawing phase), sound.</summary>
    public void Step()
    {
        var stages = _stages;
        stages?.BeginFrame(_inputStage);
        _port.MakeCurrent();
        Fit();
        TrackFocus();
        _input.Poll(_port.Input, _area);
        ApplyTap();
        stages?.Switch(_engineStage);
        double now = _clock.Elapsed.TotalSeconds;
        float dt = FrameCount == 0 ? 1f / 60f : (float)(now - _lastFrameAt);
        _lastFrameAt = now;
        _port.RunFrame(dt);
        stages?.Switch(_audioStage);
        _audio?.Sync(_port.Voices);
        stages?.Switch(_restStage);
        FrameCount++;
        NativeHeap.AfterFrame(FrameCount);
        // The frame's keys as the engine saw them: a key tapped faster than a frame counts too.
        if (Input.KeyDown(Key.F11)) _place.Toggle();
        // F10: a picture of this frame, for players and testers (raylib keeps F12 for its own).
        if (Input.KeyDown(Key.F10))
        {
            var folder = Path.Combine(_options.DataFolder ?? Runtime.DataFolder, "screenshots");
            var file = Path.Combine(folder, $"cascade-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveScreenshot(file)) Log.Info($"screenshot written to {file}");
        }
        stages?.EndFrame();
    }

    private Vector2? _tapAt;

    /// <summary>
    /// A press at a point of the game's screen (pixels from its bottom-left) in the next frame and
    /// its release in the one after, over whatever the mouse does: for demo runs that play themselves.
    /// </summary>
    public void Tap(Vector2 screen) => _tapAt = screen;

    private void ApplyTap()
    {
        if (_tapAt is not { } at) return;
        _port.Input.PressPointer(at);
        _port.Input.ReleasePointer(at);
        _tapAt = null;
    }

    /// <summary>What draws the window's frames.</summary>
    internal SceneRenderer Renderer => _renderer;

    /// <summary>The last drawn frame of the game's screen as a picture (none before the first frame).</summary>
    public Texture? Capture() => _renderer.Capture();

    /// <summary>The quit notification and the screenshot, if one was asked for; once.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _place.Save();
        Log.Info("window closing: quit notification");
        Runtime.NotifyQuit();
        if (_options.ScreenshotPath is { } path)
        {
            if (SaveScreenshot(path)) Log.Info($"screenshot written to {path}");
            else
            {
                ScreenshotFailed = true;
                Log.Error($"screenshot could not be written to {path}");
            }
        }
    }

    /// <summary>Writes the last drawn frame of the game's screen as a PNG.</summary>
    public bool SaveScreenshot(string path) => SaveScreenshot(path, _renderer.Capture());

    /// <summary>Writes a picture taken earlier with <see cref="Capture"/> as a PNG.</summary>
    public static bool SaveScreenshot(string path, Texture? shot)
    {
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
        float scale = MathF.Min(ww / (float)_options.ScreenWidth, wh / (float)_options.ScreenHeight);
        int w = Math.Max(1, (int)MathF.Round(_options.ScreenWidth * scale)), h = Math.Max(1, (int)MathF.Round(_options.ScreenHeight * scale));
        _area = new Rectangle((ww - w) / 2, (wh - h) / 2, w, h);
        _port.SetScreenSize(w, h);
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

    private void Draw(BackEndPort port)
    {
        var stages = _stages;
        stages?.Switch(_prepareStage);
        // A fault in one frame's drawing is logged; the window goes on with the next frame.
        try { _renderer.Prepare(port); }
        catch (Exception ex) { Log.Exception(ex); }
        stages?.Switch(_drawStage);
        var area = _area;
        bool shaking = _clock.Elapsed.TotalSeconds < _shakeUntil;
        if (shaking)
        {
            area.X += _shake.Next(-6, 7);
            area.Y += _shake.Next(-6, 7);
        }
        if (KeepLastFrame(shaking ? null : _renderer.Fingerprint(area)))
        {
            // Nothing to draw: only the wait and the window's events.
            stages?.Switch(_presentStage);
            _pacer.Wait();
            Raylib.PollInputEvents();
            FramesKept++;
            stages?.Switch(_endStage);
            return;
        }
        Raylib.BeginDrawing();
        try
        {
            _renderer.Draw(area);
        }
        catch (Exception ex) { Log.Exception(ex); }
        finally
        {
            stages?.Switch(_presentStage);
            _pacer.Wait();
            Raylib.EndDrawing();
            FramesDrawn++;
        }
        stages?.Switch(_endStage);
    }

    // True when the frame looks as the last drawn one did, and that one is recent.
    private bool KeepLastFrame(ulong? fingerprint)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (fingerprint != null && fingerprint == _lastDrawn && now - _lastDrawnAt < RedrawSeconds) return true;
        _lastDrawn = fingerprint;
        _lastDrawnAt = now;
        return false;
    }

    /// <summary>Closes the window and shuts the engine down.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        DeviceInfo.Vibrated -= OnVibrated;
        _input.Dispose();
        _audio?.Dispose();
        _renderer.Dispose();
        Runtime.Dispose();
        Raylib.CloseWindow();
    }
}
