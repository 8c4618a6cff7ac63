using System.Diagnostics;
using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Game;
using Cascade.Game.Content;
using Raylib_cs;

namespace Cascade.Tests;

/// <summary>
/// The real window under a display, driven as a player's fastest hand does: xdotool's clicks and
/// keys send the press and the release at once, so both come within one frame.
/// </summary>
public sealed class InstantInputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-instant-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameContent.ResetProcessState();
        HostBridge.Clear();
        App.Platform = RuntimePlatform.Desktop;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [SkippableTheory]
    [InlineData(15)]
    [InlineData(60)]
    [InlineData(0)]
    public void An_instant_click_or_key_counts_once_at_any_frame_rate(int fps)
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display == null || !HasXdotool(), "no display or no xdotool");
        GameContent.ResetProcessState();
        using var window = new DesktopHost(new DesktopOptions { DataFolder = _folder, Audio = false, SplashSeconds = 0, Offline = true, TargetFps = fps });
        var android = new SimulatedAndroidHost(_folder, online: false, autoClose: false);
        android.Register();
        GameTexts.Register();
        Assert.True(GameContent.Start(window.Runtime));
        Assert.True(StepUntil(window, () => UIManager.instance != null && SceneObject.Find("TapHint") is { ActiveInHierarchy: true }), "the menu did not show");

        Click(window, "TapHint");
        Assert.True(StepUntil(window, () => UIManager.gameState == UIManager.GameState.GAME), "the tap on the start control was lost");

        Click(window, "GameScreen/SettingsButton");
        bool SettingsShow() => UIManager.instance!.SETTINGS is { Alpha: > 0 };
        Assert.True(StepUntil(window, SettingsShow), "the tap on the gear was lost");
        Key(window, "Escape");
        Assert.True(StepUntil(window, () => !SettingsShow()), "the Escape key was lost");
        Assert.Equal(UIManager.GameState.GAME, UIManager.gameState);

        // A held click, pressed for a few frames, counts as well.
        Click(window, "GameScreen/SettingsButton", heldFrames: 10);
        Assert.True(StepUntil(window, SettingsShow), "the held click on the gear was lost");
        Key(window, "Escape");
        Assert.True(StepUntil(window, () => !SettingsShow()), "the second Escape key was lost");

        var shots = Path.Combine(_folder, "screenshots");
        Key(window, "F10");
        Assert.True(StepUntil(window, () => Directory.Exists(shots) && Directory.GetFiles(shots).Length > 0), "F10 was lost");
        window.RunFrames(10);
        Assert.Single(Directory.GetFiles(shots));

        android.Ads.ShowInterstitial("test");
        Assert.True(StepUntil(window, () => SceneObject.Find("Close") is { ActiveInHierarchy: true }, seconds: 20), "the ad's close control did not come");
        Click(window, "Close");
        Assert.True(StepUntil(window, () => !android.Ads.Showing.Contains("interstitial")), "the tap on the ad's close control was lost");
    }

    /// <summary>Runs frames until <paramref name="done"/>, or false after a generous while.</summary>
    private static bool StepUntil(DesktopHost window, Func<bool> done, double seconds = 15)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            if (until.Elapsed.TotalSeconds > seconds) return false;
            window.Step();
        }
        return true;
    }

    /// <summary>A click on the middle of a control, frames running meanwhile: instant (press and release sent together), or held for some frames.</summary>
    private static void Click(DesktopHost window, string control, int heldFrames = 0)
    {
        var path = control.Split('/');
        var target = SceneObject.Find(path[0])!;
        foreach (var name in path.Skip(1)) target = target.Transform.Find(name)!.Owner;
        var rect = target.GetComponent<LayoutRect>()!.GetScreenRect();
        // The game's screen lies centred in the window; its pixels count from the bottom-left.
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        float left = (ww - Screen.Width) / 2f, top = (wh - Screen.Height) / 2f;
        var at = Raylib.GetWindowPosition();
        int x = (int)(at.X + left + rect.Center.X), y = (int)(at.Y + top + Screen.Height - rect.Center.Y);
        // xdotool's --sync waits for a move: a second click on the same control lands a little aside.
        if (heldFrames > 0) x += (int)(rect.Width / 4);
        if (heldFrames == 0)
        {
            Xdotool(window, "mousemove", "--sync", x.ToString(), y.ToString(), "click", "1");
            return;
        }
        Xdotool(window, "mousemove", "--sync", x.ToString(), y.ToString(), "mousedown", "1");
        window.RunFrames(heldFrames);
        Xdotool(window, "mouseup", "1");
    }

    private static void Key(DesktopHost window, string key) => Xdotool(window, "key", key);

    // The window keeps drawing frames while xdotool works, as it would under a player's hand.
    private static void Xdotool(DesktopHost window, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        while (!p.HasExited) window.Step();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + ": " + p.StandardError.ReadToEnd());
    }
}
