using System.Numerics;
using Cascade.Engine.Backend;
using Cascade.Engine.Tests.ui;
using Cascade.TestSupport;

namespace Cascade.Engine.Tests.backend;

/// <summary>What a back end written from the port alone sees of a frame and feeds into one.</summary>
public class BackEndPortTests
{
    /// <summary>Writes down what the game reads of the input each frame.</summary>
    private sealed class InputProbe : Component
    {
        public readonly List<string> Seen = new();

        protected override void OnFrame()
        {
            var keys = Input.KeyDown(Key.Enter) ? " enter down" : Input.KeyHeld(Key.Enter) ? " enter held" : "";
            var pointer = string.Join(" ", new[] { Input.PointerDown ? "down" : "", Input.PointerHeld ? "held" : "", Input.PointerUp ? "up" : "" }.Where(p => p != ""));
            Seen.Add($"{pointer}@{Input.PointerPosition.X:0}{keys}{(Input.TypedText.Length > 0 ? " '" + Input.TypedText + "'" : "")}");
        }
    }

    [Fact]
    public void The_recorder_sees_the_world_through_the_camera_the_screens_and_the_voices_of_a_frame()
    {
        using var host = new RecordingBackEnd();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Background = Color.Black;
        cam.Transform.Position = new Vector3(1, 2, -10);
        var ball = new SceneObject("ball").AddComponent<ShapeRenderer>();
        ball.Transform.Position = new Vector3(3, 4, 0);
        ball.Material.SetColor("_BaseColor", Color.Green);
        var canvas = UiScene.Canvas("hud");
        UiScene.Element("bar", canvas.Transform, new Vector2(100, 20)).Owner.AddComponent<ImageView>().Color = Color.Red;
        var pop = new SceneObject("pop").AddComponent<AudioSource>();
        pop.PlayOnce(AudioClip.Synthesize("pop", 0.05f, _ => 0f));

        host.Step();

        var frame = host.Last;
        Assert.Equal(new CameraView(true, Color.Black, new Vector2(1, 2), 960 / 10f), frame.Camera);
        var drawn = Assert.Single(frame.World);
        Assert.Equal((DrawKind.Circle, new Vector2(3, 4), Color.Green), (drawn.Kind, drawn.Center, drawn.Color));
        var bar = Assert.Single(frame.Screen);
        Assert.Equal((new Vector2(270, 480), new Vector2(100, 20), Color.Red), (bar.Center, bar.Size, bar.Color));
        Assert.Equal("pop", Assert.Single(frame.Voices).Clip);

        // The clip ends after three frames; the back end that took the voices over drops it itself.
        host.RunFrames(4);
        Assert.Empty(host.Last.Voices);
        Assert.Contains(host.Frames, f => f.Voices.Length == 1 && f.Voices[0].Finished);
    }

    public static TheoryData<string, Action<InputFeed>, string[]> Feeds => new()
    {
        // A click shorter than a frame: two events, two frames.
        { "press and release in one frame", f => { f.PressPointer(new(10, 0)); f.ReleasePointer(new(10, 0)); }, new[] { "down held@10", "up@10", "@10" } },
        // A second click before the frame took the first release: each change in a frame of its own, in order.
        { "double click in one frame", f => { f.PressPointer(new(1, 0)); f.ReleasePointer(new(2, 0)); f.PressPointer(new(3, 0)); f.ReleasePointer(new(4, 0)); },
            new[] { "down held@1", "up@2", "down held@3", "up@4" } },
        // Moves after a press go with it; a move behind a waiting release waits with it and comes after it.
        { "press, drag, release", f => { f.PressPointer(new(1, 0)); f.MovePointer(new(5, 0)); f.ReleasePointer(new(6, 0)); f.MovePointer(new(9, 0)); },
            new[] { "down held@5", "up@9", "@9" } },
        // A key tapped within a frame is down and held in it, up after it; text and the pointer go on beside it.
        { "key tapped while typing", f => { f.PressKey(Key.Enter); f.ReleaseKey(Key.Enter); f.TypeText("a"); f.PressPointer(new(7, 0)); },
            new[] { "down held@7 enter down 'a'", "held@7", "held@7" } },
        { "key held over frames", f => { f.PressKey(Key.Enter); }, new[] { "@0 enter down", "@0 enter held", "@0 enter held" } },
        { "key let go in the frame it went down", f => { f.PressKey(Key.Enter); f.ReleaseKey(Key.Enter); }, new[] { "@0 enter down", "@0" } },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void Input_posted_before_a_frame_reaches_the_game_in_order_one_change_a_frame(string name, Action<InputFeed> feed, string[] frames)
    {
        using var host = new RecordingBackEnd();
        var probe = new SceneObject("probe").AddComponent<InputProbe>();
        host.Step(); // the probe's first frame

        feed(host.Input);
        host.RunFrames(frames.Length);

        Assert.True(frames.SequenceEqual(probe.Seen.Skip(1)), $"{name}: {string.Join(" | ", probe.Seen.Skip(1))}");
        Assert.Equal(0, host.Input.Pending);
    }

    [Fact]
    public async Task Events_posted_from_other_threads_all_arrive_in_the_next_frame()
    {
        using var host = new RecordingBackEnd();
        var probe = new SceneObject("probe").AddComponent<InputProbe>();
        host.Step();
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 100; i++) host.Input.TypeText(((char)('a' + t)).ToString());
        })).ToArray();
        await Task.WhenAll(writers);

        host.Step();

        var typed = probe.Seen[^1][(probe.Seen[^1].IndexOf('\'') + 1)..^1];
        Assert.Equal(400, typed.Length);
        foreach (char c in "abcd") Assert.Equal(100, typed.Count(x => x == c));
    }
}
