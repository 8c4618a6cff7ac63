/*
 * Stateless plane-vector helpers, inlined because the contact solve calls them for each point.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

internal sealed partial class CascadeSolver
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 Rotate(float cos, float sin, Vector2 v) => new(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Velocity that spin w gives a point at offset r: w = 2, r = (1, 0) gives (0, 2).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 CrossSV(float w, Vector2 r) => new(-w * r.Y, w * r.X);
}
