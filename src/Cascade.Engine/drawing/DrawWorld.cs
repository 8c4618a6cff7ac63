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
    // What each drawable is, so the build calls it without an interface look-up.
    private DrawableKind[] _kinds = new DrawableKind[256];
    private int _count;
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
        if (_count == _drawables.Length)
        {
            Array.Resize(ref _drawables, _count * 2);
            Array.Resize(ref _kinds, _count * 2);
        }
        _kinds[_count] = d switch
        {
            Renderer => DrawableKind.Renderer,
            WorldLabel => DrawableKind.Label,
            ParticleEffect => DrawableKind.Effect,
            _ => throw new ArgumentException($"{d.GetType().Name} is not drawn in the world", nameof(d)),
        };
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
        var kinds = _kinds;
        int n = _count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var d = items[i];
            // Every drawable is a component: the check needs no cast.
            if (Unsafe.As<Component>(d).Destroyed) continue;
            kinds[kept] = kinds[i];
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
        int mask = MainCamera?.CullingMask ?? -1;
        var items = _drawables;
        var kinds = _kinds;

        // Draw order is sorting order, then creation order (the array's). A world holds a handful
        // of orders (sky, balls, pegs, labels): each drawable is visited once and emits into its
        // order's own list, and the lists are joined in order. Only a world with many orders sorts.
        int used = 0, bucket = -1, lastOrder = 0;
        for (int i = 0; i < n; i++)
        {
            var d = items[i];
            var kind = kinds[i];
            int order = OrderOf(d, kind);
            if (bucket < 0 || order != lastOrder)
            {
                bucket = BucketOf(order, ref used);
                if (bucket < 0) return BuildSorted(n, mask);
                lastOrder = order;
            }
            EmitOne(d, kind, mask, _buckets[bucket]);
        }
        // The buckets in order (a few: insertion), each appended to the world's list.
        Span<int> byOrder = stackalloc int[FewOrders];
        for (int b = 0; b < used; b++)
        {
            int at = b;
            while (at > 0 && _bucketOrders[byOrder[at - 1]] > _bucketOrders[b]) { byOrder[at] = byOrder[at - 1]; at--; }
            byOrder[at] = b;
        }
        for (int b = 0; b < used; b++)
        {
            var list = _buckets[byOrder[b]];
            World.AddRange(list.Items);
            list.Clear();
        }
        return World;
    }

    private const int FewOrders = 8;
    private readonly DrawList[] _buckets = [new(), new(), new(), new(), new(), new(), new(), new()];
    private readonly int[] _bucketOrders = new int[FewOrders];

    /// <summary>This frame's list for an order (made on its first drawable), or -1 when there are more orders than lists.</summary>
    private int BucketOf(int order, ref int used)
    {
        for (int b = 0; b < used; b++) if (_bucketOrders[b] == order) return b;
        if (used == FewOrders) return -1;
        _bucketOrders[used] = order;
        return used++;
    }

    /// <summary>Many orders: each read once, the drawables sorted by order and place, then emitted.</summary>
    private DrawList BuildSorted(int n, int mask)
    {
        foreach (var list in _buckets) list.Clear();
        var items = _drawables;
        var kinds = _kinds;
        if (_keys.Length < n) _keys = new long[Math.Max(n, _keys.Length * 2)];
        var keys = _keys;
        // Order in the high half (signed, as the order), place in the low.
        for (int i = 0; i < n; i++) keys[i] = ((long)OrderOf(items[i], kinds[i]) << 32) | (uint)i;
        Array.Sort(keys, 0, n);
        for (int i = 0; i < n; i++)
        {
            int at = (int)(uint)keys[i];
            EmitOne(items[at], kinds[at], mask, World);
        }
        return World;
    }

    private enum DrawableKind : byte { Renderer, Label, Effect }

    private static int OrderOf(IWorldDrawable d, DrawableKind kind) => kind switch
    {
        DrawableKind.Renderer => Unsafe.As<Renderer>(d).SortingOrder,
        DrawableKind.Label => Unsafe.As<WorldLabel>(d).SortingOrder,
        _ => Unsafe.As<ParticleEffect>(d).SortingOrder,
    };

    private static void EmitOne(IWorldDrawable d, DrawableKind kind, int mask, DrawList into)
    {
        var c = Unsafe.As<Component>(d);
        switch (kind)
        {
            case DrawableKind.Renderer:
                var r = Unsafe.As<Renderer>(d);
                if (!r.IsDrawable || !Shown(c, mask)) return;
                r.Emit(into);
                break;
            case DrawableKind.Label:
                var label = Unsafe.As<WorldLabel>(d);
                if (!label.IsDrawable || !Shown(c, mask)) return;
                label.Emit(into);
                break;
            default:
                var effect = Unsafe.As<ParticleEffect>(d);
                if (!effect.IsDrawable || !Shown(c, mask)) return;
                effect.Emit(into);
                break;
        }
    }

    private static bool Shown(Component c, int mask) => mask == -1 || (mask & (1 << (c.Owner.Layer & 31))) != 0;
}
