using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Confetti drawn on a screen in the canvas's own order (so above a screen's shade, say): a
/// burst of small turning, fluttering paper pieces from the middle of the element's rectangle. Sizes, speeds and gravity in canvas units;
/// moves on game (scaled) time. Lets the pointer through.
/// </summary>
public sealed class UiParticleEffect : UiGraphic
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Angle, Spin, Flip;
        public int Tint;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _live;
    private Random? _random;

    /// <summary>Particles per burst (default 60).</summary>
    public int Count { get; set; } = 60;
    /// <summary>Seconds a particle lives (default 1.5).</summary>
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Launch speed, canvas units per second (default 500).</summary>
    public float Speed { get; set; } = 500f;
    /// <summary>Side of a particle at launch, canvas units (default 14).</summary>
    public float StartSize { get; set; } = 14f;
    /// <summary>Acceleration, canvas units per second squared, y up (default none).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Air drag, per second: the burst slows and the pieces drift down at Gravity ÷ Drag (default none).</summary>
    public float Drag { get; set; }
    /// <summary>Colours picked per particle; when empty every particle takes <see cref="UiGraphic.Color"/>.</summary>
    public List<Color> Colors { get; set; } = new();

    /// <summary>Particles never block the pointer unless set to.</summary>
    public override bool BlocksPointer { get; set; }

    /// <summary>True while particles are alive.</summary>
    public bool IsPlaying => _live > 0;
    /// <summary>Particles alive now.</summary>
    public int LiveParticles => _live;

    /// <summary>A burst from the middle of the element.</summary>
    public void Play()
    {
        int n = Math.Max(0, Count);
        if (_live + n > _particles.Length) Array.Resize(ref _particles, Math.Max(_live + n, _particles.Length * 2));
        _random ??= new Random(17 + Count);
        for (int i = 0; i < n; i++)
        {
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            float s = Speed * (0.4f + 0.6f * (float)_random.NextDouble());
            _particles[_live++] = new Particle
            {
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Life = Math.Max(0.01f, Lifetime * (0.7f + 0.3f * (float)_random.NextDouble())),
                Size = StartSize * (0.7f + 0.6f * (float)_random.NextDouble()),
                Tint = _random.Next(1 << 16),
                Angle = (float)(_random.NextDouble() * 360),
                Spin = (float)(_random.NextDouble() * 2 - 1) * 540f,
                Flip = 4f + 6f * (float)_random.NextDouble(),
            };
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Stop() => _live = 0;

    /// <summary>Particles move on with game time.</summary>
    protected override void OnFrame() => Simulate(Clock.DeltaTime);

    internal void Simulate(float dt)
    {
        if (_live == 0 || dt <= 0) return;
        var g = Gravity;
        int w = 0;
        for (int i = 0; i < _live; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += g * dt;
            if (Drag > 0) p.Velocity *= MathF.Exp(-Drag * dt);
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _live = w;
    }

    /// <summary>The live particles as dots around the middle of <paramref name="screen"/>, <paramref name="scale"/> pixels per canvas unit.</summary>
    internal void EmitTo(DrawList list, Rect screen, float scale, float alpha, Rect? clip)
    {
        var centre = screen.Center;
        for (int i = 0; i < _live; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            var c = Colors.Count > 0 ? Colors[p.Tint % Colors.Count] : Color;
            // Full colour for most of its life, then a quick fade and a little shrink.
            float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
            float size = p.Size * (1f - 0.3f * t) * scale;
            // A piece of paper turning over: its width swings with the flip.
            float flutter = 0.25f + 0.75f * MathF.Abs(MathF.Cos(p.Age * p.Flip));
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Box,
                Center = centre + p.Position * scale,
                Size = new Vector2(size * flutter, size * 0.6f),
                Angle = p.Angle + p.Spin * p.Age,
                Color = c with { A = c.A * fade * alpha },
                Clip = clip,
            });
        }
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        _particles = Array.Empty<Particle>();
        _live = 0;
        _random = null;
        Colors = new List<Color>(((UiParticleEffect)source).Colors);
    }
}
