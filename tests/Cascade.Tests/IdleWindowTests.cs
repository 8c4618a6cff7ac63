/*
 * Checks two savings of the desktop host. The first test steps a window in this process and
 * compares its counts of drawn and kept frames, first on a still menu and then after a label
 * changes. The second starts the program as a process of its own with a null sound device and
 * reads what it prints. Game content, host bridge and platform are process-wide, so Dispose resets
 * them after each test.
 */
using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Game.Content;

namespace Cascade.Tests;

/// <summary>An idle window costs little: a frame that looks as the last is not drawn again, and a null sound device is let go.</summary>
public sealed class IdleWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cascade-idle-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        GameContent.ResetProcessState();
        HostBridge.Clear();
        App.Platform = RuntimePlatform.Desktop;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_still_menu_is_drawn_a_few_times_a_second_and_a_change_is_drawn_in_its_frame()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display == null, "no display here and no Xvfb to make one");
        GameContent.ResetProcessState();
        using var window = new DesktopHost(new DesktopOptions { DataFolder = _root, Audio = false, SplashSeconds = 0, Offline = true, TargetFps = 60 });
        GameTexts.Register();
        Assert.True(GameContent.Start(window.Runtime));
        var hint = SceneObject.Find("TapHint");
        // Looks the hint up again after each step, since it may not exist or be active yet, and
        // gives up after 600 frames.
        for (int i = 0; i < 600 && hint is not { ActiveInHierarchy: true }; i++, hint = SceneObject.Find("TapHint")) window.Step();
        Assert.NotNull(hint);

        // Two seconds of the still menu at 60 frames a second.
        window.RunFrames(30);
        // Both counters run from the window's start, so the checks below use differences from
        // these values.
        int drawn = window.FramesDrawn, kept = window.FramesKept;
        window.RunFrames(120);
        int stillDrawn = window.FramesDrawn - drawn;
        // A step either draws its frame or keeps the last one, so the two differences add up to
        // the 120 steps.
        Assert.Equal(120, stillDrawn + window.FramesKept - kept);
        // At most 30 of 120 frames, or 15 a second at 60 frames a second, yet at least one.
        Assert.InRange(stillDrawn, 1, 120 / 4);

        // A change shows in the very frame it is made.
        var label = hint.Transform.Find("Text")!.Owner.GetComponent<TextLabel>()!;
        drawn = window.FramesDrawn;
        label.Text = label.Text + "!";
        window.Step();
        Assert.Equal(drawn + 1, window.FramesDrawn);
    }

    [SkippableFact]
    public void A_sound_device_that_takes_sound_faster_than_it_plays_is_let_go_with_one_line()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display == null, "no display here and no Xvfb to make one");
        Skip.IfNot(File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/libasound.so.2"), "no ALSA to give a null device");
        var config = Path.Combine(_root, "asound.conf");
        Directory.CreateDirectory(_root);
        // Makes ALSA's default device one that discards sound without waiting for it to play; the
        // process finds this file through ALSA_CONFIG_PATH.
        File.WriteAllText(config, "pcm.!default { type null }\n");
        var home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);

        var (exit, output, errors) = ProgramProcess.Run(home, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config },
            "--frames", "90", "--offline", "--data-dir", Path.Combine(_root, "data"));

        Assert.True(exit == 0, output + errors);
        // The newline between the two streams keeps the last line of one from merging with the
        // first of the other, which would upset the count.
        Assert.Single((output + "\n" + errors).Split('\n'), l => l.Contains("playing without sound", StringComparison.Ordinal));
        Assert.Contains("faster than sound plays (a null device)", output + errors);
    }
}
