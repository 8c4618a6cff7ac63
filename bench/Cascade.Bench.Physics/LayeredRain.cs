using System.Numerics;
using Cascade.Engine;

namespace Cascade.Bench.Physics;

/// <summary>The rain through our layer: scene objects with colliders and bodies, run by the headless host.</summary>
internal sealed class LayeredRain : IRain
{
    private readonly HeadlessHost _host;
    private readonly List<Transform> _balls = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Random _rng = new(7);
    private readonly StripCounter _strip;

    private sealed class StripCounter : Component
    {
        public int Contacts;
        protected override void OnTriggerContact(Collider other) => Contacts++;
    }

    public LayeredRain(int n, PhysicsSolver solver)
    {
        Log.Enabled = false;
        _host = new HeadlessHost();
        Engine.Physics.Solver = solver;
        Name = "our layer on " + solver;
        var field = BallsThroughPegs.Build(RainScene.Field);
        _strip = field.Strip.AddComponent<StripCounter>();

        // Balls come from a template under one parent, as the game makes them.
        var template = new ObjectTemplate("ball");
        template.Root.AddComponent<PhysicsBody>();
        var ballShape = template.Root.AddComponent<CircleCollider>();
        ballShape.Radius = RainScene.BallRadius;
        ballShape.Friction = RainScene.Friction;
        var parent = field.Balls;
        foreach (var p in RainScene.Spawns(n, 11))
        {
            var ball = SceneObject.Instantiate(template, new Vector3(p, 0), Quaternion.Identity, parent.Transform);
            _balls.Add(ball.Transform);
            _bodies.Add(ball.GetComponent<PhysicsBody>()!);
        }
    }

    public string Name { get; }
    /// <summary>Stage times since the world was made.</summary>
    public PhysicsProfile Profile => Engine.Physics.Profile;
    public int TriggerContacts => _strip.Contacts;
    public int SolverContacts => Engine.Physics.LastStep.Contacts;
    public int AwakeBodies
    {
        get
        {
            int awake = 0;
            foreach (var b in _bodies) if (b.IsAwake) awake++;
            return awake;
        }
    }

    public long Frame()
    {
        _host.Step(RainScene.Step);
        long spent = Engine.Physics.LastStep.Total.Ticks * System.Diagnostics.Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        for (int i = 0; i < _balls.Count; i++)
        {
            var t = _balls[i];
            if (t.Position.Y >= RainScene.RespawnBelow) continue;
            t.Position = new Vector3(RainScene.Respawn(_rng), 0);
            _bodies[i].Velocity = Vector2.Zero;
        }
        return spent;
    }

    public void Dispose() => _host.Dispose();
}
