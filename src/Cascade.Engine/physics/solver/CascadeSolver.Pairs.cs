using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// Candidate pairs from the grids, measured into the step's contacts and trigger overlaps.
internal sealed partial class CascadeSolver
{
    private void FindContacts(float dt)
    {
        // keep last step's contacts for their impulses
        (_contacts, _oldContacts) = (_oldContacts, _contacts);
        (_twoPointContacts, _oldTwoPointContacts) = (_oldTwoPointContacts, _twoPointContacts);
        (_keys, _oldKeys) = (_oldKeys, _keys);
        (_twoPointKeys, _oldTwoPointKeys) = (_oldTwoPointKeys, _twoPointKeys);
        _oldCount = _contactCount;
        _oldTwoPointCount = _twoPointCount;
        // on the crew, member 0 builds the table while the others find pairs
        _oldTableBuilt = false;
        if (!PairsSpread) BuildOldTable();

        for (int attempt = 0; attempt < 3; attempt++)
        {
            _woke = false;
            _contactCount = 0;
            _twoPointCount = 0;
            _newSensorCount = 0;
            _newSensorTable.Reset(Math.Max(_sensorCount + 16, _newSensors.Length));
            if (!FindPairsSpread(dt))
            {
                _unwarmedCount = 0;
                var sink = new StepSink(this);
                FindGridPairs(0, _itemCount, ref sink);
                FindStaticPairs(0, _itemCount, dt, ref sink);
                WarmStartBalls();
            }
            FindWidePairs();
            // a sleeping group woken by a touch: find its own contacts too
            if (!_woke) break;
            RefreshAwakeList();
            AssignSlots();
        }
        // overlaps that the last step did not have begin now (once, whatever the retries above)
        for (int i = 0; i < _newSensorCount; i++)
        {
            ref var p = ref _newSensors[i];
            if (_sensorTable.Contains(p.Key)) continue;
            var a = _shapes[p.ShapeA].Tag;
            var b = _shapes[p.ShapeB].Tag;
            if (a != null && b != null) Begin(a, b);
        }
        ColourContacts();
        KeepSleepingSensorPairs();
        (_sensors, _newSensors) = (_newSensors, _sensors);
        _sensorCount = _newSensorCount;
        _sensorTable.Swap(_newSensorTable);
    }

    private void RefreshAwakeList()
    {
        NewAwakeList();
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (b.Alive && b.Enabled && b.Awake && b.Kind == Engine.BodyKind.Dynamic)
            {
                ListAwake(i);
                for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next) MeasureShape(s);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Where the pairs found go: contacts of two awake balls, and of an awake ball with a static
    /// shape, are measured at once; every other pair is measured in full by <see cref="MeasurePair"/>.
    /// </summary>
    private interface IPairSink
    {
        void Balls(ref GridItem a, ref GridItem b, float dx, float dy, float dist2);
        void Static(int staticShape, ref GridItem item, float margin);
        void Other(int sa, int sb, float margin);
    }

    /// <summary>Pairs go straight into the step's contacts.</summary>
    private readonly struct StepSink(CascadeSolver solver) : IPairSink
    {
        public void Balls(ref GridItem a, ref GridItem b, float dx, float dy, float dist2)
        {
            if (solver._contactCount == solver._contacts.Length) solver.GrowContacts();
            int index = solver._contactCount++;
            solver.BallContact(ref a, ref b, dx, dy, dist2, ref solver._contacts[index], ref solver._keys[index]);
            solver._unwarmed[solver._unwarmedCount++] = index;
        }

        public void Static(int staticShape, ref GridItem item, float margin) => solver.MeasurePair(staticShape, item.Shape, margin);
        public void Other(int sa, int sb, float margin) => solver.MeasurePair(sa, sb, margin);
    }

    /// <summary>Contacts of balls found on one thread, warm-started together once the pairs are found (<see cref="WarmStartBalls"/>).</summary>
    private int[] _unwarmed = new int[256];
    private int _unwarmedCount;

    /// <summary>
    /// The balls' contacts take last step's impulses in one loop after the pairs are found: each
    /// look-up is a wait on memory, and a loop of nothing else has many of them under way at once.
    /// A contact's warm start reads only last step's contacts, so their order changes nothing.
    /// </summary>
    private void WarmStartBalls()
    {
        var contacts = _contacts;
        var keys = _keys;
        var list = _unwarmed;
        for (int i = 0, n = _unwarmedCount; i < n; i++)
        {
            int k = list[i];
            WarmStartFrom(in keys[k], ref contacts[k].P);
        }
    }

    /// <summary>Pairs of grid shapes in the same or neighbouring cells: each pair once, from the lower of the two cells.</summary>
    private void FindGridPairs<TSink>(int from, int to, ref TSink sink) where TSink : struct, IPairSink
    {
        var sorted = _sorted;
        var start = _bucketStart;
        int mask = _bucketMask;
        for (int k = from; k < to; k++)
        {
            ref var a = ref sorted[k];
            // the same cell: later items of the run
            int h = Hash(a.Cx, a.Cy, mask);
            for (int j = k + 1, e = start[h + 1]; j < e; j++)
            {
                ref var b = ref sorted[j];
                if (b.Cx == a.Cx && b.Cy == a.Cy) GridPair(ref a, ref b, ref sink);
            }
            PairWithCell(ref a, a.Cx + 1, a.Cy - 1, ref sink);
            PairWithCell(ref a, a.Cx + 1, a.Cy, ref sink);
            PairWithCell(ref a, a.Cx + 1, a.Cy + 1, ref sink);
            PairWithCell(ref a, a.Cx, a.Cy + 1, ref sink);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PairWithCell<TSink>(ref GridItem a, int cx, int cy, ref TSink sink) where TSink : struct, IPairSink
    {
        int h = Hash(cx, cy, _bucketMask);
        var sorted = _sorted;
        for (int j = _bucketStart[h], e = _bucketStart[h + 1]; j < e; j++)
        {
            ref var b = ref sorted[j];
            if (b.Cx == cx && b.Cy == cy) GridPair(ref a, ref b, ref sink);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void GridPair<TSink>(ref GridItem a, ref GridItem b, ref TSink sink) where TSink : struct, IPairSink
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, reach = a.R + b.R + Speculative;
        float dist2 = dx * dx + dy * dy;
        if (dist2 > reach * reach) return;
        if (a.Body == b.Body || (!a.Awake && !b.Awake)) return;
        if (a.Ball && b.Ball && a.Awake && b.Awake)
        {
            sink.Balls(ref a, ref b, dx, dy, dist2);
            return;
        }
        sink.Other(a.Shape, b.Shape, Speculative);
    }

    /// <summary>The common case, two awake balls: everything it needs is in the grid items. Warm-started apart, by whoever found or copies it.</summary>
    private void BallContact(ref GridItem a, ref GridItem b, float dx, float dy, float dist2, ref Contact c, ref ContactKey contactKey)
    {
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-9f ? new Vector2(dx / dist, dy / dist) : new Vector2(0, 1);
        float s = dist - a.R - b.R;
        c.SA = a.Slot;
        c.SB = b.Slot;
        c.Normal = n;
        c.Friction = MathF.Sqrt(a.Friction * b.Friction);
        c.Restitution = MathF.Max(a.Restitution, b.Restitution);
        c.MA = a.MA;
        c.IA = a.IA;
        c.MB = b.MA;
        c.IB = b.IA;
        c.Rigid = false;
        c.Round = true;
        // the point halfway between the two surfaces, from each centre
        float toA = a.R + 0.5f * s;
        c.P = new Point { RA = n * toA, RB = n * (toA - dist), BaseSeparation = s };
        ulong key = PairKey(a.Shape, b.Shape);
        contactKey = new ContactKey { Key = key, A = a.Body, B = b.Body, ShapeA = a.Shape };
    }

    /// <summary>Each awake grid shape against the statics of its cell, and the statics too large for the grid.</summary>
    private void FindStaticPairs<TSink>(int from, int to, float dt, ref TSink sink) where TSink : struct, IPairSink
    {
        for (int k = from; k < to; k++)
        {
            ref var a = ref _sorted[k];
            if (!a.Awake) continue;
            // A fast ball looks a little further ahead at static shapes, up to its own size.
            float margin = Speculative + MathF.Min(_slotStates[a.Slot].V.Length() * dt, _classRadius);
            int h = Hash(a.Cx, a.Cy, _staticMask);
            for (int j = _staticStart[h], e = _staticStart[h + 1]; j < e; j++)
            {
                ref var st = ref _staticEntries[j];
                if (st.Cx != a.Cx || st.Cy != a.Cy) continue;
                ref var sh = ref _shapes[st.Shape];
                if (a.X + a.R + margin < sh.Min.X || a.X - a.R - margin > sh.Max.X || a.Y + a.R + margin < sh.Min.Y || a.Y - a.R - margin > sh.Max.Y) continue;
                sink.Static(st.Shape, ref a, margin);
            }
            for (int j = 0; j < _staticWideCount; j++)
            {
                ref var sh = ref _shapes[_staticWide[j]];
                if (a.X + a.R + margin < sh.Min.X || a.X - a.R - margin > sh.Max.X || a.Y + a.R + margin < sh.Min.Y || a.Y - a.R - margin > sh.Max.Y) continue;
                sink.Static(_staticWide[j], ref a, margin);
            }
        }
    }

    /// <summary>Shapes outside the grids (large dynamic ones, kinematic ones, moved statics) against everything they may touch.</summary>
    private void FindWidePairs()
    {
        // movers and large dynamic shapes against the grid
        for (int pass = 0; pass < 2; pass++)
        {
            int count = pass == 0 ? _moverCount : _wideCount;
            var list = pass == 0 ? _movers : _wide;
            for (int w = 0; w < count; w++)
            {
                int s = list[w];
                ref var sh = ref _shapes[s];
                int body = sh.Body;
                // kinematic bodies are always awake; a moved static woke what it moved onto when placed
                bool awakeW = _bodies[body].Kind != Engine.BodyKind.Static && _bodies[body].Awake;
                var min = sh.Min - new Vector2(Speculative);
                var max = sh.Max + new Vector2(Speculative);
                float grow = _classRadius;
                int x0 = CellOf(min.X - grow), x1 = CellOf(max.X + grow), y0 = CellOf(min.Y - grow), y1 = CellOf(max.Y + grow);
                if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _itemCount)
                {
                    for (int k = 0; k < _itemCount; k++) WidePair(s, body, awakeW, ref _sorted[k], min, max);
                }
                else
                {
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                        {
                            int h = Hash(x, y, _bucketMask);
                            for (int k = _bucketStart[h], e = _bucketStart[h + 1]; k < e; k++)
                                if (_sorted[k].Cx == x && _sorted[k].Cy == y) WidePair(s, body, awakeW, ref _sorted[k], min, max);
                        }
                }
            }
        }
        // large dynamic shapes against statics, movers and each other
        for (int w = 0; w < _wideCount; w++)
        {
            int s = _wide[w];
            ref var sh = ref _shapes[s];
            int body = sh.Body;
            bool awake = _bodies[body].Awake;
            var min = sh.Min - new Vector2(Speculative);
            var max = sh.Max + new Vector2(Speculative);
            for (int i = 0; i < _bodyCount; i++)
            {
                ref var b = ref _bodies[i];
                if (!b.Alive || !b.Enabled || b.Kind != Engine.BodyKind.Static || b.Moved) continue;
                if (!awake) break;
                for (int o = b.FirstShape; o >= 0; o = _shapes[o].Next)
                    if (Overlaps(min, max, _shapes[o].Min, _shapes[o].Max)) MeasurePair(o, s, Speculative);
            }
            for (int m = 0; m < _moverCount; m++)
            {
                int o = _movers[m];
                if (!awake || _shapes[o].Body == body) continue;
                if (Overlaps(min, max, _shapes[o].Min, _shapes[o].Max)) MeasurePair(o, s, Speculative);
            }
            for (int v = w + 1; v < _wideCount; v++)
            {
                int o = _wide[v];
                int ob = _shapes[o].Body;
                if (ob == body || (!awake && !_bodies[ob].Awake)) continue;
                if (Overlaps(min, max, _shapes[o].Min, _shapes[o].Max)) MeasurePair(s, o, Speculative);
            }
        }
    }

    private void WidePair(int s, int body, bool awakeW, ref GridItem item, Vector2 min, Vector2 max)
    {
        if (item.Body == body) return;
        if (!awakeW && !_bodies[item.Body].Awake) return;
        if (item.X + item.R < min.X || item.X - item.R > max.X || item.Y + item.R < min.Y || item.Y - item.R > max.Y) return;
        MeasurePair(s, item.Shape, Speculative);
    }

    /// <summary>True when the body's turning does not move the shape's surface: a circle about its body's centre of mass, or any static shape.</summary>
    private bool TurnsFree(int shape)
    {
        ref var sh = ref _shapes[shape];
        ref var b = ref _bodies[sh.Body];
        return b.Kind == Engine.BodyKind.Static || (sh.Circle && (sh.Centre - b.LocalCentre).LengthSquared() < 1e-12f);
    }

    /// <summary>Measures one candidate pair: a trigger overlap, or a contact to solve.</summary>
    private void MeasurePair(int sa, int sb, float margin)
    {
        ref var a = ref _shapes[sa];
        ref var b = ref _shapes[sb];
        if (a.Sensor || b.Sensor)
        {
            Manifold m0 = default;
            if (Collide(sa, sb, 0f, ref m0) && m0.Count > 0) SensorOverlap(sa, sb);
            return;
        }
        Manifold m = default;
        if (!Collide(sa, sb, margin, ref m) || m.Count == 0) return;
        int ba = a.Body, bb = b.Body;
        if (m.Flip) { (sa, sb) = (sb, sa); (ba, bb) = (bb, ba); }

        // a touch from an awake body wakes a sleeping group
        ref var bodyA = ref _bodies[ba];
        ref var bodyB = ref _bodies[bb];
        if (bodyA.Kind == Engine.BodyKind.Dynamic && !bodyA.Awake) { Wake(ba); _woke = true; }
        if (bodyB.Kind == Engine.BodyKind.Dynamic && !bodyB.Awake) { Wake(bb); _woke = true; }
        int slotA = SlotOf(ba), slotB = SlotOf(bb);
        if (m.Count == 1)
        {
            if (_contactCount == _contacts.Length) GrowContacts();
            int one = _contactCount++;
            FillContact(sa, sb, slotA, slotB, in m, ref _contacts[one], ref _keys[one]);
            WarmStartFrom(in _keys[one], ref _contacts[one].P);
            return;
        }
        if (_twoPointCount == _twoPointContacts.Length) GrowTwoPointContacts();
        int index = _twoPointCount++;
        ref var d = ref _twoPointContacts[index];
        FillContact(sa, sb, slotA, slotB, in m, ref d.C, ref _twoPointKeys[index]);
        d.P1 = new Point { RA = m.P1 - _bodies[_shapes[sa].Body].Centre, RB = m.P1 - _bodies[_shapes[sb].Body].Centre, BaseSeparation = m.S1 };
        d.Id1 = m.Id1;
        WarmStartFrom(in _twoPointKeys[index], ref d);
    }

    /// <summary>
    /// An awake grid shape against a static one, measured where it can be without touching
    /// anything else: a ball against a solid static shape makes at most one point and wakes
    /// nobody. False for any other pair (it is then measured in full, in order). Its warm start
    /// waits for the copy of the run's contacts.
    /// </summary>
    private bool StaticContact(int staticShape, ref GridItem item, float margin, ref Contact c, ref ContactKey key, out bool touching)
    {
        touching = false;
        if (!item.Ball || _shapes[staticShape].Sensor || !item.Awake) return false;
        Manifold m = default;
        Collide(staticShape, item.Shape, margin, ref m);
        if (m.Count == 0) return true;
        if (m.Flip || m.Count != 1) return false;
        touching = true;
        FillContact(staticShape, item.Shape, 0, item.Slot, in m, ref c, ref key);
        return true;
    }

    /// <summary>A contact's first point and everything else but its warm start, from the shapes (in the manifold's order) and their slots.</summary>
    private void FillContact(int sa, int sb, int slotA, int slotB, in Manifold m, ref Contact c, ref ContactKey contactKey)
    {
        ref var shA = ref _shapes[sa];
        ref var shB = ref _shapes[sb];
        int ba = shA.Body, bb = shB.Body;
        ref var bodyA = ref _bodies[ba];
        ref var bodyB = ref _bodies[bb];
        contactKey = new ContactKey { Key = PairKey(sa, sb), A = ba, B = bb, ShapeA = sa, Id = m.Id0 };
        var ca = bodyA.Centre;
        var cb = bodyB.Centre;
        c.SA = slotA;
        c.SB = slotB;
        c.Normal = m.Normal;
        c.Friction = MathF.Sqrt(shA.Friction * shB.Friction);
        c.Restitution = MathF.Max(shA.Restitution, shB.Restitution);
        c.MA = bodyA.InvMass;
        c.IA = bodyA.InvI;
        c.MB = bodyB.InvMass;
        c.IB = bodyB.InvI;
        c.Rigid = c.MA == 0 || c.MB == 0;
        c.Round = m.Count == 1 && TurnsFree(sa) && TurnsFree(sb);
        c.P = new Point { RA = m.P0 - ca, RB = m.P0 - cb, BaseSeparation = m.S0 };
    }

    private void SensorOverlap(int sa, int sb)
    {
        ulong key = PairKey(sa, sb);
        if (_newSensorTable.Contains(key)) return;
        if (_newSensorCount == _newSensors.Length) Array.Resize(ref _newSensors, _newSensorCount * 2);
        _newSensorTable.Add(key, _newSensorCount);
        _newSensors[_newSensorCount++] = new SensorPair { Key = key, ShapeA = sa, ShapeB = sb };
    }

    /// <summary>Overlaps of sleeping bodies were not measured: they still hold, and must not begin again when the bodies wake.</summary>
    private void KeepSleepingSensorPairs()
    {
        for (int i = 0; i < _sensorCount; i++)
        {
            ref var p = ref _sensors[i];
            if (_newSensorTable.Contains(p.Key)) continue;
            ref var a = ref _shapes[p.ShapeA];
            ref var b = ref _shapes[p.ShapeB];
            if (!a.Alive || !b.Alive) continue;
            ref var ba = ref _bodies[a.Body];
            ref var bb = ref _bodies[b.Body];
            if (!ba.Enabled || !bb.Enabled) continue;
            bool measured = (ba.Kind == Engine.BodyKind.Dynamic && ba.Awake) || (bb.Kind == Engine.BodyKind.Dynamic && bb.Awake);
            if (measured) continue;
            if (_newSensorCount == _newSensors.Length) Array.Resize(ref _newSensors, _newSensorCount * 2);
            _newSensorTable.Add(p.Key, _newSensorCount);
            _newSensors[_newSensorCount++] = p;
        }
    }
}
