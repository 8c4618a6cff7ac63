namespace Cascade.Engine;

/// <summary>A region of a texture drawn as a picture; its world size is the region's pixels divided by <see cref="PixelsPerUnit"/>.</summary>
public sealed class Sprite
{
    /// <summary>A region <paramref name="rect"/> (pixels, from the bottom-left) of <paramref name="texture"/>; <paramref name="pixelsPerUnit"/> of it make one world unit.</summary>
    public Sprite(Texture texture, Rect rect, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>The picture it is cut from.</summary>
    public Texture Texture { get; }
    /// <summary>Its name (the texture's when none was given).</summary>
    public string Name { get; set; }
    /// <summary>Region in texture pixels, from the bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>Texture pixels per world unit (default 100).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), pixelsPerUnit, texture.Name);

    /// <summary>Size in world units at scale 1.</summary>
    public System.Numerics.Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Its name.</summary>
    public override string ToString() => Name;
}
