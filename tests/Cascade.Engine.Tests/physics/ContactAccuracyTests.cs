using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>Our solver's contacts as a player sees them: nothing passes a wall, bounces keep their height. On one thread and spread over three.</summary>
public sealed class ContactAccuracyTestsOnOneThread() : ContactAccuracyTests(threads: 1);
public sealed class ContactAccuracyTestsOnThreeThreads() : ContactAccuracyTests(threads: 3);

public abstract class ContactAccuracyTests(int threads)
{
    private HeadlessHost Host() => PhysicsScene.Host(PhysicsSolver.Cascade, threads);

    [Theory]
    [InlineData(30f, "slanted 2 cm", false)]
    [InlineData(60f, "5 cm", false)]
    [InlineData(120f, "5 cm", false)]
    [InlineData(200f, "5 cm", false)]
    [InlineData(60f, "slanted 2 cm", false)]
    [InlineData(200f, "slanted 2 cm", false)]
    [InlineData(200f, "circle of 5 cm", false)]
    [InlineData(200f, "slanted 2 cm", true)]
    public void A_fast_ball_does_not_pass_a_thin_static_wall(float speed, string wall, bool isBullet)
    {
        using var host = Host();
        // a wall across the path of a ball coming from the left, long enough that a ball turned
        // along it stays beside it; the side of it the ball is on: dot(position, across) < 0
        var o = new SceneObject("wall");
        var across = Vector2.UnitX;
        if (wall == "circle of 5 cm") o.AddComponent<CircleCollider>().Radius = 0.025f;
        else o.AddComponent<BoxCollider>().Size = wall == "5 cm" ? new Vector2(0.05f, 8) : new Vector2(0.02f, 8);
        if (wall == "slanted 2 cm")
        {
            o.Transform.LocalAngle = 30;
            across = new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6));
        }
        var ball = PhysicsScene.Ball(new Vector2(-0.8f, 0), radius: 0.1f);
        ball.GravityScale = 0;
        ball.IsBullet = isBullet;
        ball.Velocity = new Vector2(speed, 0);

        float furthest = float.MinValue;
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.02f);
            var p = ball.Transform.XY();
            // a ball passing beside a small circle is not through it
            furthest = MathF.Max(furthest, wall == "circle of 5 cm" && MathF.Abs(p.Y) > 0.12f ? float.MinValue : Vector2.Dot(p, across));
        }
        Assert.True(furthest < 0, $"the ball got {furthest} m past the wall's middle");
    }

    [Fact]
    public void A_crowd_falling_fast_onto_a_thin_floor_stays_on_it()
    {
        using var host = Host();
        PhysicsScene.Ground(topY: 0, width: 40, thickness: 0.1f);
        // a column that reaches the floor at about 20 m/s, its balls shoving each other on the way down
        var balls = new List<PhysicsBody>();
        for (int i = 0; i < 300; i++)
            balls.Add(PhysicsScene.Ball(new Vector2(-1.5f + (i % 10) * 0.31f + (i / 10 % 2) * 0.05f, 20f + (i / 10) * 0.31f), radius: 0.15f));

        host.RunSeconds(4f, 0.02f);
        var through = balls.Where(b => b.Transform.Position.Y < 0 && MathF.Abs(b.Transform.Position.X) < 19).ToArray();
        Assert.True(through.Length == 0, $"{through.Length} balls went through the floor");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    public void Each_bounce_climbs_to_the_height_its_restitution_gives(float restitution)
    {
        using var host = Host();
        PhysicsScene.Ground(topY: 0, friction: 0);
        const float r = 0.1f, drop = 2f;
        var ball = PhysicsScene.Ball(new Vector2(0, r + drop), radius: r, restitution: restitution);
        ball.Owner.GetComponent<CircleCollider>()!.Friction = 0;

        // the top of each climb, above the height at which the ball touches the floor
        var apexes = new List<float>();
        float previousY = ball.Transform.Position.Y, previousV = 0;
        for (int i = 0; i < 1500 && apexes.Count < 6; i++)
        {
            host.Step(0.02f);
            float v = ball.Velocity.Y;
            if (previousV > 0 && v <= 0) apexes.Add(MathF.Max(previousY, ball.Transform.Position.Y) - r);
            previousY = ball.Transform.Position.Y;
            previousV = v;
        }
        // restitution 1 for six bounces; below it, while the climbs are well above a step's sampling
        int climbs = restitution == 1f ? 6 : 2;
        Assert.True(apexes.Count >= climbs, $"only {apexes.Count} climbs: {string.Join(", ", apexes)}");
        for (int k = 0; k < climbs; k++)
        {
            float ideal = drop * MathF.Pow(restitution, 2 * (k + 1));
            float ratio = apexes[k] / ideal;
            Assert.True(ratio > (restitution == 1f ? 0.99f : 0.98f) && ratio < 1.02f, $"climb {k + 1} reached {apexes[k]} m of the ideal {ideal} m (all: {string.Join(", ", apexes)})");
        }
    }

    private static float Energy(IEnumerable<PhysicsBody> balls) =>
        balls.Sum(b => 0.5f * b.Mass * b.Velocity.LengthSquared());

    /// <summary>A closed box of walls of restitution 1 and no friction, its inside 6 m a side, without gravity.</summary>
    private static void ElasticBox()
    {
        Physics.Gravity = Vector2.Zero;
        foreach (var (x, y, w, h) in new[] { (0f, -3.25f, 7f, 0.5f), (0f, 3.25f, 7f, 0.5f), (-3.25f, 0f, 0.5f, 7f), (3.25f, 0f, 0.5f, 7f) })
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(x, y, 0);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector2(w, h);
            box.Friction = 0;
            box.Restitution = 1;
        }
    }

    private static PhysicsBody ElasticBall(Vector2 at, Vector2 velocity)
    {
        var ball = PhysicsScene.Ball(at, radius: 0.15f, restitution: 1);
        ball.Owner.GetComponent<CircleCollider>()!.Friction = 0;
        ball.Velocity = velocity;
        return ball;
    }

    [Fact]
    public void Elastic_balls_in_a_box_keep_about_half_their_energy_over_five_seconds()
    {
        using var host = Host();
        ElasticBox();
        var rng = new Random(5);
        var balls = new List<PhysicsBody>();
        for (int i = 0; i < 100; i++)
        {
            float angle = (float)(rng.NextDouble() * 2 * Math.PI);
            balls.Add(ElasticBall(new Vector2(-2.7f + (i % 10) * 0.6f, -2.7f + (i / 10) * 0.6f), 5 * new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
        }
        float before = Energy(balls);

        host.RunSeconds(5f, 0.02f);
        // a crowd loses energy where three balls meet at once and in touches slower than a bounce;
        // the rest of every bounce is kept
        float kept = Energy(balls) / before;
        Assert.True(kept > 0.42f, $"the balls kept {kept:P1} of their energy");
        Assert.True(kept < 1f, $"the balls gained energy: {kept:P1}");
    }
}
