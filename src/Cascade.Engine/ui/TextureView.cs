namespace Cascade.Engine;

/// <summary>A whole texture stretched over its rectangle (downloaded pictures, camera shots).</summary>
public sealed class TextureView : UiGraphic
{
    /// <summary>The picture shown, whole; none shows nothing.</summary>
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, 0..1 from the bottom-left (default all of it).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
