using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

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

    internal override Shape? CreateShape(in Matrix3x2 toHost)
    {
        var v = Vertices(toHost);
        return v == null ? null : new PolygonShape(v, Density);
    }

    internal override bool Reshape(Shape shape, in Matrix3x2 toHost)
    {
        var v = Vertices(toHost);
        if (shape is not PolygonShape polygon || v == null) return false;
        polygon.Density = Density;
        polygon.Vertices = v;
        return true;
    }

    private nkast.Aether.Physics2D.Common.Vertices? Vertices(in Matrix3x2 toHost)
    {
        var pts = _points;
        if (pts.Length < 3 || pts.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            WarnInvalidShape($"{pts.Length} points (3 to {nkast.Aether.Physics2D.Settings.MaxPolygonVertices} are allowed)");
            return null;
        }
        Span<Vector2> local = stackalloc Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) local[i] = pts[i] + Offset;
        var v = ShapeMath.ToHostPolygon(local, toHost, out var why);
        if (v == null) WarnInvalidShape(why);
        return v;
    }
}
