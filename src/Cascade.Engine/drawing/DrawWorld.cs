using System.Runtime.CompilerServices;

namespace Cascade.Engine;

/// <summary>
/// The world's drawables and cameras of one runtime. In the drawing phase it advances particles;
/// <see cref="BuildWorld"/> turns the live drawables into commands in draw order (sorting order,
/// then creation order) for whoever draws them.
/// </summary>
internal sealed class DrawWorld : IEngineSystem
{
    // In creation order: drawables join at the end, and leave only by the lazy compaction.
    private IWorldDrawable[] _drawables = new IWorldDrawable[256];
    private int _count;
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleEffect> _effects = new();
    private long[] _keys = Array.Empty<long>();
    private int[] _orders = Array.Empty<int>();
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
        if (_count == _drawables.Length) Array.Resize(ref _drawables, _count * 2);
        _drawables[_count++] = d;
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

    internal int DrawableCount => _count;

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
        var items = _drawables;
        int n = _count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var d = items[i];
            // Every drawable is a component: the check needs no cast.
            if (Unsafe.As<Component>(d).Destroyed) continue;
            items[kept++] = d;
        }
        Array.Clear(items, kept, n - kept);
        _count = kept;
        _holes = false;
    }

    internal DrawList BuildWorld()
    {
        DropDestroyed();
        World.Clear();
        int n = _count;
        if (n == 0) return World;

        // Draw order is sorting order, then creation order (the array's). Each order is read once;
        // a world holds a handful of orders (background, balls, pegs, labels), so each is drawn in
        // a pass over the read orders, and only a world with many is sorted.
        var items = _drawables;
        if (_orders.Length < n) _orders = new int[Math.Max(n, _orders.Length * 2)];
        var orders = _orders;
        Span<int> seen = stackalloc int[FewOrders];
        int distinct = 0, last = 0;
        for (int i = 0; i < n; i++)
        {
            int order = items[i].SortingOrder;
            orders[i] = order;
            if ((order != last || distinct == 0) && distinct <= FewOrders)
            {
                last = order;
                if (seen[..Math.Min(distinct, FewOrders)].IndexOf(order) < 0)
                {
                    if (distinct < FewOrders) seen[distinct] = order;
                    distinct++;
                }
            }
        }
        int mask = MainCamera?.CullingMask ?? -1;
        if (distinct == 1)
        {
            for (int i = 0; i < n; i++) Emit(items[i], mask);
        }
        else if (distinct <= FewOrders)
        {
            var few = seen[..distinct];
            few.Sort();
            foreach (int order in few)
                for (int i = 0; i < n; i++)
                    if (orders[i] == order) Emit(items[i], mask);
        }
        else
        {
            if (_keys.Length < n) _keys = new long[Math.Max(n, _keys.Length * 2)];
            var keys = _keys;
            // Order in the high half (signed, as the order), place in the low.
            for (int i = 0; i < n; i++) keys[i] = ((long)orders[i] << 32) | (uint)i;
            Array.Sort(keys, 0, n);
            for (int i = 0; i < n; i++) Emit(items[(int)(uint)keys[i]], mask);
        }
        return World;
    }

    private const int FewOrders = 8;

    private void Emit(IWorldDrawable d, int mask)
    {
        if (!d.IsDrawable) return;
        if (mask != -1 && (mask & (1 << (Unsafe.As<Component>(d).Owner.Layer & 31))) == 0) return;
        d.Emit(World);
    }
}
