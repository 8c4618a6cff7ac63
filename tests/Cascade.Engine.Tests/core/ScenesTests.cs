/*
 * Checks how scenes replace each other, in the background or at the end of a frame, and which
 * objects outlive the switch. Scenes are registered as an index, a name and a build function, and
 * can be loaded by index or name. The tests request a load, step the host so that the switch can
 * happen, and then look objects up by name to see whether they are gone, new or still the same
 * instance.
 */
using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public class ScenesTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so every marker adds to one count across tests; it must be zeroed just before
        /// the part being measured.
        /// </summary>
        public static int DestroyedCount;
        protected override void OnDestroyed() => DestroyedCount++;
    }

    /// <summary>
    /// Loads scene 0 at once, so "loading-ui" exists when this returns. The caller owns the host
    /// and must dispose it.
    /// </summary>
    private static HeadlessHost HostWithTwoScenes()
    {
        var host = new HeadlessHost();
        Scenes.Register(0, "Loading", _ => new SceneObject("loading-ui").AddComponent<Marker>());
        Scenes.Register(1, "Game", _ => new SceneObject("level").AddComponent<Marker>());
        host.Runtime.LoadSceneNow(0);
        return host;
    }

    [Fact]
    public void A_background_load_waits_for_permission_then_replaces_the_scene()
    {
        using var host = HostWithTwoScenes();
        var loaded = new List<string>();
        // Added after scene 0 was loaded, so the log can hold only the later switch.
        Scenes.SceneLoaded.Add((s, _) => loaded.Add(s.Name));

        var op = Scenes.LoadInBackground(1);
        // Refused before any frame runs; the load then stays at 0.9 however many frames pass.
        op.AllowActivation = false;
        host.RunFrames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Loading", Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("loading-ui"));
        Assert.Empty(loaded);

        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Game", Scenes.ActiveSceneName);
        Assert.Null(SceneObject.Find("loading-ui"));
        Assert.NotNull(SceneObject.Find("level"));
        Assert.Equal(new[] { "Game" }, loaded);
    }

    [Fact]
    public void A_single_load_destroys_the_old_scene_but_not_kept_objects()
    {
        using var host = HostWithTwoScenes();
        var kept = new SceneObject("sdk");
        kept.AddComponent<Marker>();
        SceneObject.KeepAcrossLoads(kept);
        var old = SceneObject.Find("loading-ui")!;
        Marker.DestroyedCount = 0;

        Scenes.Load("Game");
        Assert.True(old.IsAlive()); // the switch happens at the end of the frame
        host.Step();
        Assert.False(old.IsAlive());
        // The kept object carries a marker too, so a count of 1 means that only the old scene's
        // object was destroyed.
        Assert.Equal(1, Marker.DestroyedCount);
        Assert.True(kept.IsAlive());
        Assert.Same(kept, SceneObject.Find("sdk"));

        // Reloading the same scene brings fresh objects.
        var level = SceneObject.Find("level")!;
        Scenes.Load(1);
        host.Step();
        Assert.False(level.IsAlive());
        Assert.NotSame(level, SceneObject.Find("level"));
        Assert.True(kept.IsAlive());
    }

    [Fact]
    public void An_object_a_scene_build_keeps_comes_alive_with_the_scene_and_outlives_it()
    {
        using var host = new HeadlessHost();
        Scenes.Register(0, "First", _ =>
        {
            var service = new SceneObject("service-canvas");
            service.AddComponent<Marker>();
            // Called while the scene is still being built, so the object must both become active
            // with this scene and be left out when it is unloaded.
            SceneObject.KeepAcrossLoads(service);
            new SceneObject("first-ui");
        });
        Scenes.Register(1, "Second", _ => new SceneObject("second-ui"));
        host.Runtime.LoadSceneNow(0);

        var service = SceneObject.Find("service-canvas");
        Assert.NotNull(service);
        Assert.True(service!.ActiveInHierarchy);
        Assert.NotNull(SceneObject.FindComponent<Marker>());

        Scenes.Load(1);
        host.Step();
        Assert.Null(SceneObject.Find("first-ui"));
        Assert.Same(service, SceneObject.Find("service-canvas"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_an_error()
    {
        using var host = HostWithTwoScenes();
        // Both throw from the call itself, without a frame being run.
        Assert.Throws<ArgumentException>(() => Scenes.Load(7));
        Assert.Throws<ArgumentException>(() => Scenes.Load("Nope"));
    }
}
