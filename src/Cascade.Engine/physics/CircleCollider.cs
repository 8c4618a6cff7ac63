/*
 * Places a circle in its host body's frame from a local radius and offset; a new radius goes
 * through ShapeChanged, which requests a rebuild only while the collider is active in a world.
 */
using System.Numerics;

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

    internal override bool Measure(in Matrix3x2 toHost, out ShapeGeometry geometry)
    {
        geometry = default;
        if (!Measure(toHost, out var radius, out var centre)) return false;
        geometry.IsCircle = true;
        geometry.Radius = radius;
        geometry.Centre = centre;
        return true;
    }

    private bool Measure(in Matrix3x2 toHost, out float radius, out Vector2 centre)
    {
        centre = Vector2.Transform(Offset, toHost);
        // Uneven scale still gives a circle: 0.5 under scale (2, 3) becomes 1.5.
        radius = _radius * ShapeMath.MaxScale(toHost);
        // NaN already fails the comparison; IsFinite is there to stop infinity.
        if (radius > ShapeMath.MinExtent && float.IsFinite(radius)) return true;
        // Logged once, until ShapeChanged clears the flag.
        WarnInvalidShape($"radius {radius}");
        return false;
    }
}
