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

    private PhysicsProfile _profile;

    /// <param name="threads">The solver's thread setting (1: the stepping thread alone).</param>
    public LayeredRain(int n, PhysicsSolver solver, int threads = 1)
    {
        Log.Enabled = false;
        _host = new HeadlessHost();
        Engine.Physics.Solver = solver;
        Engine.Physics.Threads = threads;
        Threads = threads;
        Name = $"our layer on {solver}, {threads} thread(s)";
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
    public int Threads { get; }
    /// <summary>Stage times since the world was made, up to this rain's latest frame.</summary>
    public PhysicsProfile Profile => _profile;
    /// <summary>Where ball <paramref name="i"/> is now.</summary>
    public Vector3 Position(int i) => _balls[i].Position;
    public int Count => _balls.Count;
    public int TriggerContacts => _strip.Contacts;
    private int _solverContacts;
    public int SolverContacts => _solverContacts;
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
        // read while this rain's engine is the current one (several run side by side)
        long spent = Engine.Physics.LastStep.Total.Ticks * System.Diagnostics.Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        _profile = Engine.Physics.Profile;
        _solverContacts = Engine.Physics.LastStep.Contacts;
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
