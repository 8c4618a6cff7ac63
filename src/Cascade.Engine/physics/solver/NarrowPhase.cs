using System.Numerics;

namespace Cascade.Engine;

/// <summary>Up to two contact points of two shapes, as the narrow phase measures them.</summary>
internal struct Manifold
{
    /// <summary>From the first shape to the second (after <see cref="Flip"/>).</summary>
    public Vector2 Normal;
    public int Count, Id0, Id1;
    public Vector2 P0, P1;
    public float S0, S1;
    /// <summary>The shapes were measured the other way round.</summary>
    public bool Flip;
}

/// <summary>
/// The narrow phase: contact points of two shapes in world placement closer than a margin. A
/// polygon is given as its counter-clockwise points and their outward edge normals. Nothing here
/// reads the solver: the same shapes give the same points.
/// </summary>
internal static class NarrowPhase
{
    /// <summary>How much better the second polygon's face must separate to be the reference face (keeps the choice steady).</summary>
    private const float FaceTolerance = 0.1f * 0.005f;

    public static void Circles(Vector2 ca, float ra, Vector2 cb, float rb, float margin, ref Manifold m)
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

    /// <summary>A polygon against a circle: the normal points from the polygon to the circle.</summary>
    public static void PolygonCircle(ReadOnlySpan<Vector2> v, ReadOnlySpan<Vector2> nv, Vector2 c, float r, float margin, ref Manifold m)
    {
        int n = v.Length;
        int face = 0;
        float best = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float s = Vector2.Dot(nv[i], c - v[i]);
            if (s > best) { best = s; face = i; }
        }
        if (best > r + margin) return;
        var v1 = v[face];
        var v2 = v[(face + 1) % n];
        Vector2 normal, surface;
        float sep;
        if (best < 1e-6f)
        {
            // the centre is inside: push out through the nearest face
            normal = nv[face];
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
                normal = dist > 1e-9f ? d / dist : nv[face];
                sep = dist - r;
                surface = corner;
            }
            else
            {
                normal = nv[face];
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

    /// <summary>Two polygons: the incident edge clipped to the reference face, up to two points.</summary>
    public static void Polygons(ReadOnlySpan<Vector2> pa, ReadOnlySpan<Vector2> na, ReadOnlySpan<Vector2> pb, ReadOnlySpan<Vector2> nb, float margin, ref Manifold m)
    {
        float sepA = MaxSeparation(pa, na, pb, out int edgeA);
        if (sepA > margin) return;
        float sepB = MaxSeparation(pb, nb, pa, out int edgeB);
        if (sepB > margin) return;
        bool flip = sepB > sepA + FaceTolerance;
        var refPoints = flip ? pb : pa;
        var refNormals = flip ? nb : na;
        var incPoints = flip ? pa : pb;
        var incNormals = flip ? na : nb;
        int edge = flip ? edgeB : edgeA;
        int rn = refPoints.Length, inCount = incPoints.Length;
        var refNormal = refNormals[edge];
        // incident edge: the one facing the reference face most
        int inc = 0;
        float minDot = float.MaxValue;
        for (int i = 0; i < inCount; i++)
        {
            float d = Vector2.Dot(refNormal, incNormals[i]);
            if (d < minDot) { minDot = d; inc = i; }
        }
        var i1 = incPoints[inc];
        var i2 = incPoints[(inc + 1) % inCount];
        var v11 = refPoints[edge];
        var v12 = refPoints[(edge + 1) % rn];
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

    /// <summary>Keeps the part of segment a–b on the inner side of the line dot(normal, x) = offset; false when none is left.</summary>
    public static bool Clip(ref Vector2 a, ref Vector2 b, Vector2 normal, float offset)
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

    /// <summary>The face of polygon A that the points of polygon B lie furthest beyond, and how far (negative: overlapping).</summary>
    public static float MaxSeparation(ReadOnlySpan<Vector2> pa, ReadOnlySpan<Vector2> na, ReadOnlySpan<Vector2> pb, out int edge)
    {
        edge = 0;
        float best = float.MinValue;
        for (int i = 0; i < pa.Length; i++)
        {
            var n = na[i];
            var v = pa[i];
            float s = float.MaxValue;
            for (int j = 0; j < pb.Length; j++) s = MathF.Min(s, Vector2.Dot(n, pb[j] - v));
            if (s > best) { best = s; edge = i; }
        }
        return best;
    }
}
