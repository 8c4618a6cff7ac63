/*
 * Sets the cell size for the step, then files shapes by hashed grid cell so that later searches
 * look at nearby shapes instead of all of them. MeasureMovingShapes comes first, because the class
 * radius and cell size it picks are what CellOf, BuildGrid and BuildStaticGrid work with. Both
 * builders sort through SortByCell, and shapes too large for a grid go to side lists that are
 * tested one by one. RunQueuedWakes searches the dynamic grid and its wide list, so it has to
 * follow BuildGrid, and it relists the awake bodies when there were boxes to handle.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// The broad phase: the awake shapes measured, the dynamic and static grids, the queued wake-ups.
internal sealed partial class CascadeSolver
{
    /// <summary>Measures every shape that may have moved, lists the awake bodies and the kinematic ones, and picks the ball size class.</summary>
    private void MeasureMovingShapes(float dt)
    {
        NewAwakeList();
        _movingCount = 0;
        float largestCircle = 0, largest = 0;
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Kind == Engine.BodyKind.Static) continue;
            if (b.Kind == Engine.BodyKind.Kinematic)
            {
                Push(ref _moving, ref _movingCount, i);
            }
            else if (b.Awake) ListAwake(i);
            for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            {
                ref var sh = ref _shapes[s];
                // A sleeping dynamic body keeps the bounds it was last measured with, but its size
                // still counts below, since BuildGrid files sleeping shapes too.
                if (b.Awake || b.Kind == Engine.BodyKind.Kinematic) MeasureShape(s);
                if (b.Kind != Engine.BodyKind.Dynamic) continue;
                float r = sh.Circle ? sh.Radius : sh.Extent;
                if (sh.Circle) largestCircle = MathF.Max(largestCircle, r);
                largest = MathF.Max(largest, r);
            }
        }
        // Balls share one size class; anything larger is tested on its own.
        _classRadius = largestCircle > 0 ? largestCircle : MathF.Max(largest, 0.05f);
        // Two shapes of the class radius within Speculative of touching have centres at most this
        // far apart, so they lie in the same or adjoining cells.
        float cell = 2 * _classRadius + Speculative;
        // A larger cell is taken at once, since neighbours could otherwise be missed; a smaller
        // one waits until it is under half the current size, which stops the grid changing with
        // every small difference. From a cell of 1.0, 1.1 is taken, 0.7 is ignored and 0.4 is
        // taken.
        if (MathF.Abs(cell - _cell) > 1e-6f && (cell > _cell || cell < 0.5f * _cell))
        {
            _cell = cell;
            _invCell = 1f / cell;
        }
    }

    /// <summary>
    /// Appends, doubling the array when full. The array must start with a length above zero, as
    /// doubling zero makes no room.
    /// </summary>
    private static void Push(ref int[] list, ref int count, int value)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = value;
    }

    /// <summary>
    /// The mask must be a power of two less one. Different cells can share a bucket, so whoever
    /// reads a bucket must also compare the cell coordinates.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(int cx, int cy, int mask) => (int)(((uint)cx * 73856093u) ^ ((uint)cy * 19349663u)) & mask;

    /// <summary>
    /// Floor, not a plain cast, keeps cells equally wide across zero: -0.5 cells gives -1, where a
    /// cast would give 0 and merge two cells.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(float v) => (int)MathF.Floor(v * _invCell);

    /// <summary>Every dynamic shape of the size class in the hash grid (awake and asleep), by a counting sort of their cells.</summary>
    private void BuildGrid()
    {
        _itemCount = 0;
        _wideCount = 0;
        _moverCount = 0;
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (!b.Alive || !b.Enabled) continue;
            for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            {
                ref var sh = ref _shapes[s];
                if (b.Kind == Engine.BodyKind.Static)
                {
                    // A static body that has moved is handled as a mover, and BuildStaticGrid
                    // skips it on the same flag, so it is not found twice.
                    if (b.Moved) Push(ref _movers, ref _moverCount, s);
                    continue;
                }
                if (b.Kind == Engine.BodyKind.Kinematic) { Push(ref _movers, ref _moverCount, s); continue; }
                float r = sh.Circle ? sh.Radius : sh.Extent;
                // The small tolerance keeps rounding from pushing a shape of exactly the class
                // radius out of the grid.
                if (r > _classRadius * 1.0001f) { Push(ref _wide, ref _wideCount, s); continue; }
                // The three arrays grow together because the sort writes as many sorted items and
                // keys as there are items.
                if (_itemCount == _items.Length)
                {
                    Array.Resize(ref _items, _itemCount * 2);
                    Array.Resize(ref _sorted, _itemCount * 2);
                    Array.Resize(ref _itemBucket, _itemCount * 2);
                }
                var c = sh.WCentre;
                // A ball is a body's sole shape, a solid circle centred on the body's own centre
                // to within 1e-6, so turning the body does not move the circle.
                bool ball = sh.Circle && !sh.Sensor && b.FirstShape == s && sh.Next < 0 && (sh.Centre - b.LocalCentre).LengthSquared() < 1e-12f;
                _items[_itemCount++] = new GridItem
                {
                    Shape = s, Body = i, X = c.X, Y = c.Y, R = r, Cx = CellOf(c.X), Cy = CellOf(c.Y), Slot = -1,
                    Friction = sh.Friction, Restitution = sh.Restitution, Ball = ball,
                };
            }
        }
        _bucketMask = SortByCell(_items, _itemCount, _sorted, _itemBucket, ref _bucketStart);
    }

    /// <summary>Static shapes in a grid of their own: each in every cell its box, grown by a ball and its margins, covers.</summary>
    private void BuildStaticGrid()
    {
        _staticDirty = false;
        // Records the cell size these entries are computed with. CellOf uses the current size, so
        // lookups match the entries only while the two agree.
        _staticCell = _cell;
        _staticEntryCount = 0;
        _staticWideCount = 0;
        // With the boxes grown this much, a ball need look up just the cell its centre is in, not
        // the neighbouring ones.
        float grow = 2 * _classRadius + Speculative;
        // The first pass counts entries and lists the wide shapes; the second writes the entries
        // into arrays now known to be large enough. Both must skip the same shapes, or the count
        // would not fit.
        for (int pass = 0; pass < 2; pass++)
        {
            int count = 0;
            for (int i = 0; i < _bodyCount; i++)
            {
                ref var b = ref _bodies[i];
                if (!b.Alive || !b.Enabled || b.Kind != Engine.BodyKind.Static || b.Moved) continue;
                for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
                {
                    ref var sh = ref _shapes[s];
                    int x0 = CellOf(sh.Min.X - grow), x1 = CellOf(sh.Max.X + grow);
                    int y0 = CellOf(sh.Min.Y - grow), y1 = CellOf(sh.Max.Y + grow);
                    // Multiplied as long, since a very large box could overflow an int.
                    long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
                    if (cells > MaxStaticCells)
                    {
                        if (pass == 0) Push(ref _staticWide, ref _staticWideCount, s);
                        continue;
                    }
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                        {
                            if (pass == 1) _staticEntries[count] = new StaticEntry { Shape = s, Cx = x, Cy = y };
                            count++;
                        }
                }
            }
            if (pass == 0)
            {
                // The old entries need no copying, because the second pass writes them all again.
                if (_staticEntries.Length < count) _staticEntries = new StaticEntry[Math.Max(count, _staticEntries.Length * 2)];
                if (_staticSorted.Length < _staticEntries.Length) _staticSorted = new StaticEntry[_staticEntries.Length];
            }
            _staticEntryCount = count;
        }
        // buffers kept between rebuilds: a rebuild that fits allocates nothing
        if (_staticKeys.Length < _staticEntryCount) _staticKeys = new int[Math.Max(_staticEntryCount, _staticKeys.Length * 2)];
        if (_staticSorted.Length < _staticEntries.Length) _staticSorted = new StaticEntry[_staticEntries.Length];
        // The swap that follows makes _staticEntries the array in bucket order, which is the one
        // _staticStart indexes.
        _staticMask = SortByCell(_staticEntries, _staticEntryCount, _staticSorted, _staticKeys, ref _staticStart);
        (_staticEntries, _staticSorted) = (_staticSorted, _staticEntries);
        Array.Clear(_staticCells);
        for (int k = 0; k < _staticEntryCount; k++)
        {
            int h = Hash(_staticEntries[k].Cx, _staticEntries[k].Cy, StaticCellsMask);
            // One bit for each hashed cell: 130 sets bit 2 of word 2. A clear bit proves the cell
            // empty, while a set bit may come from another cell with the same hash.
            _staticCells[h >> 6] |= 1ul << (h & 63);
        }
    }

    private interface ICelled
    {
        int CellX { get; }
        int CellY { get; }
    }

    /// <summary>
    /// Sorts items by the hash bucket of their cell (a counting sort, keeping their order within a
    /// bucket); afterwards bucket h holds sorted[start[h]] up to sorted[start[h + 1]]. Returns the hash mask.
    /// </summary>
    private static int SortByCell<T>(T[] items, int count, T[] sorted, int[] keys, ref int[] start) where T : struct, ICelled
    {
        // The bucket count is a power of two, at least 64 and at least twice the items, so 100
        // items get 256.
        int buckets = 64;
        while (buckets < count * 2) buckets <<= 1;
        if (start.Length < buckets + 1) start = new int[buckets + 1];
        int mask = buckets - 1;
        var s = start;
        Array.Clear(s, 0, buckets + 1);
        for (int k = 0; k < count; k++)
        {
            int h = Hash(items[k].CellX, items[k].CellY, mask);
            keys[k] = h;
            // Counted one place up, so that the running sum turns counts into starts: counts 2, 0,
            // 3 become 0, 2, 2, 5.
            s[h + 1]++;
        }
        for (int h = 0; h < buckets; h++) s[h + 1] += s[h];
        // place in order, then restore the starts (each was advanced past its run)
        for (int k = 0; k < count; k++) sorted[s[keys[k]]++] = items[k];
        // After placing, each start holds the end of its own run, which is the next bucket's
        // start: 2, 2, 5 shifts back to 0, 2, 2, 5. It must run downwards, or the first value
        // would be copied over all the rest.
        for (int h = buckets; h > 0; h--) s[h] = s[h - 1];
        s[0] = 0;
        return mask;
    }

    private void RunQueuedWakes()
    {
        // with nothing to wake, the awake list the shapes were measured by stands
        if (_wakeBoxCount == 0) return;
        // Boxes are stored as pairs, the minimum corner followed by the maximum.
        for (int w = 0; w + 1 < _wakeBoxCount; w += 2)
        {
            var min = _wakeBoxes[w];
            var max = _wakeBoxes[w + 1];
            // Items are filed by their centre alone, so the search widens by the class radius to
            // reach those whose edge is inside the box.
            float grow = _classRadius;
            int x0 = CellOf(min.X - grow), x1 = CellOf(max.X + grow), y0 = CellOf(min.Y - grow), y1 = CellOf(max.Y + grow);
            // When the box covers more cells than there are items, going through all the items is
            // less work.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _itemCount)
            {
                for (int k = 0; k < _itemCount; k++) WakeIfInside(_sorted[k], min, max);
            }
            else
            {
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int h = Hash(x, y, _bucketMask);
                        for (int k = _bucketStart[h], e = _bucketStart[h + 1]; k < e; k++)
                            if (_sorted[k].Cx == x && _sorted[k].Cy == y) WakeIfInside(_sorted[k], min, max);
                    }
            }
            for (int k = 0; k < _wideCount; k++)
            {
                ref var sh = ref _shapes[_wide[k]];
                if (Overlaps(sh.Min, sh.Max, min, max)) Wake(sh.Body);
            }
        }
        _wakeBoxCount = 0;
        // woken bodies join this step
        NewAwakeList();
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (b.Alive && b.Enabled && b.Awake && b.Kind == Engine.BodyKind.Dynamic) ListAwake(i);
        }
    }

    private void WakeIfInside(in GridItem item, Vector2 min, Vector2 max)
    {
        if (_bodies[item.Body].Awake) return;
        // Tests the square around the item, not its true outline; touching the edge counts as
        // inside.
        if (item.X + item.R < min.X || item.X - item.R > max.X || item.Y + item.R < min.Y || item.Y - item.R > max.Y) return;
        Wake(item.Body);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlaps(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y;
}
