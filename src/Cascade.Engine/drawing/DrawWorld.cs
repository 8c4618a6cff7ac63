using System.Runtime.CompilerServices;

namespace Cascade.Engine;

/// <summary>
/// The world's drawables and cameras of one runtime. In the drawing phase it advances particles;
/// <see cref="BuildWorld"/> turns the live drawables into commands in draw order (sorting order,
/// then creation order) for whoever draws them.
/// </summary>
internal sealed class DrawWorld : IEngineSystem
{
    // In creation order: drawables join at the end; one that leaves leaves an empty place, which
    // the next build closes (it visits every place anyway) or, headless, a pile-up of them.
    private IWorldDrawable?[] _drawables = new IWorldDrawable?[256];
    // What each drawable is, so the build calls it without an interface look-up.
    private DrawableKind[] _kinds = new DrawableKind[256];
    private int _count;
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleEffect> _effects = new();
    private int _holes;
    private long _sequence;

    /// <summary>This frame's world commands (the list and a spare trade places when they are put in order).</summary>
    internal DrawList World { get; private set; } = new();
    private DrawList _spare = new();
    // The sorting order of each command in World, while it is built.
    private int[] _commandOrders = new int[256];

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
        var kind = KindOf(d);
        _kinds[_count] = kind;
        SlotOf(d, kind) = _count;
        _drawables[_count++] = d;
        if (d is ParticleEffect p) _effects.Add(p);
        return ++_sequence;
    }

    internal void Unregister(IWorldDrawable d)
    {
        // Its place is emptied at once (a parked ball may come back before the next build) and
        // closed later: a frame may destroy thousands of balls.
        ref int slot = ref SlotOf(d, KindOf(d));
        int at = slot >= 0 && slot < _count && ReferenceEquals(_drawables[slot], d) ? slot : Array.IndexOf(_drawables, d, 0, _count);
        slot = -1;
        if (at >= 0)
        {
            _drawables[at] = null;
            _holes++;
        }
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

    internal int DrawableCount => _count - _holes;

    /// <summary>
    /// Drawing phase, headless or not: closes the empty places when they pile up (a headless run
    /// builds no draw list) and advances particles.
    /// </summary>
    public void Draw(Runtime rt)
    {
        DropDestroyed();
        float dt = Clock.DeltaTime;
        foreach (var e in _effects)
            if (e.IsActiveAndEnabled) e.Simulate(dt);
    }

    /// <summary>
    /// A destroyed drawable is out of the world at once; the empty places they leave are closed
    /// here when they pile up (the others keep their order), else by the next build.
    /// </summary>
    internal void DropDestroyed()
    {
        if (_holes <= Math.Max(256, _count / 2)) return;
        var items = _drawables;
        var kinds = _kinds;
        int n = _count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var d = items[i];
            if (d == null) continue;
            if (kept != i) Move(d, kinds[i], i, kept);
            kept++;
        }
        Array.Clear(items, kept, n - kept);
        _count = kept;
        _holes = 0;
    }

    /// <summary>Moves the drawable at <paramref name="from"/> to the empty place <paramref name="to"/>.</summary>
    private void Move(IWorldDrawable d, DrawableKind kind, int from, int to)
    {
        _drawables[to] = d;
        _drawables[from] = null;
        _kinds[to] = kind;
        SlotOf(d, kind) = to;
    }

    internal DrawList BuildWorld()
    {
        var world = World;
        world.Clear();
        int n = _count;
        if (n == 0) return world;
        int mask = MainCamera?.CullingMask ?? -1;
        var items = _drawables;
        var kinds = _kinds;

        // Draw order is sorting order, then creation order (the array's). Each drawable is
        // visited once and emits in creation order, its commands marked with its order; the
        // commands are then put in order: by a count of each order when a world holds a handful
        // (sky, balls, pegs, labels), by a sort of plain keys when it holds many.
        Span<int> orders = stackalloc int[FewOrders];
        Span<int> counts = stackalloc int[FewOrders];
        counts.Clear();
        int used = 0, bucket = -1, lastOrder = 0;
        bool many = false;
        // The empty places are closed on the way: every drawable is visited here anyway.
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (i + Ahead < n) HintDrawable(items[i + Ahead]);
            if (i + Ahead / 2 < n) HintParts(items[i + Ahead / 2], kinds[i + Ahead / 2]);
            if (i + Ahead / 4 < n) HintPlace(items[i + Ahead / 4]);
            var d = items[i];
            if (d == null) continue;
            var kind = kinds[i];
            if (kept != i) Move(d, kind, i, kept);
            kept++;
            int from = world.Count;
            EmitOne(d, kind, mask, world);
            int emitted = world.Count - from;
            if (emitted == 0) continue;
            int order = OrderOf(d, kind);
            if (_commandOrders.Length < world.Count) Array.Resize(ref _commandOrders, Math.Max(world.Count, _commandOrders.Length * 2));
            var commandOrders = _commandOrders;
            for (int k = from; k < from + emitted; k++) commandOrders[k] = order;
            if (many) continue;
            if (bucket < 0 || order != lastOrder)
            {
                bucket = orders[..used].IndexOf(order);
                if (bucket < 0 && used < FewOrders)
                {
                    orders[used] = order;
                    bucket = used++;
                }
                many = bucket < 0;
                lastOrder = order;
            }
            if (!many) counts[bucket] += emitted;
        }
        _count = kept;
        _holes = 0;
        if (!many && used <= 1) return world;
        return many ? SortByKeys(world) : SortByCounts(world, orders[..used], counts);
    }

    private const int FewOrders = 8;

    // How far ahead the build hints the memory it will read: a drawable, then its object and
    // material, then its transform, each once the one before it has had time to arrive.
    private const int Ahead = 16;

    // The last byte the build reads of each (as the runtime lays these classes out; a wrong
    // guess costs only speed).
    private const int DrawableBytes = 120, ObjectBytes = 80, PlaceBytes = 96, MaterialBytes = 48;

    private static void HintDrawable(IWorldDrawable? d)
    {
        if (d == null) return;
        CacheHint.Fields(d, DrawableBytes);
    }

    private static void HintParts(IWorldDrawable? d, DrawableKind kind)
    {
        if (d == null) return;
        CacheHint.Fields(Unsafe.As<Component>(d).Owner, ObjectBytes);
        if (kind == DrawableKind.Renderer && Unsafe.As<Renderer>(d).DrawnMaterial is { } m) CacheHint.Fields(m, MaterialBytes);
    }

    private static void HintPlace(IWorldDrawable? d)
    {
        if (d == null) return;
        CacheHint.Fields(Unsafe.As<Component>(d).Owner.Transform, PlaceBytes);
    }

    private long[] _keys = Array.Empty<long>();

    /// <summary>Each order's commands placed after those of every lower order, in the order they came.</summary>
    private DrawList SortByCounts(DrawList world, Span<int> orders, Span<int> counts)
    {
        int m = orders.Length;
        Span<int> starts = stackalloc int[FewOrders];
        for (int b = 0; b < m; b++)
        {
            int start = 0;
            for (int o = 0; o < m; o++) if (orders[o] < orders[b]) start += counts[o];
            starts[b] = start;
        }
        var into = _spare;
        into.SetCount(world.Count);
        var source = world.Items;
        var target = into.Writable;
        var commandOrders = _commandOrders;
        // Commands come in runs of one order (thousands of balls in a row): each run is moved at once.
        for (int k = 0; k < source.Length;)
        {
            int order = commandOrders[k];
            int end = k + 1;
            while (end < source.Length && commandOrders[end] == order) end++;
            int bucket = orders.IndexOf(order);
            source[k..end].CopyTo(target[starts[bucket]..]);
            starts[bucket] += end - k;
            k = end;
        }
        return Trade(world, into);
    }

    /// <summary>Many orders: the commands sorted by order, then place.</summary>
    private DrawList SortByKeys(DrawList world)
    {
        int c = world.Count;
        if (_keys.Length < c) _keys = new long[Math.Max(c, _keys.Length * 2)];
        var keys = _keys;
        // Order in the high half (signed, as the order), place in the low.
        for (int k = 0; k < c; k++) keys[k] = ((long)_commandOrders[k] << 32) | (uint)k;
        Array.Sort(keys, 0, c);
        var into = _spare;
        into.SetCount(c);
        var source = world.Items;
        for (int k = 0; k < c; k++) into.At(k) = source[(int)(uint)keys[k]];
        return Trade(world, into);
    }

    private DrawList Trade(DrawList world, DrawList ordered)
    {
        world.Clear();
        _spare = world;
        return World = ordered;
    }

    private enum DrawableKind : byte { Renderer, Label, Effect }

    private static DrawableKind KindOf(IWorldDrawable d) => d switch
    {
        Renderer => DrawableKind.Renderer,
        WorldLabel => DrawableKind.Label,
        ParticleEffect => DrawableKind.Effect,
        _ => throw new ArgumentException($"{d.GetType().Name} is not drawn in the world", nameof(d)),
    };

    private static ref int SlotOf(IWorldDrawable d, DrawableKind kind)
    {
        if (kind == DrawableKind.Renderer) return ref Unsafe.As<Renderer>(d).DrawSlot;
        if (kind == DrawableKind.Label) return ref Unsafe.As<WorldLabel>(d).DrawSlot;
        return ref Unsafe.As<ParticleEffect>(d).DrawSlot;
    }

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
