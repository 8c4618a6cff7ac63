/*
 * Checks that the first use of GI starts the framework once, in a fixed order, and that GameLoader
 * passes engine callbacks on to FrameworkEvent. The order is read from the log: tests capture it,
 * keep the "OVFM." lines and compare them with StartUpLines. Managers, events and settings are
 * process-wide, so the constructor resets GI before making the host, and Dispose clears the events
 * and resets GI again.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

/// <summary>The service locator and the framework start-up, from a process state where nothing was made yet.</summary>
public sealed class GITests : IDisposable
{
    /// <summary>
    /// Made in the constructor and not here, because a field initialiser would run before
    /// GI.ResetForTests.
    /// </summary>
    private readonly HeadlessHost _host;

    public GITests()
    {
        GI.ResetForTests();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        // The setting and the event lists are static: a handler left in one of them would still be
        // called when a later test runs frames.
        FrameworkConfig.UseFMCamera = false;
        FrameworkEvent.FrameUpdate.Clear();
        FrameworkEvent.PhysicsStepUpdate.Clear();
        FrameworkEvent.LateFrameUpdate.Clear();
        FrameworkEvent.AppPause.Clear();
        FrameworkEvent.AppQuit.Clear();
        _host.Dispose();
        GI.ResetForTests();
    }

    /// <summary>
    /// Whole lines in the exact order expected, so a new manager in the start-up, a moved one or a
    /// changed version text must be entered here too.
    /// </summary>
    private static readonly string[] StartUpLines =
    [
        "OVFM.OVFramework Init Start Version: 1.0.7",
        "OVFM.RoutineManager init",
        "OVFM.TimerManager.init",
        "OVFM.HttpManager init",
        "OVFM.DialogManager init",
        "OVFM.AlertManager init",
        "OVFM.SceneObjectPoolManager init",
        "OVFM.SpriteManager init",
        "OVFM.ConfigReader init",
        "OVFM.AssetsManager init",
        "OVFM.OVFramework Init Completed",
    ];

    private static string[] FrameworkLines(LogCapture log) =>
        log.Texts.Where(t => t.StartsWith("OVFM.", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_first_accessor_runs_the_start_up_in_order_and_the_second_runs_nothing()
    {
        using var log = Log.Capture();
        var http = GI.Http;
        Assert.Equal(StartUpLines, FrameworkLines(log));

        // The line count is taken once the start-up is over. If an accessor below made a manager
        // anew or ran the start-up again, its log line would raise the count.
        var before = log.Lines.Count;
        Assert.Same(http, GI.Http);
        Assert.Same(RoutineManager.Instance, GI.Routine);
        Assert.Same(SceneObjectPoolManager.Instance, GI.PoolMgr);
        Assert.Same(SpriteManager.Instance, GI.Sprite);
        Assert.Same(AssetsManager.Instance, GI.Assets);
        Assert.Same(ConfigReader.Instance, GI.Config);
        Assert.Same(TimerManager.Instance, GI.Timer);
        Assert.Same(SceneManager.Instance, GI.SceneManager);
        Assert.Same(DialogManager.Instance, GI.DialogMgr);
        Assert.Same(LanguageManager.Instance, GI.Language);
        Assert.Same(GI.Alert, GI.AlertMgr);
        Assert.Equal(before, log.Lines.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_line_comes_only_when_the_setting_asks_for_it_and_the_camera_works_either_way(bool useCamera)
    {
        FrameworkConfig.UseFMCamera = useCamera;
        using var log = Log.Capture();
        _ = GI.Routine;
        var lines = FrameworkLines(log);
        // The first four lines end with HttpManager, so the camera line belongs between
        // HttpManager and DialogManager.
        if (useCamera)
            Assert.Equal(StartUpLines.Take(4).Append("OVFM.CameraManager init").Concat(StartUpLines.Skip(4)), lines);
        else
            Assert.Equal(StartUpLines, lines);

        // With the setting off, this access is what makes the camera and logs its line; with it
        // on, the line is already there. Either way there is one in total.
        Assert.NotNull(GI.Camera);
        Assert.Single(FrameworkLines(log), l => l == "OVFM.CameraManager init");
    }

    [Fact]
    public void A_manager_reached_directly_before_the_start_up_is_kept_and_not_made_again()
    {
        // Made before the capture begins, so its own init line is not recorded. The start-up must
        // then pick up this instance and log every line but that one.
        var early = HttpManager.Instance;
        using var log = Log.Capture();
        Assert.Same(early, GI.Http);
        Assert.Equal(StartUpLines.Where(l => l != "OVFM.HttpManager init"), FrameworkLines(log));
    }

    [Fact]
    public void Audio_is_none_before_init_and_the_same_instance_as_audio_mgr_after()
    {
        // Reading Audio does not start the framework, unlike GI.Http or GI.Routine: it stays null
        // until Init has run.
        Assert.Null(GI.Audio);
        GI.Init();
        Assert.NotNull(GI.Audio);
        Assert.Same(GI.Audio, GI.AudioMgr);
        Assert.Equal("AudioManager", GI.Audio!.Owner.Name);
    }

    [Fact]
    public void A_second_loader_does_not_start_the_framework_again_and_the_first_audio_stays()
    {
        using var log = Log.Capture();
        new SceneObject("GameLoader").AddComponent<GameLoader>();
        var audio = GI.Audio;
        var second = new SceneObject("GameLoader").AddComponent<GameLoader>();

        // The second loader counts as initialised although the start-up ran once. It does bring a
        // second AudioManager into the scene, but GI.Audio goes on pointing to the first.
        Assert.True(second._isInit);
        Assert.Single(log.Texts, t => t == "OVFM.OVFramework Init Completed");
        Assert.Same(audio, GI.Audio);
        Assert.Equal(2, SceneObject.FindComponents<AudioManager>().Length);
    }

    [Fact]
    public void The_loader_raises_the_engine_callbacks_once_each_across_scene_loads()
    {
        int frames = 0, lates = 0, steps = 0, quits = 0;
        var pauses = new List<bool>();
        FrameworkEvent.FrameUpdate.Add(() => frames++);
        FrameworkEvent.LateFrameUpdate.Add(() => lates++);
        FrameworkEvent.PhysicsStepUpdate.Add(() => steps++);
        FrameworkEvent.AppPause.Add(pauses.Add);
        FrameworkEvent.AppQuit.Add(() => quits++);
        new SceneObject("GameLoader").AddComponent<GameLoader>();
        // A scene with a loader of its own: the callbacks still come once a frame.
        Scenes.Register(1, "Game", _ => new SceneObject("GameLoader").AddComponent<GameLoader>());
        Scenes.Load("Game");
        var engineSteps = new SceneObject("counter").AddComponent<StepCounter>();
        // Kept across loads so that the counter is still there for the measured frames, whenever
        // the scene change takes place.
        SceneObject.KeepAcrossLoads(engineSteps.Owner);
        _host.RunFrames(2);
        // Two frames let the load and the new loader settle; then all counters start from zero
        // together, so only the six frames below are measured.
        frames = lates = steps = engineSteps.Steps = 0;

        _host.RunFrames(6, 1 / 60f);
        _host.SetPaused(true);
        _host.SetPaused(false);
        _host.Stop();

        // Frames and late frames must both be 6. The number of physics steps depends on the
        // engine's step length, so it is compared with what a component counted itself, and the
        // next check rules out a match of zero with zero.
        Assert.Equal((6, 6, engineSteps.Steps, 1), (frames, lates, steps, quits));
        Assert.True(steps > 0);
        Assert.Equal([true, false], pauses);
    }

    /// <summary>
    /// Counts physics steps straight from the engine, as a yardstick for the steps raised through
    /// FrameworkEvent.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void Raising_with_no_subscriber_does_nothing_and_a_later_subscriber_hears_the_next_frames()
    {
        using var log = Log.Capture();
        new SceneObject("GameLoader").AddComponent<GameLoader>();
        _host.RunFrames(3);
        _host.SetPaused(true);
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);

        // The pause raised above came before this subscription and is not replayed, so the list
        // ends up holding only the later false.
        var frames = 0;
        var pauses = new List<bool>();
        FrameworkEvent.FrameUpdate.Add(() => frames++);
        FrameworkEvent.AppPause.Add(pauses.Add);
        _host.RunFrames(2);
        _host.SetPaused(false);
        Assert.Equal(2, frames);
        Assert.Equal([false], pauses);
    }
}
