namespace Cascade.Engine;

/// <summary>
/// The world's drawables and cameras of one runtime. In the drawing phase it advances particles;
/// <see cref="BuildWorld"/> turns the live drawables into commands in draw order (sorting order,
/// then creation order) for whoever draws them.
/// </summary>
internal sealed class DrawWorld : IEngineSystem
{
    private readonly List<IWorldDrawable> _drawables = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleEffect> _effects = new();
    private IWorldDrawable[] _sorted = Array.Empty<IWorldDrawable>();
    private bool _holes;
    private long _sequence;

    internal readonly DrawList World = new();

    /// <summary>
    /// The world a component joins: the running engine's (a clone is attached before it is placed,
    /// so its object may still name the runtime of the template it came from).
    /// </summary>
    internal static DrawWorld? For(Component c) => (Runtime.Current ?? c.Owner.Runtime)?.Drawing;

    internal long Register(IWorldDrawable d)
    {
        _drawables.Add(d);
        if (d is ParticleEffect p) _effects.Add(p);
        return ++_sequence;
    }

    internal void Unregister(IWorldDrawable d)
    {
        // Removed lazily: a frame may destroy thousands of balls.
        _holes = true;
        if (d is ParticleEffect p) _effects.Remove(p);
    }

    internal long RegisterCamera(Camera c)
    {
        _cameras.Add(c);
        return ++_sequence;
    }

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    internal Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.ClearFlags == CameraClear.Background) return c;
                any ??= c;
            }
            return any;
        }
    }

    internal int DrawableCount => _drawables.Count;

    /// <summary>
    /// Drawing phase, headless or not: drops what was destroyed (a headless run would otherwise
    /// keep every ball it ever made) and advances particles.
    /// </summary>
    public void Draw(Runtime rt)
    {
        DropDestroyed();
        float dt = Clock.DeltaTime;
        foreach (var e in _effects)
            if (e.IsActiveAndEnabled) e.Simulate(dt);
    }

    /// <summary>Fills <see cref="World"/> with this frame's world commands, in draw order.</summary>
    internal void DropDestroyed()
    {
        if (!_holes) return;
        _drawables.RemoveAll(d => d is Component { Destroyed: true });
        _holes = false;
    }

    internal DrawList BuildWorld()
    {
        DropDestroyed();
        World.Clear();
        int n = _drawables.Count;
        if (n == 0) return World;

        // Most frames every drawable shares one order; sort only when they differ.
        bool mixed = false;
        int first = _drawables[0].SortingOrder;
        for (int i = 1; i < n && !mixed; i++) mixed = _drawables[i].SortingOrder != first;
        IWorldDrawable[]? sorted = null;
        if (mixed)
        {
            if (_sorted.Length < n) _sorted = new IWorldDrawable[Math.Max(n, _sorted.Length * 2)];
            _drawables.CopyTo(_sorted);
            // A span sorted by a kept comparison: sorting an array by a comparer makes a delegate each time.
            _sorted.AsSpan(0, n).Sort(DrawOrder);
            sorted = _sorted;
        }
        int mask = MainCamera?.CullingMask ?? -1;
        for (int i = 0; i < n; i++)
        {
            var d = sorted != null ? sorted[i] : _drawables[i];
            if (!d.IsDrawable) continue;
            if (mask != -1 && (mask & (1 << (((Component)d).Owner.Layer & 31))) == 0) continue;
            d.Emit(World);
        }
        if (mixed) Array.Clear(_sorted, 0, n);
        return World;
    }

    private static readonly Comparison<IWorldDrawable> DrawOrder = (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
}
