using System.Numerics;
using System.Runtime.CompilerServices;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Cascade.Engine;

/// <summary>Conversions between our vectors and the solver's, and shape placement helpers.</summary>
internal static class ShapeMath
{
    /// <summary>Smallest half-extent or radius a shape may have, metres.</summary>
    internal const float MinExtent = 1e-4f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>Length of the longer of the two axes of a 2-D placement.</summary>
    internal static float MaxScale(in Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Max(sx, sy);
    }

    internal static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    /// <summary>Local points placed in the host frame, counter-clockwise; false when they enclose no area.</summary>
    internal static bool ToHostPolygon(ReadOnlySpan<Vector2> local, in Matrix3x2 toHost, out ShapeGeometry g, out string why)
    {
        g = default;
        int n = local.Length;
        g.Count = n;
        float area2 = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Vector2.Transform(local[i], toHost);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { why = "a point is not a number"; return false; }
            g.Points[i] = p;
        }
        for (int i = 0; i < n; i++)
        {
            var a = g.Points[i];
            var b = g.Points[(i + 1) % n];
            area2 += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area2) < MinExtent * MinExtent * 4)
        {
            why = "its points enclose no area (zero size or zero scale)";
            return false;
        }
        // A mirrored object (negative scale) turns the winding round.
        if (area2 < 0)
            for (int i = 0, j = n - 1; i < j; i++, j--) (g.Points[i], g.Points[j]) = (g.Points[j], g.Points[i]);
        why = "";
        return true;
    }
}
