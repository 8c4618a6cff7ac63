/*
 * Checks how bodies move: resting, being pushed, bouncing, sliding, fast bodies against thin
 * walls, gravity, piles, repeatability, and the link between transforms and the solver. The
 * abstract class holds the tests, and its sealed subclasses choose the solver and the number of
 * threads. A test builds its scene after opening a host, because objects are created without
 * naming the host. Scenes are then stepped by a fixed time, and results are compared with simple
 * mechanics within a tolerance. The link with transforms runs both ways: the solver writes
 * positions and angles to them, and a placement made by code must be taken up by the solver.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>Each physics test runs on both solvers.</summary>
public sealed class BodyMotionTestsOnCascade() : BodyMotionTests(PhysicsSolver.Cascade);
public sealed class BodyMotionTestsOnAether() : BodyMotionTests(PhysicsSolver.Aether);
/// <summary>Our solver with its solve spread over three threads: the same results as on one.</summary>
public sealed class BodyMotionTestsOnCascadeThreads() : BodyMotionTests(PhysicsSolver.Cascade, threads: 3);

/// <summary>
/// Tests here are inherited by the subclasses, so a new one must hold for both solvers and for
/// three threads. Tolerances have to leave room for the small differences between solvers.
/// </summary>
public abstract class BodyMotionTests(PhysicsSolver solver, int threads = 1)
{
    /// <summary>Ground whose top edge is at y = 0, built in different ways that must all hold a ball the same.</summary>
    private static SceneObject GroundMadeAs(string how)
    {
        switch (how)
        {
            case "box": return PhysicsScene.Ground(topY: 0);
            case "box with a static body":
            {
                var g = PhysicsScene.Ground(topY: 0);
                g.AddComponent<PhysicsBody>().Kind = BodyKind.Static;
                return g;
            }
            case "polygon":
            {
                var g = new SceneObject("ground");
                // The object stays at the origin, so these are world corners, listed
                // counter-clockwise with the top edge on y = 0.
                g.AddComponent<PolygonCollider>().Points = new[] { new Vector2(-10, 0), new Vector2(-10, -1), new Vector2(10, -1), new Vector2(10, 0) };
                return g;
            }
            case "turned box":
            {
                var g = new SceneObject("ground");
                g.Transform.Position = new Vector3(0, -0.5f, 0);
                // A quarter turn makes the box of 1 by 20 lie flat, 20 wide and 1 high. Centred at
                // y = -0.5, its top is at 0.
                g.Transform.LocalAngle = 90;
                g.AddComponent<BoxCollider>().Size = new Vector2(1, 20);
                return g;
            }
            case "box under a placed parent":
            {
                var parent = new SceneObject("level");
                parent.Transform.Position = new Vector3(3, -5, 0);
                var g = new SceneObject("ground", parent.Transform);
                // The parent's place adds up with this one: (3, -5) + (-3, 4.5) = (0, -0.5), which
                // again puts the top at 0.
                g.Transform.LocalPosition = new Vector3(-3, 4.5f, 0);
                g.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
                return g;
            }
            // An unknown name fails the test at once instead of letting the ball fall with no
            // ground.
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("box with a static body")]
    [InlineData("polygon")]
    [InlineData("turned box")]
    [InlineData("box under a placed parent")]
    public void A_ball_comes_to_rest_on_a_static_box(string groundMadeAs)
    {
        using var host = PhysicsScene.Host(solver, threads);
        var ground = GroundMadeAs(groundMadeAs);
        var groundAt = ground.Transform.Position;
        var ball = PhysicsScene.Ball(new Vector2(0.3f, 3), radius: 0.25f, restitution: 0.3f);

        Assert.True(host.RunUntil(() => !ball.IsAwake, 10f), "the ball settles and sleeps");
        var p = ball.Transform.Position;
        Assert.Equal(0.25f, p.Y, 0.02f);
        Assert.Equal(0.3f, p.X, 0.02f);
        // Compared without a tolerance, since a sleeping body must report no leftover speed.
        Assert.Equal(Vector2.Zero, ball.Velocity);
        Assert.Equal(groundAt, ground.Transform.Position); // the ground never moved
    }

    /// <summary>
    /// Moves its object through the transform rather than by setting a velocity, so the solver has
    /// to work out the motion from the change of place. Scaling by DeltaTime keeps the speed at 1.5
    /// m/s whatever the frame length.
    /// </summary>
    private sealed class Slider : Component
    {
        public float Speed = 1.5f;
        protected override void OnFrame() => Transform.Position += new Vector3(Speed * Clock.DeltaTime, 0, 0);
    }

    [Fact]
    public void A_kinematic_box_moved_by_code_pushes_a_ball()
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground(topY: 0);
        var ball = PhysicsScene.Ball(new Vector2(0, 0.25f), radius: 0.25f);
        // Lets the ball settle first, so that the speed measured later comes from the pusher.
        host.RunSeconds(0.5f);

        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = new Vector3(-2, 0.5f, 0);
        var body = pusher.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Kinematic;
        pusher.AddComponent<BoxCollider>();
        var slider = pusher.AddComponent<Slider>();

        float closest = float.MaxValue, speedSum = 0;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            closest = MathF.Min(closest, ball.Transform.Position.X - pusher.Transform.Position.X);
            // Speed is summed over the last 60 of the 180 frames, when the box has long since
            // reached the ball, and divided by 60 below for the mean.
            if (i >= 120) speedSum += ball.Velocity.X;
        }
        // Three seconds at 1.5 m/s: the box went from −2 to 2.5 and drove the ball before it.
        Assert.Equal(2.5f, pusher.Transform.Position.X, 0.05f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 1e-4f); // code's placement, not nudged by the solver
        Assert.True(ball.Transform.Position.X > 2.7f, $"the ball is pushed ahead (x = {ball.Transform.Position.X})");
        // Touching is a gap of 0.75; code moves the box after the frame's steps, so it leads by up to two frames.
        Assert.True(closest > 0.69f, $"the box never runs into the ball (closest centre gap {closest})");
        // The box sweeps rather than jumps, so the ball is driven at the box's speed, not shoved out of it.
        Assert.True(speedSum / 60 > 1.2f, $"the ball moves with the box (mean speed {speedSum / 60})");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.8f, true)]
    public void Restitution_decides_whether_a_dropped_ball_bounces(float restitution, bool bounces)
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground(topY: 0);
        var ball = PhysicsScene.Ball(new Vector2(0, 2.25f), radius: 0.25f, restitution: restitution);
        // Waits for the ball to reach the ground, seen either as upward speed or as a height near
        // its radius. Without this the peak would include the drop height of 2.25 and the dead
        // ball would fail.
        Assert.True(host.RunUntil(() => ball.Velocity.Y > 0.5f || ball.Transform.Position.Y < 0.3f, 2f));
        float peak = 0;
        // A bounce at 0.8 of the speed regains 0.64 of the 2 m drop, about 1.28 m, so the centre
        // would climb to about 1.5. The bound of 1.0 leaves room for losses.
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            peak = MathF.Max(peak, ball.Transform.Position.Y);
        }
        if (bounces) Assert.True(peak > 1.0f, $"a bouncy ball climbs back (peak {peak})");
        else Assert.True(peak < 0.3f, $"a dead ball stays down (peak {peak})");
    }

    /// <summary>
    /// With friction 1 the crate slows at about 9.81 m/s², so 2.5 m/s is gone after roughly a
    /// quarter of a second and the run of one second is long enough. With friction 0 the speed must
    /// stay.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f)]
    [InlineData(1f, 0f)]
    public void Friction_decides_whether_a_box_slides_on(float friction, float expectedSpeed)
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground(topY: 0, friction: friction);
        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(0, 0.25f, 0);
        var body = o.AddComponent<PhysicsBody>();
        o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        // Crate and ground get the same friction, so the result doesn't hang on how the two values
        // are combined.
        o.GetComponent<BoxCollider>()!.Friction = friction;
        body.Velocity = new Vector2(2.5f, 0);

        host.RunSeconds(1f);
        Assert.Equal(expectedSpeed, body.Velocity.X, 0.1f);
    }

    [Fact]
    public void A_bullet_is_stopped_by_a_thin_wall_it_would_jump_in_one_step()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var wall = new SceneObject("wall");
        // The wall reaches from x = -0.025 to 0.025. A ball starting at -0.8 and moving 1.5 m
        // would be at 0.7 after one step without ever overlapping it at a step's end.
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.05f, 4);
        var ball = PhysicsScene.Ball(new Vector2(-0.8f, 0), radius: 0.1f);
        ball.GravityScale = 0;
        ball.IsBullet = true;
        ball.Velocity = new Vector2(75, 0); // 1.5 m a step

        host.RunSeconds(0.1f, 0.02f);
        Assert.True(ball.Transform.Position.X < 0, $"the bullet got to x = {ball.Transform.Position.X}");
    }

    [Fact]
    public void Gravity_scale_and_world_gravity_change_the_fall()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var normal = PhysicsScene.Ball(new Vector2(0, 0), name: "normal");
        var floating = PhysicsScene.Ball(new Vector2(2, 0), name: "floating");
        floating.GravityScale = 0;
        var heavy = PhysicsScene.Ball(new Vector2(4, 0), name: "heavy");
        heavy.GravityScale = 2;

        host.RunSeconds(1f, 0.02f);
        // Speed after one second equals gravity times the scale: -9.81 for 1, 0 for 0 and -19.62
        // for 2.
        Assert.Equal(-9.81f, normal.Velocity.Y, 0.05f);
        Assert.Equal(0f, floating.Velocity.Y, 1e-4f);
        Assert.Equal(-19.62f, heavy.Velocity.Y, 0.1f);

        // World gravity is turned round for a second of the same length, which takes away the
        // speed gained in the first and brings the ball back to about 0.
        Physics.Gravity = new Vector2(0, 9.81f);
        host.RunSeconds(1f, 0.02f);
        Assert.Equal(0f, normal.Velocity.Y, 0.05f);
    }

    /// <summary>Balls that may not sleep, settled in a narrow bin: one straight on the floor box, the rest piled on each other.</summary>
    private static List<PhysicsBody> Pile(int columns, int rows)
    {
        PhysicsScene.Ground(topY: 0);
        // a little wider than the balls, so that each row nests in the one below
        float width = columns * 0.5f + 0.25f;
        // The walls are 0.5 thick, so moving their centres out by 0.25 puts the inner faces
        // exactly at half the width on either side. For 3 columns the width is 1.75 and the faces
        // are at -0.875 and 0.875.
        foreach (var x in new[] { -width / 2 - 0.25f, width / 2 + 0.25f })
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(x, 3, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 6);
        }
        var balls = new List<PhysicsBody>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // Odd rows are shifted right by 0.23 so that balls drop into the gaps below. With
                // 3 columns the outermost balls reach 0.865 on either side, just clear of the
                // walls. Rows are 0.55 apart and a ball is 0.5 across, so nothing overlaps at the
                // start.
                var ball = PhysicsScene.Ball(new Vector2(-width / 2 + 0.26f + c * 0.5f + (r % 2) * 0.23f, 0.3f + r * 0.55f), radius: 0.25f);
                // A sleeping ball would stand still in any case and hide the jitter that the test
                // looks for.
                ball.CanSleep = false;
                balls.Add(ball);
            }
        return balls;
    }

    [Theory]
    [InlineData(1, 1)] // one ball on the box
    [InlineData(3, 6)] // a pile of balls
    public void Balls_at_rest_stay_at_rest_without_jitter(int columns, int rows)
    {
        using var host = PhysicsScene.Host(solver, threads);
        var balls = Pile(columns, rows);
        // Six simulated seconds for the pile to settle. The places taken after that are what the
        // next 600 steps are measured against.
        host.RunFrames(300, 0.02f);
        var settled = balls.Select(b => b.Transform.XY()).ToArray();

        float drift = 0, speed = 0;
        for (int step = 0; step < 600; step++)
        {
            host.Step(0.02f);
            for (int i = 0; i < balls.Count; i++)
            {
                // Distance is taken from the settled place and not from the step before, so a slow
                // creep adds up until it shows. The speed catches a ball that trembles without
                // going anywhere.
                drift = MathF.Max(drift, Vector2.Distance(settled[i], balls[i].Transform.XY()));
                speed = MathF.Max(speed, balls[i].Velocity.Length());
            }
        }
        Assert.True(drift < 0.01f, $"the balls crept {drift} m over 600 steps");
        Assert.True(speed < 0.05f, $"a resting ball moved at {speed} m/s");
        // Guards against a ball that rests quietly in the wrong place, sunk into the floor or
        // above the walls.
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.2f, 6f));
    }

    /// <summary>
    /// Builds a busy scene from nothing, runs it and returns the balls' final places in order of
    /// creation. Host and objects are made inside, so two calls share no scene and their results
    /// can be compared one by one.
    /// </summary>
    private static Vector2[] Rain(PhysicsSolver solver, int threads, int steps)
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground(topY: -4);
        for (int i = 0; i < 12; i++)
        {
            var peg = new SceneObject("peg");
            // Twelve pegs from x = -3 to 3.05, alternating between heights 0 and 0.6, scatter the
            // balls so that small differences between runs would grow.
            peg.Transform.Position = new Vector3(-3f + i * 0.55f, (i % 2) * 0.6f, 0);
            peg.AddComponent<CircleCollider>().Radius = 0.1f;
        }
        // The trigger and its recorder bring contact reporting into the run as well.
        PhysicsScene.Trigger(new Vector2(0, -2), new Vector2(10, 0.4f)).Owner.AddComponent<ContactRecorder>();
        var balls = new List<PhysicsBody>();
        for (int i = 0; i < 80; i++)
        {
            // Five rows of 16 balls. The extra i * 0.001 moves a ball 0.016 sideways from the one
            // below it, so they don't meet exactly centre on centre: ball 17 starts at (-2.583,
            // 2.45).
            var b = PhysicsScene.Ball(new Vector2(-3f + (i % 16) * 0.4f + i * 0.001f, 2 + (i / 16) * 0.45f), radius: 0.15f, restitution: 0.2f);
            balls.Add(b);
        }
        host.RunFrames(steps, 0.02f);
        return balls.Select(b => b.Transform.XY()).ToArray();
    }

    [Fact]
    public void The_same_scene_gives_the_same_positions_after_1000_steps()
    {
        var first = Rain(solver, threads, 1000);
        var second = Rain(solver, threads, 1000);
        // Exact equality, with no tolerance: with threads as well, the order in which work is
        // finished may not affect the result.
        Assert.Equal(first, second);
        // Two equal runs would prove little if the balls had hung still or flown off to infinity.
        // The lowest row starts at y = 2, so a ball below that has fallen.
        Assert.All(first, p => Assert.True(float.IsFinite(p.X) && p.Y < 2f, $"a ball at {p} did not fall"));
    }
    [Fact]
    public void Balls_under_differently_placed_parents_fall_and_turn_in_the_world_as_a_ball_at_the_root()
    {
        using var host = PhysicsScene.Host(solver, threads);
        var turned = new SceneObject("turned");
        turned.Transform.Position = new Vector3(10, 3, 0);
        turned.Transform.LocalAngle = 30;
        turned.Transform.LocalScale = new Vector3(2, 2, 1);
        var shifted = new SceneObject("shifted");
        shifted.Transform.Position = new Vector3(-10, -2, 0);
        shifted.Transform.LocalAngle = -45;

        PhysicsBody Spinning(Transform? parent, float x)
        {
            var o = new SceneObject("ball", parent);
            // The place is set in world space after the parent is given, so the ball starts at x
            // whatever the parent's turn, scale or position. The depth of 0.5 is there to check
            // that the solver's writes leave z alone.
            o.Transform.Position = new Vector3(x, 0, 0.5f);
            var body = o.AddComponent<PhysicsBody>();
            o.AddComponent<CircleCollider>().Radius = 0.1f;
            body.AngularVelocity = 90;
            return body;
        }
        var root = Spinning(null, 0);
        // Interleaved, so that one step writes through each parent in turn.
        var children = new[] { Spinning(turned.Transform, 4), Spinning(shifted.Transform, -4), Spinning(turned.Transform, 8), Spinning(shifted.Transform, -8) };
        var startX = new[] { 4f, -4f, 8f, -8f };
        // A child starts turned as its parent is; from there it turns as the root ball does.
        var startTurn = new[] { 30f, -45f, 30f, -45f };

        // Compares the children with the root ball instead of with fixed numbers, so height and
        // turn needn't be known. The shift in x is expected just for balls under the parent that
        // was moved.
        void Check(string when, float moved)
        {
            var r = root.Transform;
            for (int i = 0; i < children.Length; i++)
            {
                var t = children[i].Transform;
                float shift = t.Parent == turned.Transform ? moved : 0;
                Assert.True(MathF.Abs(t.Position.X - (startX[i] + shift)) < 1e-3f, $"{when}: ball {i} at x {t.Position.X}");
                Assert.True(MathF.Abs(t.Position.Y - r.Position.Y) < 1e-3f, $"{when}: ball {i} at y {t.Position.Y}, the root ball at {r.Position.Y}");
                Assert.Equal(0.5f, t.Position.Z, 1e-4f);
                // Brings the difference into the range from -180 to 180, so that angles a full
                // turn apart count as equal: 359.995 becomes -0.005.
                float turn = MathF.IEEERemainder(t.Angle - r.Angle - startTurn[i], 360f);
                Assert.True(MathF.Abs(turn) < 0.01f, $"{when}: ball {i} turned to {t.Angle}, the root ball to {r.Angle}");
            }
        }

        host.RunSeconds(0.5f);
        // Makes sure that the root ball really moved. Otherwise children that stand still would
        // match it and the check would pass for nothing.
        Assert.True(root.Transform.Position.Y < -0.5f && MathF.Abs(root.Transform.Angle) > 20f, "the root ball falls and turns");
        Check("falling", 0);
        // Code moves one parent: its balls are carried along and go on falling from there.
        turned.Transform.Position += new Vector3(1, 0, 0);
        host.RunSeconds(0.5f);
        // The parent moved by 1 in x alone, so its balls are now expected at 5 and 9, still level
        // with the root ball.
        Check("after the parent moved", 1);
    }
    /// <summary>
    /// Runs an action once inside a frame hook. Clearing Move afterwards matters, because repeating
    /// the placement would lift the ball again in each later frame.
    /// </summary>
    private sealed class Mover : Component
    {
        public Action? Move;
        protected override void OnFrame()
        {
            Move?.Invoke();
            Move = null;
        }
    }

    /// <summary>
    /// The ball's world place changes by the same 3 m in all five cases, but in the last three it
    /// is an ancestor's transform that is written and not the ball's own.
    /// </summary>
    [Theory]
    [InlineData("its own position, between frames")]
    [InlineData("its own position, in a frame hook")]
    [InlineData("its parent's position")]
    [InlineData("its grandparent's position")]
    [InlineData("a new parent")]
    public void A_ball_that_code_places_goes_on_from_there(string how)
    {
        using var host = PhysicsScene.Host(solver, threads);
        PhysicsScene.Ground(topY: 0);
        var top = new SceneObject("top");
        var middle = new SceneObject("middle", top.Transform);
        var elsewhere = new SceneObject("elsewhere");
        elsewhere.Transform.Position = new Vector3(-4, 1, 0);
        var o = new SceneObject("ball", middle.Transform);
        o.Transform.Position = new Vector3(2, 0.25f, 0);
        var body = o.AddComponent<PhysicsBody>();
        o.AddComponent<CircleCollider>().Radius = 0.25f;
        var mover = new SceneObject("mover").AddComponent<Mover>();
        // Asleep, so that only the placement can set it going again.
        Assert.True(host.RunUntil(() => !body.IsAwake, 10f), "the ball settles on the ground");

        var up = new Vector3(0, 3, 0);
        // Taken from where the ball settled, before anything is moved, so one expected place
        // serves all the cases.
        var expected = o.Transform.Position + up;
        switch (how)
        {
            case "its own position, between frames": o.Transform.Position += up; break;
            case "its own position, in a frame hook": mover.Move = () => o.Transform.Position += up; break;
            case "its parent's position": middle.Transform.Position += up; break;
            case "its grandparent's position": top.Transform.Position += up; break;
            case "a new parent":
                // Changing the parent keeps the ball's world place. Lifting the new parent then
                // carries the ball up by 3, which is why the expected place needs no change for
                // this case.
                o.Transform.SetParent(elsewhere.Transform);
                elsewhere.Transform.Position += up;
                break;
        }
        host.Step(0.02f);
        // Frame hooks run after the frame's physics steps, so the first step merely makes the
        // placement and a second is needed for the solver to go on from it.
        if (how == "its own position, in a frame hook") host.Step(0.02f);
        var p = o.Transform.Position;
        // One step of 0.02 s from rest falls about 0.004 m, well within the 0.05 allowed. A solver
        // that kept its old place would put the ball 3 m too low.
        Assert.True(MathF.Abs(p.X - expected.X) < 1e-3f && p.Y > expected.Y - 0.05f && p.Y <= expected.Y + 1e-3f,
            $"the ball goes on from {expected}, not from where it was (at {p})");
        // Shows that the placement also woke the ball, since one left asleep would hang in the
        // air. The fall of 3 m takes about 0.8 s.
        Assert.True(host.RunUntil(() => o.Transform.Position.Y < 0.3f, 3f), "and falls back to the ground");
    }
}
