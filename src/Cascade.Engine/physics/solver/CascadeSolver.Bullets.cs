using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// Bullets swept along their path against static and moving shapes.
internal sealed partial class CascadeSolver
{
    /// <summary>
    /// Bullets move and are walked back along their path to where they first hit something solid.
    /// A sweep reads only its own body and the shapes of statics and movers as they were when the
    /// step began, so it may follow every other body's move.
    /// </summary>
    private void MoveBullets()
    {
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
        if (sh.Circle) CollideCircles(sh.WCentre, sh.Radius, c, r, float.MaxValue / 4, ref m);
        else CollidePolygonCircle(shape, c, r, float.MaxValue / 4, ref m);
        return m.Count > 0 ? m.S0 : float.MaxValue;
    }
}
