using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Confetti drawn on a screen in the canvas's own order (so above a screen's shade, say): a
/// burst of small turning, fluttering paper pieces from the middle of the element's rectangle. Sizes, speeds and gravity in canvas units;
/// moves on game (scaled) time. Lets the pointer through.
/// </summary>
public sealed class UiParticleEffect : UiGraphic
{
    // The component's own: a reused tree keeps its swarm and empties it.
    [KeptOnReuse] private ParticleSwarm _swarm = new();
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
    public bool IsPlaying => _swarm.Live > 0;
    /// <summary>Particles alive now.</summary>
    public int LiveParticles => _swarm.Live;

    /// <summary>A burst from the middle of the element.</summary>
    public void Play()
    {
        int n = Math.Max(0, Count);
        _swarm.Reserve(n);
        _random ??= new Random(17 + Count);
        for (int i = 0; i < n; i++)
        {
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            float s = Speed * (0.4f + 0.6f * (float)_random.NextDouble());
            ref var p = ref _swarm.Add();
            p.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s;
            p.Life = Math.Max(0.01f, Lifetime * (0.7f + 0.3f * (float)_random.NextDouble()));
            p.Size = StartSize * (0.7f + 0.6f * (float)_random.NextDouble());
            p.Tint = _random.Next(1 << 16);
            p.Angle = (float)(_random.NextDouble() * 360);
            p.Spin = (float)(_random.NextDouble() * 2 - 1) * 540f;
            p.Flip = 4f + 6f * (float)_random.NextDouble();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Stop() => _swarm.Clear();

    /// <summary>Particles move on with game time.</summary>
    protected override void OnFrame() => Simulate(Clock.DeltaTime);

    internal void Simulate(float dt) => _swarm.Simulate(dt, Gravity, Drag);

    /// <summary>The live particles as dots around the middle of <paramref name="screen"/>, <paramref name="scale"/> pixels per canvas unit.</summary>
    internal void EmitTo(DrawList list, Rect screen, float scale, float alpha, Rect? clip)
    {
        var centre = screen.Center;
        for (int i = 0; i < _swarm.Live; i++)
        {
            ref var p = ref _swarm[i];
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
        if (ReferenceEquals(_swarm, ((UiParticleEffect)source)._swarm)) _swarm = new ParticleSwarm();
        else _swarm.Clear();
        _random = null;
        Colors = new List<Color>(((UiParticleEffect)source).Colors);
    }
}
