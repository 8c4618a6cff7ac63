/*
 * Checks scene loading through the scene manager, with the headless host supplying the frames. The
 * constructor registers three scenes whose builders each create one object with a telling name, so
 * a test can find out what is loaded by looking for that object. Tests first put a starting scene
 * in place directly through the runtime, then load through the manager and step frames before they
 * look at the result.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class SceneManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneManager _scenes = SceneManager.Instance;

    public SceneManagerTests()
    {
        Scenes.Register(0, "Loading", s => new SceneObject("loading bar"));
        Scenes.Register(1, "Game", s => new SceneObject("level"));
        Scenes.Register(2, "Overlay", s => new SceneObject("overlay"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_single_load_replaces_the_scene_but_not_what_is_kept_across_loads()
    {
        _host.Runtime.LoadSceneNow(0);
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossLoads(kept);
        // Held from before the load, because afterwards a lookup by name could not show that this
        // very object was destroyed.
        var bar = SceneObject.Find("loading bar");

        _scenes.LoadScene("Game");
        _host.Step();
        Assert.Equal("Game", _scenes.GetCurSceneName());
        Assert.False(bar.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(SceneObject.Find("level"));
    }

    [Fact]
    public void An_additive_load_leaves_the_active_scene_as_it_was()
    {
        _host.Runtime.LoadSceneNow(1);
        var op = _scenes.LoadSceneAsync("Overlay", SceneLoadMode.Additive);
        Assert.NotNull(op);
        Assert.True(_host.RunUntil(() => op!.IsDone, 2));
        Assert.Equal(1f, op!.Progress);
        // The additive load finishes and adds its object, but the active scene's name stays
        // "Game".
        Assert.Equal("Game", _scenes.GetCurSceneName());
        Assert.NotNull(SceneObject.Find("overlay"));
        Assert.NotNull(SceneObject.Find("level"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        _host.Runtime.LoadSceneNow(1);
        using var log = Log.Capture();
        _scenes.LoadScene("Nowhere");
        // The asynchronous form reports an unknown scene by returning null, so callers must check
        // before they use the operation.
        Assert.Null(_scenes.LoadSceneAsync("Nowhere"));
        _host.Step();
        Assert.Equal("Game", _scenes.GetCurSceneName());
        Assert.Contains("OVFM.SceneManager.LoadScene.fail no scene named Nowhere", log.Texts);
    }

    [Fact]
    public void The_splash_skip_stops_the_engine_splash_from_a_worker_thread()
    {
        // The engine runs the skip by itself just before the splash shows.
        SplashScreen.Begin(60);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // No frame is stepped while waiting, so the splash has to be stopped from another thread.
        // The deadline makes a failure end the loop instead of hanging the run.
        while (SplashScreen.IsShowing && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        Assert.False(SplashScreen.IsShowing);
        Assert.Equal(0f, SplashScreen.Opacity);
    }
}
