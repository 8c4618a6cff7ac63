using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Where a circle moving along a straight path first touches a still shape, as a fraction of the
/// path: the path is p0 + t·d for t in [0, 1]. A shape the circle already touches at p0, or one it
/// only grazes (going no deeper than <c>slop</c>), is not hit: its contact has it.
/// </summary>
internal static class CircleSweep
{
    /// <summary>No hit along the path.</summary>
    public const float Miss = float.MaxValue;

    /// <summary>A circle of radius <paramref name="r"/> against a circle at <paramref name="centre"/> of radius <paramref name="radius"/> (0 for a corner).</summary>
    public static float AgainstCircle(Vector2 p0, Vector2 d, float r, Vector2 centre, float radius, float slop)
    {
        float reach = r + radius;
        var m = p0 - centre;
        float outside = m.LengthSquared() - reach * reach;
        if (outside < 0) return Miss;
        float a = d.LengthSquared();
        float b = Vector2.Dot(m, d);
        if (a == 0 || b >= 0) return Miss;
        // the nearest the path comes must be deeper than the slop
        float nearest = MathF.Min(-b / a, 1f);
        float inner = MathF.Max(reach - slop, 0);
        if ((m + nearest * d).LengthSquared() >= inner * inner) return Miss;
        float t = (-b - MathF.Sqrt(MathF.Max(b * b - a * outside, 0))) / a;
        return MathF.Max(t, 0);
    }

    /// <summary>
    /// A circle against a convex polygon (counter-clockwise <paramref name="points"/> with their
    /// outward edge <paramref name="normals"/>): the first of its faces, moved out by the radius,
    /// that the centre crosses within the face, or the first corner it comes within the radius of.
    /// </summary>
    public static float AgainstPolygon(Vector2 p0, Vector2 d, float r, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> normals, float slop)
    {
        float best = Miss;
        int n = points.Length;
        for (int i = 0; i < n; i++)
        {
            var v = points[i];
            var normal = normals[i];
            float start = Vector2.Dot(normal, p0 - v) - r;
            float rate = Vector2.Dot(normal, d);
            // behind the face already, moving along or away from it, or not going deeper than the slop
            if (start < -slop || rate >= 0 || start + rate >= -slop) continue;
            float t = MathF.Max(start, 0) / -rate;
            if (t >= best) continue;
            var edge = points[i + 1 == n ? 0 : i + 1] - v;
            float along = Vector2.Dot(p0 + t * d - v, edge);
            if (along < 0 || along > edge.LengthSquared()) continue; // past the face's end: a corner's
            best = t;
        }
        for (int i = 0; i < n; i++) best = MathF.Min(best, AgainstCircle(p0, d, r, points[i], 0, slop));
        return best;
    }
}
