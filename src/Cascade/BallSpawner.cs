/*
 * Turns elapsed frame time into balls, each made a child of this component's own transform, so the
 * child list is the record of live balls. OnFrame spawns up to the MaxBalls cap, then destroys
 * children below y = -9; Restart destroys them all. Anything else put under this transform would
 * be counted and cleared as a ball.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade;

/// <summary>Pours balls in from the top of the demo, one every few hundredths of a second, and clears those that fell out.</summary>
internal sealed class BallSpawner : Component
{
    private static readonly Color[] Palette =
    {
        new(0.95f, 0.3f, 0.35f), new(1f, 0.75f, 0.2f), new(0.3f, 0.7f, 1f), new(0.55f, 0.4f, 0.95f), new(0.3f, 0.85f, 0.5f),
    };

    /// <summary>
    /// The fixed seed repeats the same positions, colours and drifts on each run of the program.
    /// </summary>
    private readonly Random _random = new(3);
    private float _next;
    private AudioClip? _pop;
    private AudioSource? _audio;

    public float Interval { get; set; } = 0.06f;
    public int MaxBalls { get; set; } = 260;

    protected override void OnCreate()
    {
        _audio = Owner.AddComponent<AudioSource>();
        _audio.Volume = 0.25f;
        // A short soft "pop": a falling sine with a quick decay.
        _pop = AudioClip.Synthesize("pop", 0.08f, t => MathF.Sin(2 * MathF.PI * (900 - 4000 * t) * t) * MathF.Exp(-t * 45));
    }

    protected override void OnFrame()
    {
        _next -= Clock.DeltaTime;
        while (_next <= 0 && Transform.ChildCount < MaxBalls)
        {
            // Adding the interval instead of resetting keeps the remainder: from 0, a 0.13 s frame
            // gives -0.13, then -0.07, -0.01 and 0.05, so three balls come at once.
            _next += Interval;
            Spawn();
        }
        foreach (var child in Transform.EnumerateChildren())
            if (child.Position.Y < -9f) SceneObject.Destroy(child.Owner);
    }

    private void Spawn()
    {
        var ball = new SceneObject("Ball", Transform);
        ball.Transform.Position = new Vector3((float)(_random.NextDouble() * 6 - 3), 7.5f, 0);
        var r = ball.AddComponent<ShapeRenderer>();
        r.Size = new Vector2(0.3f, 0.3f);
        r.Shaded = true;
        r.Material.SetColor(Material.BaseColor, Palette[_random.Next(Palette.Length)]);
        var body = ball.AddComponent<PhysicsBody>();
        body.Velocity = new Vector2((float)(_random.NextDouble() - 0.5), 0);
        var c = ball.AddComponent<CircleCollider>();
        // Half the drawn size of 0.3, so balls collide at their visible edge.
        c.Radius = 0.15f;
        c.Restitution = 0.35f;
        c.Friction = 0.1f;
    }

    /// <summary>A soft sound for a caught ball.</summary>
    public void Pop() => _audio?.PlayOnce(_pop, 0.6f);

    public void Restart()
    {
        foreach (var child in Transform.EnumerateChildren()) SceneObject.Destroy(child.Owner);
        _next = 0.3f;
    }
}
