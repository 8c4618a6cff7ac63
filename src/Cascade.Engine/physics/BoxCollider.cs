using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Cascade.Engine;

/// <summary>A rectangle centred on the object (plus <see cref="Collider.Offset"/>), turning with it.</summary>
public class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units (default 1 × 1).</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override Shape? CreateShape(in Matrix3x2 toHost)
    {
        var corners = Corners(toHost);
        return corners == null ? null : new PolygonShape(corners, Density);
    }

    internal override bool Reshape(Shape shape, in Matrix3x2 toHost)
    {
        var corners = Corners(toHost);
        if (shape is not PolygonShape polygon || corners == null) return false;
        polygon.Density = Density;
        polygon.Vertices = corners;
        return true;
    }

    private nkast.Aether.Physics2D.Common.Vertices? Corners(in Matrix3x2 toHost)
    {
        var h = _size * 0.5f;
        Span<Vector2> local = stackalloc Vector2[4];
        local[0] = Offset + new Vector2(-h.X, -h.Y);
        local[1] = Offset + new Vector2(h.X, -h.Y);
        local[2] = Offset + new Vector2(h.X, h.Y);
        local[3] = Offset + new Vector2(-h.X, h.Y);
        var v = ShapeMath.ToHostPolygon(local, toHost, out var why);
        if (v == null) WarnInvalidShape(why);
        return v;
    }
}
