/*
 * Checks when a trigger area reports a contact with a ball: on a fall through it, on destruction
 * during a step, when code slides it, when it is switched off and on, and for a clone. The
 * abstract class holds the test bodies, and each sealed class hands it a solver and thread count,
 * so xUnit runs the inherited tests once per class. Each test builds its own host first, then its
 * objects, and reads the ContactRecorder logs after stepping.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>Each physics test runs on both solvers.</summary>
public sealed class TriggerContactTestsOnCascade() : TriggerContactTests(PhysicsSolver.Cascade);
public sealed class TriggerContactTestsOnAether() : TriggerContactTests(PhysicsSolver.Aether);
/// <summary>Our solver with its solve spread over three threads: the same results as on one.</summary>
public sealed class TriggerContactTestsOnCascadeThreads() : TriggerContactTests(PhysicsSolver.Cascade, threads: 3);

public abstract class TriggerContactTests(PhysicsSolver solver, int threads = 1)
{
    [Fact]
    public void A_trigger_contact_fires_once_per_begin_on_both_objects()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var gate = PhysicsScene.Trigger(new Vector2(0, 0), new Vector2(4, 0.5f));
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Ball(new Vector2(0, 2));
        var ballCollider = ball.Owner.GetComponent<CircleCollider>()!;
        var ballLog = ball.Owner.AddComponent<ContactRecorder>();

        // It falls through the area, overlapping it for many steps, and hears of it once.
        host.RunSeconds(1.5f);
        // Guards the counts below: a ball that came to rest on the area would also log a single
        // contact.
        Assert.True(ball.Transform.Position.Y < -1f, "the ball passes through a trigger area");
        Assert.Same(ballCollider, Assert.Single(gateLog.Contacts).other);
        Assert.Same(gate, Assert.Single(ballLog.Contacts).other);

        // Placed above it again by code, it begins a second contact.
        ball.Transform.Position = new Vector3(0, 2, 0);
        // Zeroed so that the second fall starts from rest like the first, without the speed
        // gathered so far.
        ball.Velocity = Vector2.Zero;
        host.RunSeconds(1.5f);
        Assert.Equal(2, gateLog.Contacts.Count);
        Assert.Equal(2, ballLog.Contacts.Count);
    }

    [Fact]
    public void A_destroyed_ball_still_touches_triggers_in_its_last_step_and_none_after_even_in_the_same_frame()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var upper = PhysicsScene.Trigger(new Vector2(0, 0), new Vector2(2, 0.1f), "upper");
        var twin = PhysicsScene.Trigger(new Vector2(0, 0), new Vector2(2, 0.1f), "twin");
        var lower = PhysicsScene.Trigger(new Vector2(0, -1), new Vector2(2, 0.1f), "lower");
        var upperLog = upper.Owner.AddComponent<ContactRecorder>();
        // The ball is destroyed from inside the contact callback, during the step. The twin shares
        // this area's place and size, so both contacts are due in the same step, whichever is
        // reported first.
        upperLog.OnContact = other => SceneObject.Destroy(other.Owner);
        var twinLog = twin.Owner.AddComponent<ContactRecorder>();
        var lowerLog = lower.Owner.AddComponent<ContactRecorder>();
        // At 10 units per second the ball would cover 3 units in the 0.3 second frame even without
        // gravity, and the lower area lies only 1.6 below it. So an empty lower log cannot come
        // from a frame that was too short.
        var ball = PhysicsScene.Ball(new Vector2(0, 0.6f), radius: 0.1f);
        ball.Velocity = new Vector2(0, -10);
        var world = host.Runtime.PhysicsSystem;

        // One long frame of many steps: destroyed at the upper area, the ball still touches the
        // area beside it in that step, and leaves the world with the step, so it never reaches the
        // lower area: as with short frames, where the frame's end comes first.
        host.Step(0.3f);
        var (_, destroyedIn) = Assert.Single(upperLog.Contacts);
        var (other, touchedIn) = Assert.Single(twinLog.Contacts);
        Assert.Same(ball.Owner, other.Owner);
        Assert.Equal(destroyedIn, touchedIn);
        Assert.Empty(lowerLog.Contacts);

        Assert.False(ball.Owner.IsAlive());
        // The areas count as solver bodies but not as live ones, so 0 and 3 together show the ball
        // gone from both counts.
        Assert.Equal(0, world.LiveBodyCount);
        Assert.Equal(3, world.SolverBodyCount); // the three areas only

        host.RunSeconds(1f);
        Assert.Empty(lowerLog.Contacts);
    }

    [Fact]
    public void A_gate_slid_by_code_onto_a_resting_ball_reports_the_contact()
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground();
        var ball = PhysicsScene.Ball(new Vector2(0, 0.25f));
        // The ball must be asleep before the gate exists, so that the gate's movement alone has to
        // bring about the contact.
        Assert.True(host.RunUntil(() => !ball.IsAwake, 10f), "the ball falls asleep on the ground");

        var gate = PhysicsScene.Trigger(new Vector2(-3, 0.5f), new Vector2(0.5f, 1f));
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        // Sixty moves of 0.1 take the gate from x -3 to x 3, past the ball at 0. The loop stops at
        // the first contact; if none comes, the limit ends it and Assert.Single fails.
        for (int i = 0; i < 60 && gateLog.Contacts.Count == 0; i++)
        {
            gate.Transform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }
        Assert.Same(ball.Owner, Assert.Single(gateLog.Contacts).other.Owner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switched_off_trigger_area_reports_nothing_until_switched_on(bool wholeObject)
    {
        using var host = PhysicsScene.Host(solver, threads);
        var gate = PhysicsScene.Trigger(new Vector2(0, -1), new Vector2(4, 0.5f));
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Ball(new Vector2(0, 0));
        // One step with the area on, so that switching off has to act on an area already stepped
        // with.
        host.Step();
        void Switch(bool on)
        {
            if (wholeObject) gate.Owner.SetActive(on);
            else gate.Enabled = on;
        }

        Switch(false);
        host.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -2f);
        Assert.Empty(gateLog.Contacts);

        Switch(true);
        ball.Transform.Position = Vector3.Zero;
        ball.Velocity = Vector2.Zero;
        host.RunSeconds(1f);
        // One contact, not two: the fall made while the area was off is not reported late.
        Assert.Single(gateLog.Contacts);
    }

    [Fact]
    public void A_ball_cloned_inside_a_trigger_area_begins_its_own_contact_there()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var gate = PhysicsScene.Trigger(new Vector2(0, 0), new Vector2(4, 2));
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Ball(new Vector2(0, 5));
        host.Step();

        // The copy starts inside the area and never crosses its edge from outside. The original,
        // near y 5, cannot fall that far in 0.05 seconds, so the single contact has to be the
        // copy's.
        var copy = SceneObject.Instantiate(ball.Owner, new Vector3(1, 0, 0), Quaternion.Identity);
        host.Step(0.05f);
        Assert.Same(copy, Assert.Single(gateLog.Contacts).other.Owner);
    }
}
