using Cascade.Engine;
using Cascade.Engine.Backend;
using Cascade.Engine.Desktop;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Bench.Drawing;

/// <summary>
/// The game in the window as the program starts it: a data folder of its own, the SDK on its
/// Android path against the program's simulated host (offline, or against the program's built-in
/// API server), sound on, the game scene through its loading screen at the given level, and the
/// frame stages measured (unless asked not to: the resources run measures the game's own memory, not
/// the benchmark's megabytes of per-frame records). Disposing closes everything and deletes the folders.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly string _data;
    private readonly EmbeddedServer? _server;
    private readonly WindowStages? _stages;

    public GameWindow(string title, int level, int fps, bool online, bool autoClose, bool measureStages = true)
    {
        Log.ToConsole = false;
        _data = Path.Combine(Path.GetTempPath(), "cascade-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        try
        {
            _server = online ? EmbeddedServer.Start(CommandLine.Parse(Array.Empty<string>()), _data + "-account") : null;
            if (online && _server == null) throw new InvalidOperationException("the built-in API server did not start");
            Android = new SimulatedAndroidHost(_data, online: _server != null, autoClose: autoClose, accountDir: _data + "-account");
            Window = new DesktopHost(new DesktopOptions
            {
                Title = title, DataFolder = _data, TargetFps = fps, SplashSeconds = 0, PreloadText = DemoScene.Texts,
            });
            if (measureStages) _stages = new WindowStages(Window);
            GameTexts.Register();
            Android.Register();
            _stages?.WatchFrames();
            Runtime.Prefs.SetInt(LevelManager.LevelKey, level - 1);
            if (!GameContent.Start(Runtime, throughLoadingScreen: true)) throw new InvalidOperationException("no level could be read");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public DesktopHost Window { get; } = null!;
    public Runtime Runtime => Window.Runtime;
    public SimulatedAndroidHost Android { get; } = null!;
    public WindowStages Stages => _stages ?? throw new InvalidOperationException("this window was made without its stage meters");
    public bool Online => _server != null;

    /// <summary>One line saying what the run plays against: a sound device or none, online or not.</summary>
    public string Describe() =>
        (Window.SoundReady ? "sound: on a device" : "sound: no device (the sound back end stays idle)")
        + (Online ? "; online, against the built-in API server" : "; offline");

    public void Dispose()
    {
        FrameWatch.Watcher = null;
        Window?.Stop();
        Window?.Dispose();
        _server?.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
            if (Directory.Exists(_data + "-account")) Directory.Delete(_data + "-account", recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
