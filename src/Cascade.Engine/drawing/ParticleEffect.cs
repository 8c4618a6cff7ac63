using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Bursts of round particles that fly out, fall with <see cref="Gravity"/> and fade out over
/// their <see cref="Lifetime"/>. Particles live in world space: moving the object later does not move them.
/// </summary>
public sealed class ParticleEffect : Component, IWorldDrawable
{
    // The component's own: a reused tree keeps its swarm and empties it.
    [KeptOnReuse] private ParticleSwarm _swarm = new();
    private long _sequence;
    private Random? _random;

    /// <summary>Colour of new particles.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Particles per burst (default 20).</summary>
    public int Count { get; set; } = 20;
    /// <summary>Seconds a particle lives (default 1).</summary>
    public float Lifetime { get; set; } = 1f;
    /// <summary>Launch speed, metres per second (default 3).</summary>
    public float Speed { get; set; } = 3f;
    /// <summary>Diameter at launch, metres (default 0.15).</summary>
    public float StartSize { get; set; } = 0.15f;
    /// <summary>Acceleration, metres per second squared (default none).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Draw order among world drawables; higher on top.</summary>
    public int SortingOrder { get; set; } = 10;

    /// <summary>True while any particle of a burst is alive.</summary>
    public bool IsPlaying => _swarm.Live > 0;
    /// <summary>Particles alive now.</summary>
    public int LiveParticles => _swarm.Live;

    /// <summary>A burst at the object's position.</summary>
    public void Play()
    {
        var p = Transform.Position;
        PlayAt(p);
    }

    /// <summary>A burst at a world point.</summary>
    public void PlayAt(Vector3 world)
    {
        int n = Math.Max(0, Count);
        if (n == 0) return;
        _swarm.Reserve(n);
        _random ??= new Random(unchecked((int)_sequence * 7919 + 17));
        var origin = new Vector2(world.X, world.Y);
        for (int i = 0; i < n; i++)
        {
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            float s = Speed * (0.5f + 0.5f * (float)_random.NextDouble());
            ref var p = ref _swarm.Add();
            p.Position = origin;
            p.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s;
            p.Life = Math.Max(0.01f, Lifetime * (0.7f + 0.3f * (float)_random.NextDouble()));
            p.Size = StartSize;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Stop() => _swarm.Clear();

    /// <summary>Advances the particles by one frame of game time.</summary>
    internal void Simulate(float dt) => _swarm.Simulate(dt, Gravity);

    internal bool IsDrawable => _swarm.Live > 0 && IsActiveAndEnabled;
    bool IWorldDrawable.IsDrawable => IsDrawable;
    void IWorldDrawable.Emit(DrawList list) => Emit(list);

    internal void Emit(DrawList list)
    {
        var c = Color;
        for (int i = 0; i < _swarm.Live; i++)
        {
            ref var p = ref _swarm[i];
            float t = p.Age / p.Life;
            // Fade out, and shrink a little towards the end.
            float size = p.Size * (1f - 0.5f * t);
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Particle,
                Center = p.Position,
                Size = new Vector2(size, size),
                Color = c with { A = c.A * (1f - t) },
            });
        }
    }

    private DrawWorld? _world;
    // Where the world keeps this drawable; the world's to set.
    [KeptOnReuse] internal int DrawSlot = -1;

    internal override void Attached()
    {
        _world = DrawWorld.For(this);
        _sequence = _world?.Register(this) ?? 0;
    }

    internal override void Detached() => _world?.Unregister(this);

    internal override void CopyFrom(Component source, CloneMap map)
    {
        // A copy starts without particles of its own.
        if (ReferenceEquals(_swarm, ((ParticleEffect)source)._swarm)) _swarm = new ParticleSwarm();
        else _swarm.Clear();
        _random = null;
    }
}
