using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Runs the real frame loop without a window, on a fixed clock of the caller's choosing, and
/// injects taps, keys, pause and quit. Tests, benchmarks and the program's headless mode use it.
/// By default it owns a fresh temporary data folder, deleted on dispose.
/// </summary>
/// <remarks>
/// The clock is the caller's, but web requests finish in wall time: frames run as fast as the
/// machine allows, so 5 s of frames may pass before a reply arrives. Set
/// <see cref="WebWaitSeconds"/> to have each frame wait for the replies in flight, or call
/// <see cref="WaitForWebRequests"/> where a step needs them. <see cref="Dispose"/> quits as a
/// player does: the quit notification (the framework and the SDK send their last uploads then),
/// a bounded wait for the requests in flight (<see cref="QuitWaitSeconds"/>), then the engine goes.
/// </remarks>
public sealed class HeadlessHost : IEngineHost
{
    /// <summary>The frame time when none is given: 1/60 s.</summary>
    public const float DefaultDelta = 1f / 60f;
    private readonly string? _ownedFolder;

    /// <summary>A new engine, current on this thread; without a data folder in <paramref name="options"/> a fresh temporary one, deleted on <see cref="Dispose"/>.</summary>
    public HeadlessHost(RuntimeOptions? options = null)
    {
        if (options?.DataFolder == null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "cascade-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_ownedFolder);
            options = (options ?? new RuntimeOptions()) with { DataFolder = _ownedFolder };
        }
        Runtime = new Runtime(options);
    }

    /// <summary>The engine it runs: register scenes, then <c>Runtime.LoadSceneNow</c> the first.</summary>
    public Runtime Runtime { get; }
    /// <summary>Where the preference store and persistent files live.</summary>
    public string DataFolder => Runtime.DataFolder;
    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Seconds of wall time each frame may wait, before it runs, for the replies of the engine's
    /// web requests in flight, counted from each request's sending (a request that never answers
    /// holds the frames back once, for this long). 0, the default, never waits.
    /// </summary>
    public float WebWaitSeconds { get; set; }

    /// <summary>Seconds of wall time <see cref="Dispose"/> waits for the requests in flight after the quit notification; default 5.</summary>
    public float QuitWaitSeconds { get; set; } = 5f;

    /// <summary>Web requests of this engine whose transfer has not finished.</summary>
    public int WebRequestsInFlight => Runtime.WebRequests.Count;

    /// <summary>
    /// Blocks for at most <paramref name="maxSeconds"/> of wall time until every web request in
    /// flight has its reply; true when none is left. The replies reach their callers in the next
    /// frame (run one, or <see cref="RunUntil"/> the condition that needs them).
    /// </summary>
    public bool WaitForWebRequests(float maxSeconds)
    {
        var limit = TimeSpan.FromSeconds(Math.Max(0f, maxSeconds));
        return Runtime.WebRequests.Wait(limit, limit);
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds.</summary>
    public void Step(float delta = DefaultDelta)
    {
        if (WebWaitSeconds > 0)
            Runtime.WebRequests.Wait(TimeSpan.FromSeconds(WebWaitSeconds), TimeSpan.MaxValue);
        Runtime.RunFrame(delta);
        FrameCount++;
    }

    void IEngineHost.Step() => Step();

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void RunFrames(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    void IEngineHost.RunFrames(int frames) => RunFrames(frames);

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds, float delta = DefaultDelta)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        RunFrames(frames, delta);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false when time ran out.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float delta = DefaultDelta)
    {
        if (condition()) return true;
        int frames = (int)MathF.Ceiling(maxSeconds / delta);
        for (int i = 0; i < frames; i++)
        {
            Step(delta);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>A press and release at a screen point (pixels, origin bottom-left): down next frame, up the frame after.</summary>
    public void Tap(Vector2 screen)
    {
        Feed.PressPointer(screen);
        Feed.ReleasePointer(screen);
    }

    /// <summary>A tap at the middle of the screen.</summary>
    public void Tap() => Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

    /// <summary>Holds the pointer down at a point (a drag moves it with more calls).</summary>
    public void PointerDown(Vector2 screen) => Feed.PressPointer(screen);
    /// <summary>Moves the pointer.</summary>
    public void PointerMove(Vector2 screen) => Feed.MovePointer(screen);
    /// <summary>Releases the held pointer.</summary>
    public void PointerUp(Vector2 screen) => Feed.ReleasePointer(screen);

    /// <summary>A key pressed and let go: down next frame, up the frame after.</summary>
    public void PressKey(Key key)
    {
        Feed.PressKey(key);
        Feed.ReleaseKey(key);
    }
    /// <summary>Text typed this frame (into a focused text input).</summary>
    public void TypeText(string text) => Feed.TypeText(text);
    /// <summary>Mouse-wheel notches (positive is away from the player) over what the pointer is on.</summary>
    public void Scroll(float notches) => Feed.Scroll(notches);
    /// <summary>The application goes to the background (true) or comes back (false); components and the framework hear it.</summary>
    public void SetPaused(bool paused) => Runtime.SetPaused(paused);

    /// <summary>The quit notification, as when the player closes the game.</summary>
    public void Stop() => Runtime.NotifyQuit();

    private Backend.InputFeed Feed => Runtime.BackEnd.Input;

    /// <summary>
    /// Ends the engine as a crash or a killed process does: no quit notification, requests in
    /// flight dropped, the data folder kept (a test of what survives a hard kill starts a new host
    /// on it). <see cref="Dispose"/> afterwards only deletes a temporary folder.
    /// </summary>
    public void Kill() => Runtime.Dispose();

    /// <summary>
    /// Quits as the player closing the game does: the quit notification (once, unless
    /// <see cref="Stop"/> gave it already), then up to <see cref="QuitWaitSeconds"/> for the web
    /// requests in flight to be sent and answered (their callbacks do not run), then shuts the
    /// engine down and deletes the temporary data folder it made.
    /// </summary>
    public void Dispose()
    {
        if (!Runtime.IsDisposed)
        {
            Runtime.NotifyQuit();
            WaitForWebRequests(QuitWaitSeconds);
            Runtime.Dispose();
        }
        if (_ownedFolder != null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
