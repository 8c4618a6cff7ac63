using System.Numerics;
using System.Runtime.CompilerServices;
using static Cascade.Engine.SolverMath;

namespace Cascade.Engine;

// Continuous collision: a ball that moved further in a step than its contacts looked ahead is swept
// along its path against the static shapes and stopped where it first touches one; bullets are
// swept against moving shapes as well.
internal sealed partial class CascadeSolver
{
    /// <summary>The step being solved, for the sweeps to know how far each ball looked ahead.</summary>
    private float _stepDt;

    /// <summary>Whether a body was ever made a bullet: until one is, no step looks for them.</summary>
    private bool _anyBullet;

    /// <summary>
    /// A ball whose step took it further than it looked ahead for static shapes (a ball in flight
    /// or a pushed one; never one at rest or slow) is swept along its path against them: at the
    /// first it touches, it stops just before, keeping its velocity (the next step's contact turns
    /// it back). A sweep reads only its own body and the static shapes, so balls sweep in any order.
    /// </summary>
    private void SweepAgainstStatics(int body, Vector2 from)
    {
        ref var b = ref _bodies[body];
        var path = b.Centre - from;
        float travel2 = path.LengthSquared();
        if (travel2 <= Speculative * Speculative) return;
        float lookedAhead = Speculative + MathF.Min(_states[body].V.Length() * _stepDt, _classRadius);
        if (travel2 <= lookedAhead * lookedAhead) return;
        int s = b.FirstShape;
        if (s < 0 || _shapes[s].Next >= 0 || !_shapes[s].Circle || _shapes[s].Sensor) return;
        ref var sh = ref _shapes[s];
        Turn(ref b);
        var offset = Rotate(b.Cos, b.Sin, sh.Centre - b.LocalCentre);
        float t = StaticTimeOfImpact(from + offset, path, sh.Radius);
        if (t >= 1) return;
        float back = LinearSlop / MathF.Sqrt(travel2);
        b.Centre = from + path * MathF.Max(t - back, 0);
    }

    /// <summary>The first static shape a circle moving along <paramref name="path"/> touches, walking the static grid's cells along the path in order.</summary>
    private float StaticTimeOfImpact(Vector2 p0, Vector2 path, float r)
    {
        float best = CircleSweep.Miss;
        var p1 = p0 + path;
        if (_staticWideCount > 0)
        {
            var lo = Vector2.Min(p0, p1) - new Vector2(r);
            var hi = Vector2.Max(p0, p1) + new Vector2(r);
            for (int j = 0; j < _staticWideCount; j++)
            {
                ref var wide = ref _shapes[_staticWide[j]];
                if (Overlaps(lo, hi, wide.Min, wide.Max)) best = MathF.Min(best, TimeOfImpact(_staticWide[j], p0, path, r));
            }
        }
        int cx = CellOf(p0.X), cy = CellOf(p0.Y), ex = CellOf(p1.X), ey = CellOf(p1.Y);
        TimeOfImpactInCell(cx, cy, p0, path, r, ref best);
        // most paths stay in the cell they start in: the walk's fractions are worked out only for one that leaves it
        if (cx == ex && cy == ey) return best;
        int stepX = ex > cx ? 1 : -1, stepY = ey > cy ? 1 : -1;
        // the path's fraction at which it crosses into the next column and the next row of cells
        float nextX = path.X == 0 ? float.MaxValue : ((cx + (stepX > 0 ? 1 : 0)) * _cell - p0.X) / path.X;
        float nextY = path.Y == 0 ? float.MaxValue : ((cy + (stepY > 0 ? 1 : 0)) * _cell - p0.Y) / path.Y;
        float acrossX = path.X == 0 ? float.MaxValue : _cell / MathF.Abs(path.X);
        float acrossY = path.Y == 0 ? float.MaxValue : _cell / MathF.Abs(path.Y);
        float entered = 0;
        while (true)
        {
            // each move takes one cell nearer the end cell, so the walk ends there whatever the rounding
            if (cy == ey || (cx != ex && nextX < nextY)) { entered = nextX; nextX += acrossX; cx += stepX; }
            else { entered = nextY; nextY += acrossY; cy += stepY; }
            // a static entered in a later cell is touched later than one already hit
            if (entered > best) break;
            TimeOfImpactInCell(cx, cy, p0, path, r, ref best);
            if (cx == ex && cy == ey) break;
        }
        return best;
    }

    /// <summary>The static shapes listed in one cell of the static grid, against the path; a cell that holds none is told by its bit alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TimeOfImpactInCell(int cx, int cy, Vector2 p0, Vector2 path, float r, ref float best)
    {
        int bit = Hash(cx, cy, StaticCellsMask);
        if ((_staticCells[bit >> 6] & (1ul << (bit & 63))) == 0) return;
        int h = Hash(cx, cy, _staticMask);
        for (int j = _staticStart[h], e = _staticStart[h + 1]; j < e; j++)
        {
            ref var st = ref _staticEntries[j];
            if (st.Cx == cx && st.Cy == cy) best = MathF.Min(best, TimeOfImpact(st.Shape, p0, path, r));
        }
    }

    private float TimeOfImpact(int shape, Vector2 p0, Vector2 path, float r)
    {
        ref var sh = ref _shapes[shape];
        if (sh.Sensor) return CircleSweep.Miss;
        var lo = Vector2.Min(p0, p0 + path) - new Vector2(r);
        var hi = Vector2.Max(p0, p0 + path) + new Vector2(r);
        if (!Overlaps(lo, hi, sh.Min, sh.Max)) return CircleSweep.Miss;
        if (sh.Circle) return CircleSweep.AgainstCircle(p0, path, r, sh.WCentre, sh.Radius, LinearSlop);
        return CircleSweep.AgainstPolygon(p0, path, r, _world.AsSpan(sh.Points, sh.Count), _worldNormals.AsSpan(sh.Points, sh.Count), LinearSlop);
    }

    /// <summary>
    /// Bullets move and are walked back along their path to where they first hit something solid.
    /// A sweep reads only its own body and the shapes of statics and movers as they were when the
    /// step began, so it may follow every other body's move.
    /// </summary>
    private void MoveBullets()
    {
        if (!_anyBullet) return;
        for (int slot = 1; slot < _slotCount; slot++)
        {
            int i = _slotBody[slot];
            ref var b = ref _bodies[i];
            if (!b.Bullet) continue;
            var from = b.Centre;
            MoveBy(ref b, _slotStates[slot]);
            SweepBullet(i, from);
        }
    }

    /// <summary>
    /// A bullet that moved further than half its size is walked along its path; at the first point
    /// where it would overlap a solid static or moving shape it did not touch at the start, it stops
    /// just before (keeping its velocity: the next step's contact turns it back).
    /// </summary>
    private void SweepBullet(int body, Vector2 from)
    {
        ref var b = ref _bodies[body];
        int s = b.FirstShape;
        if (s < 0 || _shapes[s].Next >= 0 || !_shapes[s].Circle) return; // a single circle sweeps
        ref var sh = ref _shapes[s];
        Turn(ref b);
        var offset = Rotate(b.Cos, b.Sin, sh.Centre - b.LocalCentre);
        var to = b.Centre;
        var path = to - from;
        float length = path.Length();
        float r = sh.Radius;
        if (length <= 0.5f * r) return;
        int samples = Math.Min(256, (int)MathF.Ceiling(length / (0.5f * r)));
        float lo = 0, hi = -1;
        for (int k = 1; k <= samples; k++)
        {
            float t = (float)k / samples;
            if (HitsSolid(from + offset, from + path * t + offset, r))
            {
                lo = (float)(k - 1) / samples;
                hi = t;
                break;
            }
        }
        if (hi < 0) return;
        for (int it = 0; it < 8; it++)
        {
            float mid = 0.5f * (lo + hi);
            if (HitsSolid(from + offset, from + path * mid + offset, r)) hi = mid;
            else lo = mid;
        }
        b.Centre = from + path * lo;
        MeasureShape(s);
    }

    /// <summary>True when a circle at <paramref name="at"/> overlaps a solid non-dynamic shape that a circle at <paramref name="start"/> did not.</summary>
    private bool HitsSolid(Vector2 start, Vector2 at, float r)
    {
        int cx = CellOf(at.X), cy = CellOf(at.Y);
        int h = Hash(cx, cy, _staticMask);
        for (int j = _staticStart[h], e = _staticStart[h + 1]; j < e; j++)
        {
            ref var st = ref _staticEntries[j];
            if (st.Cx != cx || st.Cy != cy) continue;
            if (CircleHits(st.Shape, start, at, r)) return true;
        }
        for (int j = 0; j < _staticWideCount; j++) if (CircleHits(_staticWide[j], start, at, r)) return true;
        for (int j = 0; j < _moverCount; j++) if (CircleHits(_movers[j], start, at, r)) return true;
        return false;
    }

    private bool CircleHits(int shape, Vector2 start, Vector2 at, float r)
    {
        ref var sh = ref _shapes[shape];
        if (sh.Sensor) return false;
        if (at.X + r < sh.Min.X || at.X - r > sh.Max.X || at.Y + r < sh.Min.Y || at.Y - r > sh.Max.Y) return false;
        if (Separation(shape, at, r) >= 0) return false;
        return Separation(shape, start, r) > 0;
    }

    private float Separation(int shape, Vector2 c, float r)
    {
        ref var sh = ref _shapes[shape];
        Manifold m = default;
        if (sh.Circle) NarrowPhase.Circles(sh.WCentre, sh.Radius, c, r, float.MaxValue / 4, ref m);
        else NarrowPhase.PolygonCircle(WorldPoints(shape), WorldNormals(shape), c, r, float.MaxValue / 4, ref m);
        return m.Count > 0 ? m.S0 : float.MaxValue;
    }
}
