using System.Numerics;

namespace Cascade.Engine;

/// <summary>The shape a <see cref="ShapeRenderer"/> draws.</summary>
public enum ShapeKind
{
    /// <summary>A disc.</summary>
    Circle,
    /// <summary>A rectangle.</summary>
    Box,
    /// <summary>A convex polygon of the renderer's points.</summary>
    Polygon,
}

/// <summary>A flat or shaded shape in the material's "_BaseColor": balls, pegs, walls and gate bodies.</summary>
public sealed class ShapeRenderer : Renderer
{
    /// <summary>The shape drawn.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Circle;
    /// <summary>Width and height in world units before the object's scale (a circle's diameter is X).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Corner points in local units (before scale), for <see cref="ShapeKind.Polygon"/>.</summary>
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();
    /// <summary>A lit, shaded look (balls); otherwise flat.</summary>
    public bool Shaded { get; set; }

    private Vector2[] _placed = Array.Empty<Vector2>();

    internal override void Emit(DrawList list)
    {
        if (Shape == ShapeKind.Polygon)
        {
            EmitPolygon(list);
            return;
        }
        var t = Transform;
        var color = MaterialColor;
        var pos = t.Position;
        var s = t.LossyScale;
        var size = new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        if (Shape == ShapeKind.Circle) size.Y = size.X;
        ref var c = ref list.AddNew();
        c.Kind = Shape == ShapeKind.Box ? DrawKind.Box : Shaded ? DrawKind.ShadedCircle : DrawKind.Circle;
        c.Center = new Vector2(pos.X, pos.Y);
        c.Size = size;
        c.Angle = Shape == ShapeKind.Box ? t.Angle : 0;
        c.Color = color;
    }

    // Apart from the balls' path, which runs thousands of times a frame.
    private void EmitPolygon(DrawList list)
    {
        if (Points.Length < 3) return;
        var m = Transform.LocalToWorld;
        // The corners are placed anew each frame into the renderer's own array: a draw list
        // holds them until the next one is built.
        if (_placed.Length != Points.Length) _placed = new Vector2[Points.Length];
        var pts = _placed;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = Vector3.Transform(new Vector3(Points[i], 0), m);
            pts[i] = new Vector2(p.X, p.Y);
        }
        list.Add(new DrawCommand { Kind = DrawKind.Polygon, Points = pts, Color = MaterialColor });
    }
}
