using System.Numerics;

namespace Cascade.Engine;

// The narrow phase on the solver's shapes: their world points handed to the shape functions.
internal sealed partial class CascadeSolver
{
    private ReadOnlySpan<Vector2> WorldPoints(int shape) => _world.AsSpan(_shapes[shape].Points, _shapes[shape].Count);

    private ReadOnlySpan<Vector2> WorldNormals(int shape) => _worldNormals.AsSpan(_shapes[shape].Points, _shapes[shape].Count);

    /// <summary>Contact points of two shapes closer than <paramref name="margin"/>; false when the kinds cannot meet.</summary>
    private bool Collide(int sa, int sb, float margin, ref Manifold m)
    {
        ref var a = ref _shapes[sa];
        ref var b = ref _shapes[sb];
        if (a.Circle && b.Circle)
        {
            NarrowPhase.Circles(a.WCentre, a.Radius, b.WCentre, b.Radius, margin, ref m);
            return true;
        }
        if (!a.Circle && b.Circle)
        {
            NarrowPhase.PolygonCircle(WorldPoints(sa), WorldNormals(sa), b.WCentre, b.Radius, margin, ref m);
            return true;
        }
        if (a.Circle && !b.Circle)
        {
            NarrowPhase.PolygonCircle(WorldPoints(sb), WorldNormals(sb), a.WCentre, a.Radius, margin, ref m);
            m.Flip = true;
            return true;
        }
        NarrowPhase.Polygons(WorldPoints(sa), WorldNormals(sa), WorldPoints(sb), WorldNormals(sb), margin, ref m);
        return true;
    }
}
