using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cascade.Engine;

/// <summary>The solver's small maths in two dimensions.</summary>
internal static class SolverMath
{
    /// <summary>Turns <paramref name="v"/> by the angle whose cosine and sine are given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Rotate(float cos, float sin, Vector2 v) => new(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);

    /// <summary>The z of the cross product of two vectors in the plane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The velocity of a point at <paramref name="r"/> from the centre of a body turning at <paramref name="w"/> rad/s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 CrossSV(float w, Vector2 r) => new(-w * r.Y, w * r.X);
}
