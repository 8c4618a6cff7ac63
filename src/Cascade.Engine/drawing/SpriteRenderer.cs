using System.Numerics;

namespace Cascade.Engine;

/// <summary>A picture in the world, tinted by <see cref="Color"/> times the material's "_BaseColor".</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture drawn; none draws nothing.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Tint, multiplied with the picture.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>World size before scale; zero means the sprite's own size (pixels / pixels per unit).</summary>
    public Vector2 Size { get; set; }
    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    internal override void Emit(DrawList list)
    {
        var sprite = Sprite;
        var t = Transform;
        var pos = t.Position;
        var s = t.LossyScale;
        var baseSize = Size != Vector2.Zero ? Size : sprite?.WorldSize ?? Vector2.One;
        var c = Color;
        var m = MaterialColor;
        var color = new Color(c.R * m.R, c.G * m.G, c.B * m.B, c.A * m.A);
        var cmd = new DrawCommand
        {
            Kind = sprite != null ? DrawKind.Texture : DrawKind.Box,
            Center = new Vector2(pos.X, pos.Y),
            Size = new Vector2(baseSize.X * MathF.Abs(s.X), baseSize.Y * MathF.Abs(s.Y)),
            Angle = t.Angle,
            Color = color,
        };
        if (sprite != null)
        {
            cmd.Texture = sprite.Texture;
            cmd.Uv = DrawCommand.UvOf(sprite, FlipX, FlipY);
        }
        list.Add(cmd);
    }
}
