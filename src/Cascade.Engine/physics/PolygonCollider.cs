using System.Numerics;

namespace Cascade.Engine;

/// <summary>A convex polygon of 3 to 8 points in local units (default: the unit square).</summary>
public class PolygonCollider : Collider
{
    private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>Corner points, local units, convex, either winding. Assign a new array to change the shape.</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); }
    }

    internal override bool Measure(in Matrix3x2 toHost, out ShapeGeometry geometry)
    {
        geometry = default;
        var pts = _points;
        if (pts.Length < 3 || pts.Length > Solver.MaxPolygonPoints)
        {
            WarnInvalidShape($"{pts.Length} points (3 to {Solver.MaxPolygonPoints} are allowed)");
            return false;
        }
        Span<Vector2> local = stackalloc Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) local[i] = pts[i] + Offset;
        if (ShapeMath.ToHostPolygon(local, toHost, out geometry, out var why)) return true;
        WarnInvalidShape(why);
        return false;
    }
}
