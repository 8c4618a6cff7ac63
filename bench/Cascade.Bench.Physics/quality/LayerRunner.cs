/*
 * Builds a quality scene out of engine objects on a headless host, steps it with the chosen solver
 * and returns what the judges need. Physics settings are global to the engine, so they are set
 * from the scene before its statics and movers are added. Bodies stay in the order of the scene's
 * movers, which lets a judge pair state i with mover i.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Bench.Physics;

/// <summary>Runs a quality scene through our layer (scene objects, colliders, bodies) on the solver given, one thread.</summary>
internal static class LayerRunner
{
    public static QualityRun Run(QualityScene scene, PhysicsSolver solver)
    {
        Log.Enabled = false;
        using var host = new HeadlessHost();
        Engine.Physics.Solver = solver;
        Engine.Physics.Threads = 1;
        Engine.Physics.Gravity = scene.Gravity;
        Clock.FixedDeltaTime = scene.Step;
        foreach (var s in scene.Statics)
        {
            var o = new SceneObject("static");
            o.Transform.Position = new Vector3(s.At, 0);
            o.Transform.LocalAngle = s.Degrees;
            Collider c;
            if (s.IsBox) c = o.AddComponent<BoxCollider>().With(b => b.Size = 2 * s.HalfSize);
            else c = o.AddComponent<CircleCollider>().With(b => b.Radius = s.Radius);
            c.Friction = s.Friction;
            c.Restitution = s.Restitution;
        }
        var bodies = new List<PhysicsBody>();
        foreach (var m in scene.Movers)
        {
            var o = new SceneObject("mover");
            o.Transform.Position = new Vector3(m.At, 0);
            var body = o.AddComponent<PhysicsBody>();
            Collider c;
            if (m.IsBall) c = o.AddComponent<CircleCollider>().With(b => b.Radius = m.Radius);
            else c = o.AddComponent<BoxCollider>().With(b => b.Size = 2 * m.HalfSize);
            c.Friction = m.Friction;
            c.Restitution = m.Restitution;
            body.Mass = m.Mass;
            body.IsBullet = m.Bullet;
            body.Velocity = m.Velocity;
            bodies.Add(body);
        }
        var run = new QualityRun();
        // Step 0 is the scene before any stepping, so Awake gets Steps + 1 entries and an index in
        // it equals the number of steps taken.
        for (int step = 0; step <= scene.Steps; step++)
        {
            if (step > 0) host.Step(scene.Step);
            run.Awake.Add(bodies.Count(b => b.IsAwake));
            // With Record at 0 only the first and last states are kept, and the test before the
            // modulo avoids dividing by zero. Spin is turned from degrees into radians, as the
            // energy sum needs.
            if (step == 0 || step == scene.Steps || (scene.Record > 0 && step % scene.Record == 0))
                run.Recorded[step] = bodies.Select(b => new QualityRun.BodyState(
                    new Vector2(b.Transform.Position.X, b.Transform.Position.Y), b.Velocity, b.AngularVelocity * MathF.PI / 180f)).ToArray();
        }
        return run;
    }

    private static T With<T>(this T t, Action<T> set)
    {
        set(t);
        return t;
    }
}
