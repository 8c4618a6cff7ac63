using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// The narrow phase: contact points of two shapes.
internal sealed partial class CascadeSolver
{
    private struct Manifold
    {
        public Vector2 Normal; // from the first shape to the second (after Flip)
        public int Count, Id0, Id1;
        public Vector2 P0, P1;
        public float S0, S1;
        public bool Flip; // the shapes were measured the other way round
    }

    /// <summary>Contact points of two shapes closer than <paramref name="margin"/>; false when the kinds cannot meet.</summary>
    private bool Collide(int sa, int sb, float margin, ref Manifold m)
    {
        ref var a = ref _shapes[sa];
        ref var b = ref _shapes[sb];
        if (a.Circle && b.Circle)
        {
            CollideCircles(a.WCentre, a.Radius, b.WCentre, b.Radius, margin, ref m);
            return true;
        }
        if (!a.Circle && b.Circle)
        {
            CollidePolygonCircle(sa, b.WCentre, b.Radius, margin, ref m);
            return true;
        }
        if (a.Circle && !b.Circle)
        {
            CollidePolygonCircle(sb, a.WCentre, a.Radius, margin, ref m);
            m.Flip = true;
            return true;
        }
        CollidePolygons(sa, sb, margin, ref m);
        return true;
    }

    private static void CollideCircles(Vector2 ca, float ra, Vector2 cb, float rb, float margin, ref Manifold m)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + margin;
        if (dist2 > reach * reach) return;
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-9f ? d / dist : new Vector2(0, 1);
        float s = dist - ra - rb;
        m.Normal = n;
        m.Count = 1;
        m.S0 = s;
        m.P0 = ca + n * (ra + 0.5f * s);
        m.Id0 = 0;
    }

    private void CollidePolygonCircle(int poly, Vector2 c, float r, float margin, ref Manifold m)
    {
        ref var p = ref _shapes[poly];
        int o = p.Points, n = p.Count;
        var v = _world;
        var nv = _worldNormals;
        int face = 0;
        float best = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float s = Vector2.Dot(nv[o + i], c - v[o + i]);
            if (s > best) { best = s; face = i; }
        }
        if (best > r + margin) return;
        var v1 = v[o + face];
        var v2 = v[o + (face + 1) % n];
        Vector2 normal, surface;
        float sep;
        if (best < 1e-6f)
        {
            // the centre is inside: push out through the nearest face
            normal = nv[o + face];
            sep = best - r;
            surface = c - best * normal;
        }
        else
        {
            float u1 = Vector2.Dot(c - v1, v2 - v1);
            float u2 = Vector2.Dot(c - v2, v1 - v2);
            if (u1 <= 0f || u2 <= 0f)
            {
                var corner = u1 <= 0f ? v1 : v2;
                var d = c - corner;
                float dist2 = d.LengthSquared();
                if (dist2 > (r + margin) * (r + margin)) return;
                float dist = MathF.Sqrt(dist2);
                normal = dist > 1e-9f ? d / dist : nv[o + face];
                sep = dist - r;
                surface = corner;
            }
            else
            {
                normal = nv[o + face];
                sep = best - r;
                surface = c - best * normal;
            }
        }
        m.Normal = normal;
        m.Count = 1;
        m.S0 = sep;
        m.P0 = 0.5f * (surface + (c - r * normal));
        m.Id0 = face;
    }

    private void CollidePolygons(int sa, int sb, float margin, ref Manifold m)
    {
        float sepA = MaxSeparation(sa, sb, out int edgeA);
        if (sepA > margin) return;
        float sepB = MaxSeparation(sb, sa, out int edgeB);
        if (sepB > margin) return;
        int refShape, incShape, edge;
        bool flip;
        if (sepB > sepA + 0.1f * LinearSlop) { refShape = sb; incShape = sa; edge = edgeB; flip = true; }
        else { refShape = sa; incShape = sb; edge = edgeA; flip = false; }

        int ro = _shapes[refShape].Points, rn = _shapes[refShape].Count;
        int io = _shapes[incShape].Points, inCount = _shapes[incShape].Count;
        var refNormal = _worldNormals[ro + edge];
        // incident edge: the one facing the reference face most
        int inc = 0;
        float minDot = float.MaxValue;
        for (int i = 0; i < inCount; i++)
        {
            float d = Vector2.Dot(refNormal, _worldNormals[io + i]);
            if (d < minDot) { minDot = d; inc = i; }
        }
        var i1 = _world[io + inc];
        var i2 = _world[io + (inc + 1) % inCount];
        var v11 = _world[ro + edge];
        var v12 = _world[ro + (edge + 1) % rn];
        var tangent = Vector2.Normalize(v12 - v11);
        // clip the incident edge to the sides of the reference face
        if (!Clip(ref i1, ref i2, -tangent, -Vector2.Dot(tangent, v11))) return;
        if (!Clip(ref i1, ref i2, tangent, Vector2.Dot(tangent, v12))) return;
        m.Normal = flip ? -refNormal : refNormal;
        int count = 0;
        float s1 = Vector2.Dot(i1 - v11, refNormal);
        if (s1 <= margin)
        {
            m.P0 = i1 - 0.5f * s1 * refNormal;
            m.S0 = s1;
            m.Id0 = inc * 2 + (flip ? 16 : 0);
            count = 1;
        }
        float s2 = Vector2.Dot(i2 - v11, refNormal);
        if (s2 <= margin)
        {
            var p = i2 - 0.5f * s2 * refNormal;
            int id = inc * 2 + 1 + (flip ? 16 : 0);
            if (count == 0) { m.P0 = p; m.S0 = s2; m.Id0 = id; }
            else { m.P1 = p; m.S1 = s2; m.Id1 = id; }
            count++;
        }
        m.Count = count;
        // points are already in the order of the shapes as given; Flip only marks the measuring order
        m.Flip = false;
    }

    private static bool Clip(ref Vector2 a, ref Vector2 b, Vector2 normal, float offset)
    {
        float da = Vector2.Dot(normal, a) - offset;
        float db = Vector2.Dot(normal, b) - offset;
        if (da <= 0 && db <= 0) return true;
        if (da > 0 && db > 0) return false;
        var cut = a + (da / (da - db)) * (b - a);
        if (da > 0) a = cut;
        else b = cut;
        return true;
    }

    private float MaxSeparation(int sa, int sb, out int edge)
    {
        int oa = _shapes[sa].Points, na = _shapes[sa].Count;
        int ob = _shapes[sb].Points, nb = _shapes[sb].Count;
        edge = 0;
        float best = float.MinValue;
        for (int i = 0; i < na; i++)
        {
            var n = _worldNormals[oa + i];
            var v = _world[oa + i];
            float s = float.MaxValue;
            for (int j = 0; j < nb; j++) s = MathF.Min(s, Vector2.Dot(n, _world[ob + j] - v));
            if (s > best) { best = s; edge = i; }
        }
        return best;
    }
}
