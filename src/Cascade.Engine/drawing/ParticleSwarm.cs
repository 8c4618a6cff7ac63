using System.Numerics;

namespace Cascade.Engine;

/// <summary>One particle of an effect: where it is, how it moves, how long it has lived; the turning and tint are the screen's confetti's.</summary>
internal struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Life, Size, Angle, Spin, Flip;
    public int Tint;
}

/// <summary>
/// The live particles of one effect, in the world or on a screen, and the one way they move:
/// each frame they age, fall with the gravity, slow with the drag and fly on; the ones whose life
/// is over leave. The effect launches them and draws them in its own way.
/// </summary>
internal sealed class ParticleSwarm
{
    private Particle[] _items = Array.Empty<Particle>();

    public int Live { get; private set; }

    public ref Particle this[int i] => ref _items[i];

    /// <summary>Room for <paramref name="more"/> new particles, made before a burst.</summary>
    public void Reserve(int more)
    {
        if (Live + more > _items.Length) Array.Resize(ref _items, Math.Max(Live + more, _items.Length * 2));
    }

    /// <summary>A new particle at the end, every field at its default (room reserved first).</summary>
    public ref Particle Add()
    {
        ref var p = ref _items[Live++];
        p = default;
        return ref p;
    }

    public void Clear() => Live = 0;

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds; drag is per second, none at 0.</summary>
    public void Simulate(float dt, Vector2 gravity, float drag = 0f)
    {
        if (Live == 0 || dt <= 0) return;
        int w = 0;
        for (int i = 0; i < Live; i++)
        {
            var p = _items[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += gravity * dt;
            if (drag > 0) p.Velocity *= MathF.Exp(-drag * dt);
            p.Position += p.Velocity * dt;
            _items[w++] = p;
        }
        Live = w;
    }
}
