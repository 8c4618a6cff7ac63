using System.Numerics;
using Cascade.Engine.Tests.physics;

namespace Cascade.Engine.Tests.core;

/// <summary>Engine systems that come into being while the frame is walking them, and what a headless run keeps.</summary>
public sealed class EngineSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public enum Phase { BeforeFrame, PhysicsStep, Draw, EndOfFrame }

    /// <summary>Writes down the phases it is given; may create another system in one of them.</summary>
    private sealed class Probe(List<string> journal, string tag, Phase? createIn = null, Runtime? rt = null) : IEngineSystem
    {
        public Probe? Created { get; private set; }

        private void Turn(Phase phase)
        {
            journal.Add($"{Clock.FrameCount}:{tag}.{phase}");
            if (phase == createIn && Created == null)
                Created = rt!.AddSystem(new Probe(journal, "new"));
        }

        public void BeforeFrame(Runtime rt) => Turn(Phase.BeforeFrame);
        public void PhysicsStep(Runtime rt, float dt) => Turn(Phase.PhysicsStep);
        public void Draw(Runtime rt) => Turn(Phase.Draw);
        public void EndOfFrame(Runtime rt) => Turn(Phase.EndOfFrame);
    }

    [Theory]
    [InlineData(Phase.BeforeFrame)]
    [InlineData(Phase.PhysicsStep)]
    [InlineData(Phase.Draw)]
    [InlineData(Phase.EndOfFrame)]
    public void A_system_created_during_a_phase_joins_from_the_next_phase(Phase phase)
    {
        var journal = new List<string>();
        _host.Runtime.AddSystem(new Probe(journal, "old", phase, _host.Runtime));
        // One physics step a frame.
        _host.Step(Clock.FixedDeltaTime);
        var frame = Clock.FrameCount;
        _host.Step(Clock.FixedDeltaTime);

        string[] Turns(int f, IEnumerable<Phase> phases) => phases.Select(p => $"{f}:new.{p}").ToArray();
        // Not in the phase that made it; in every later phase of that frame, and in all of the next.
        Assert.Equal(Turns(frame, Enum.GetValues<Phase>().Where(p => p > phase)).Concat(Turns(frame + 1, Enum.GetValues<Phase>())),
            journal.Where(e => e.Contains(":new.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_catch_that_makes_the_first_drawable_inside_a_physics_step_does_not_stop_the_frame()
    {
        // Nothing draws yet, so the drawing system does not exist until the catch makes a sprite.
        PhysicsScene.Ground(-2f);
        var gate = PhysicsScene.Trigger(new Vector2(0, 0), new Vector2(4, 0.5f));
        var recorder = gate.Owner.AddComponent<ContactRecorder>();
        recorder.OnContact = _ => new SceneObject("caught").AddComponent<SpriteRenderer>();
        PhysicsScene.Ball(new Vector2(0, 2));
        using var log = Log.Capture();

        Assert.True(_host.RunUntil(() => recorder.Contacts.Count > 0, 3));
        _host.RunFrames(10);

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.Equal(1, _host.Runtime.Drawing.DrawableCount);
    }

    [Fact]
    public void Destroyed_drawables_leave_the_draw_list_with_no_window_drawing()
    {
        var frames = 0;
        var live = new List<SceneObject>();
        while (frames++ < 200)
        {
            for (var i = 0; i < 20; i++)
                live.Add(new SceneObject("ball") { }.AddComponent<SpriteRenderer>().Owner);
            foreach (var o in live.Take(live.Count - 20))
                SceneObject.Destroy(o);
            live.RemoveRange(0, live.Count - 20);
            _host.Step();
        }
        _host.Step();
        // 4000 made, 20 alive: the engine keeps the 20.
        Assert.Equal(20, _host.Runtime.Drawing.DrawableCount);
    }
}
