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
    private long[] _keys = Array.Empty<long>();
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

        // The list is in creation order (drawables join at its end), so draw order is sorting
        // order, then place in the list. Each order is read once; most frames every drawable
        // shares one and nothing is sorted.
        if (_keys.Length < n) _keys = new long[Math.Max(n, _keys.Length * 2)];
        var keys = _keys;
        bool mixed = false;
        int first = _drawables[0].SortingOrder;
        for (int i = 0; i < n; i++)
        {
            int order = _drawables[i].SortingOrder;
            mixed |= order != first;
            // Order in the high half (shifted to unsigned so negatives sort first), place in the low.
            keys[i] = ((long)((uint)order ^ 0x8000_0000u) << 32) | (uint)i;
        }
        if (mixed) Array.Sort(keys, 0, n);
        int mask = MainCamera?.CullingMask ?? -1;
        for (int i = 0; i < n; i++)
        {
            var d = _drawables[mixed ? (int)(uint)keys[i] : i];
            if (!d.IsDrawable) continue;
            if (mask != -1 && (mask & (1 << (((Component)d).Owner.Layer & 31))) == 0) continue;
            d.Emit(World);
        }
        return World;
    }

}
