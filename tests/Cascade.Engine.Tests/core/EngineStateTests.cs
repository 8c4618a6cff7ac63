/*
 * Checks that the state behind the static facades (Clock, Screen, App, Messages, ResourceRegistry,
 * HostBridge) belongs to one runtime and ends with it. One test changes that state under a first
 * host, disposes it and expects defaults under a second. Another nests two hosts and expects the
 * facades to return to the outer one once the inner is disposed. The last runs with no host, where
 * reads give defaults and registering throws.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.core;

public class EngineStateTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> heard = new();
        public void Hello(string text) => heard.Add(text);
    }

    private sealed class Counter : Component
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    [Fact]
    public void Two_engines_one_after_the_other_share_no_clock_screen_pause_list_message_queue_registry_or_host_class()
    {
        // Declared outside the try because the second engine clones it after the first is gone.
        ObjectTemplate template;
        var first = new HeadlessHost(new RuntimeOptions { ScreenWidth = 800, ScreenHeight = 600 });
        try
        {
            first.RunFrames(30);
            Clock.TimeScale = 0.5f;
            Clock.FixedDeltaTime = 0.01f;
            Screen.Width = 1024;
            App.PauseHandlers.Add(_ => { });
            App.QuitHandlers.Add(() => { });
            first.SetPaused(true);
            new SceneObject("Mailbox").AddComponent<Receiver>();
            // The second engine gets an object and a receiver of the same names, so a queue that
            // outlived its engine would show up there.
            Messages.Post("Mailbox", "Hello", "for the first engine"); // never delivered: no frame follows
            ResourceRegistry.Register("Prefabs/Thing", new TextAsset("Thing", "x"));
            HostBridge.Register(new HostClass("android.os.Build"));
            template = new ObjectTemplate("Counter");
            template.Root.AddComponent<Counter>();
            // Proves the clock really moved; without this the zeros expected of the second engine
            // would show nothing.
            Assert.True(Clock.Time > 0);
        }
        finally { first.Dispose(); }

        using var second = new HeadlessHost();
        Assert.Equal((0f, 0f, 0), (Clock.Time, Clock.UnscaledTime, Clock.FrameCount));
        Assert.Equal((1f, 0.02f), (Clock.TimeScale, Clock.FixedDeltaTime));
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        Assert.False(App.IsPaused);
        Assert.True(App.PauseHandlers.IsEmpty);
        Assert.True(App.QuitHandlers.IsEmpty);
        Assert.Null(ResourceRegistry.Load<TextAsset>("Prefabs/Thing"));
        Assert.Empty(ResourceRegistry.Paths());
        Assert.False(HostBridge.HasHost);

        var mailbox = new SceneObject("Mailbox").AddComponent<Receiver>();
        // A template made under the first engine clones into the second and runs there.
        var counter = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Counter>()!;
        second.RunFrames(2);
        // Two frames are enough to deliver a waiting message, so an empty list means the first
        // engine's post is gone.
        Assert.Empty(mailbox.heard);
        Assert.Equal(2, counter.frames);
        Assert.Equal(2, Clock.FrameCount);

        // The same post does arrive when a frame of its own engine follows, so the empty list
        // above was not caused by a broken receiver.
        Messages.Post("Mailbox", "Hello", "for the second");
        second.Step();
        Assert.Equal(new[] { "for the second" }, mailbox.heard);
    }
}

public class NestedEngineTests
{
    [Fact]
    public void An_engine_made_inside_another_hands_the_thread_back_to_it_when_it_is_gone()
    {
        using var outer = new HeadlessHost(new RuntimeOptions { ScreenWidth = 800, ScreenHeight = 600 });
        using (var inner = new HeadlessHost())
        {
            // While both hosts live, the newer one answers: its default width of 540 hides the
            // outer 800.
            Assert.Same(inner.Runtime, Runtime.Current);
            Assert.Equal(540, Screen.Width);
        }
        Assert.Same(outer.Runtime, Runtime.Current);
        Assert.Equal(800, Screen.Width);
        new SceneObject("made after the inner engine"); // lands in the outer engine's scene
        Assert.NotNull(SceneObject.Find("made after the inner engine"));
    }
}

/// <summary>Tests of the process with no engine at all: they run alone, after the others.</summary>
[CollectionDefinition(nameof(NoEngineRunning), DisableParallelization = true)]
public class NoEngineRunning { }

/// <summary>
/// This collection turns parallel running off, so that no other test's engine is alive while these
/// facades are read.
/// </summary>
[Collection(nameof(NoEngineRunning))]
public class NoEngineTests
{
    [Fact]
    public void With_no_engine_running_the_facades_read_as_defaults_and_registering_is_a_clear_error()
    {
        // The precondition for the rest: a runtime left on this thread would answer the reads
        // below.
        Assert.Null(Runtime.OnThisThread);
        Assert.Equal((0f, 540, 960), (Clock.Time, Screen.Width, Screen.Height));
        Assert.False(App.IsPaused);
        Assert.Null(ResourceRegistry.Load<object>("a"));
        Assert.False(HostBridge.HasHost);
        // Each says what to do about it.
        foreach (var register in new Action[]
        {
            () => ResourceRegistry.Register("a", new TextAsset("a", "")),
            () => HostBridge.Register(new HostClass("x")),
            () => Scenes.Register(0, "Game", _ => { }),
            () => Prefs.SetInt("k", 1),
        })
        {
            // Assert.Throws accepts this exact exception type only, not a subclass, and the
            // message must be the same for all four calls.
            var error = Assert.Throws<InvalidOperationException>(register);
            Assert.Equal("no engine runtime is running: create a HeadlessHost or DesktopHost first", error.Message);
        }
    }
}
