/*
 * Checks how bodies and colliders enter, change and leave the simulation: cloning, templates,
 * destroying, rescaling, switching off and on, and colliders on child objects. The tests are
 * written once in an abstract class, and sealed subclasses run them with a solver and thread count
 * passed to the constructor. A test opens its own host, builds a scene with PhysicsScene, advances
 * it by steps, seconds or until a condition holds, and then reads transforms, velocities and ids.
 * Ids matter here because a BodyId of none tells that an object has no body in the solver.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>Each physics test runs on both solvers.</summary>
public sealed class BodyLifecycleTestsOnCascade() : BodyLifecycleTests(PhysicsSolver.Cascade);
public sealed class BodyLifecycleTestsOnAether() : BodyLifecycleTests(PhysicsSolver.Aether);
/// <summary>Our solver with its solve spread over three threads: the same results as on one.</summary>
public sealed class BodyLifecycleTestsOnCascadeThreads() : BodyLifecycleTests(PhysicsSolver.Cascade, threads: 3);

/// <summary>
/// The test runner makes no instance of an abstract class, so these tests run through the
/// subclasses, which inherit them. A test added here runs on both solvers and must hold on three
/// threads too.
/// </summary>
public abstract class BodyLifecycleTests(PhysicsSolver solver, int threads = 1)
{
    [Fact]
    public void A_clone_gets_its_own_body_and_a_template_none()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var ball = PhysicsScene.Ball(new Vector2(0, 0));
        host.RunSeconds(0.2f);

        var copy = SceneObject.Instantiate(ball.Owner, new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<PhysicsBody>()!;
        // The ids are read before any further step, so the clone must have its own body as soon as
        // Instantiate returns.
        Assert.False(copy.BodyId.IsNone);
        Assert.NotEqual(ball.BodyId, copy.BodyId);
        Assert.NotEqual(ball.Owner.GetComponent<CircleCollider>()!.ShapeId, copy.Owner.GetComponent<CircleCollider>()!.ShapeId);
        // After 0.2 s of free fall the speed is about 9.81 * 0.2 = 1.96, so the original is
        // clearly moving when the copy is found at rest.
        Assert.True(ball.Velocity.Y < -1f);
        Assert.Equal(Vector2.Zero, copy.Velocity); // a copy starts at rest, as a new object does

        SceneObject.Destroy(ball.Owner);
        host.RunSeconds(0.5f);
        // Half a second of free fall from rest covers about 0.5 * 9.81 * 0.25 = 1.23 m.
        Assert.True(copy.Transform.Position.Y < -1f, "the copy falls on without the original");
        Assert.Equal(5f, copy.Transform.Position.X, 1e-3f);

        var template = new ObjectTemplate("ball");
        template.Root.AddComponent<PhysicsBody>();
        template.Root.AddComponent<CircleCollider>();
        Assert.True(template.Root.GetComponent<PhysicsBody>()!.BodyId.IsNone);
        var fromTemplate = SceneObject.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        host.RunSeconds(0.5f);
        // Checked again after stepping and after an instance was made, since neither may give the
        // template itself a body.
        Assert.True(template.Root.GetComponent<PhysicsBody>()!.BodyId.IsNone);
        Assert.True(fromTemplate.Transform.Position.Y < -0.5f, "an instance of a template falls");
    }

    [Fact]
    public void A_new_body_after_a_destroyed_one_starts_clean()
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground(topY: 0);
        var old = PhysicsScene.Ball(new Vector2(5, 5), radius: 1f, name: "old");
        // The old body gets values far from the defaults, so anything that carries over to the
        // next body shows up in the checks below.
        old.GravityScale = 0;
        old.Kind = BodyKind.Kinematic;
        old.Velocity = new Vector2(10, 5);
        old.AngularVelocity = 500;
        host.Step();
        var oldSolverBody = old.BodyId;
        // The solver and the shape id are kept before the destroy, because they are needed
        // afterwards to try the old ids.
        var bodies = old.World!.Solver;
        var oldShape = old.Owner.GetComponent<CircleCollider>()!.ShapeId;
        SceneObject.Destroy(old.Owner);
        host.Step();

        // The solver body's number is handed on, under a new id: none of the old one's motion, kind,
        // gravity or shape goes with it, and the old id names nothing any more.
        var ball = PhysicsScene.Ball(new Vector2(0, 3), radius: 0.25f);
        // Index may be reused but the whole id may not, so comparing Index alone can't tell a live
        // body from a destroyed one.
        Assert.Equal(oldSolverBody.Index, ball.BodyId.Index);
        Assert.NotEqual(oldSolverBody, ball.BodyId);
        Assert.Throws<InvalidOperationException>(() => bodies.Position(oldSolverBody));
        Assert.Throws<InvalidOperationException>(() => bodies.SetVelocity(oldSolverBody, Vector2.One));
        Assert.Throws<InvalidOperationException>(() => bodies.SetMaterial(oldShape, 0, 0, false));
        Assert.Equal(new Vector2(0, 3), bodies.Position(ball.BodyId));
        host.Step();
        Assert.Equal(0f, ball.Velocity.X);
        Assert.Equal(0f, ball.AngularVelocity);
        Assert.True(ball.Velocity.Y < 0, "it falls under gravity");
        Assert.True(host.RunUntil(() => !ball.IsAwake, 10f));
        // The rest height equals the new radius of 0.25. The old shape's radius of 1 would have
        // held the ball higher.
        Assert.Equal(0.25f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, ball.Transform.Position.X, 0.02f);
    }

    /// <summary>
    /// The ground box is centred on y = 0, so the rest height is half its scaled height plus the
    /// scaled radius: 0.5 + 0.5 * 2 = 1.5 for the second case and 1.5 + 0.5 = 2.0 for the last.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.0f)] // radius 0.5 on a box whose top is at 0.5
    [InlineData(2f, 1f, 1.5f)] // the ball scaled to twice its size
    [InlineData(0.5f, 1f, 0.75f)]
    [InlineData(1f, 3f, 2.0f)] // the ground box three times as tall: top at 1.5
    public void Local_scale_changes_the_collider_size(float ballScale, float groundScaleY, float restY)
    {
        using var host = PhysicsScene.Host(solver, threads);
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
        var ball = PhysicsScene.Ball(new Vector2(0, 4), radius: 0.5f);
        host.Step(); // both are in the world at their first size, then code rescales them
        ground.Transform.LocalScale = new Vector3(1, groundScaleY, 1);
        ball.Transform.LocalScale = new Vector3(ballScale, ballScale, ballScale);

        Assert.True(host.RunUntil(() => !ball.IsAwake, 10f));
        Assert.Equal(restY, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void An_inactive_object_leaves_the_simulation_and_comes_back_where_it_was()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var gate = PhysicsScene.Trigger(new Vector2(0, -2), new Vector2(4, 0.5f));
        var gateLog = gate.Owner.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Ball(new Vector2(0, 0));
        host.RunSeconds(0.2f);

        ball.Owner.SetActive(false);
        var frozenAt = ball.Transform.Position;
        Assert.Equal(0, host.Runtime.PhysicsSystem.LiveBodyCount);
        // A second of falling would have carried the ball about 4.9 m, through the gate at y = -2,
        // so the empty log shows that it took no part.
        host.RunSeconds(1f);
        Assert.Equal(frozenAt, ball.Transform.Position);
        Assert.Empty(gateLog.Contacts);

        ball.Owner.SetActive(true);
        host.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -3f, "it falls on once active again");
        Assert.Single(gateLog.Contacts);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parents_body()
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground(topY: 0);
        var cart = new SceneObject("cart");
        cart.Transform.Position = new Vector3(0, 3, 0);
        var body = cart.AddComponent<PhysicsBody>();
        // Without this the cart could tip around its wheel, and its origin would not stay one
        // metre above it.
        body.FixedRotation = true;
        var wheel = new SceneObject("wheel", cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        wheel.AddComponent<CircleCollider>().Radius = 0.25f;

        Assert.True(host.RunUntil(() => !body.IsAwake, 10f));
        // The wheel rests on the ground, one metre below the cart's origin.
        Assert.Equal(0.25f, wheel.Transform.Position.Y, 0.03f);
        Assert.Equal(1.25f, cart.Transform.Position.Y, 0.03f);
        // The collider's own object has no body, so it is attached to the one on its parent.
        Assert.Same(body, wheel.GetComponent<CircleCollider>()!.AttachedBody);
    }
}
