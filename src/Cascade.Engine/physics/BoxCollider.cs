using System.Numerics;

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

    internal override bool Measure(in Matrix3x2 toHost, out ShapeGeometry geometry)
    {
        var h = _size * 0.5f;
        Span<Vector2> local = stackalloc Vector2[4];
        local[0] = Offset + new Vector2(-h.X, -h.Y);
        local[1] = Offset + new Vector2(h.X, -h.Y);
        local[2] = Offset + new Vector2(h.X, h.Y);
        local[3] = Offset + new Vector2(-h.X, h.Y);
        if (ShapeMath.ToHostPolygon(local, toHost, out geometry, out var why)) return true;
        WarnInvalidShape(why);
        return false;
    }
}
