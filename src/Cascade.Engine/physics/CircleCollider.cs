using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Cascade.Engine;

/// <summary>A circle; the larger of the object's two scale factors scales its radius.</summary>
public class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override Shape? CreateShape(in Matrix3x2 toHost)
    {
        if (!Measure(toHost, out var radius, out var centre)) return null;
        return new CircleShape(radius, Density) { Position = centre.ToAether() };
    }

    internal override bool Reshape(Shape shape, in Matrix3x2 toHost)
    {
        if (shape is not CircleShape circle || !Measure(toHost, out var radius, out var centre)) return false;
        circle.Density = Density;
        circle.Radius = radius;
        circle.Position = centre.ToAether();
        return true;
    }

    private bool Measure(in Matrix3x2 toHost, out float radius, out Vector2 centre)
    {
        centre = Vector2.Transform(Offset, toHost);
        radius = _radius * ShapeMath.MaxScale(toHost);
        if (radius > ShapeMath.MinExtent && float.IsFinite(radius)) return true;
        WarnInvalidShape($"radius {radius}");
        return false;
    }
}
