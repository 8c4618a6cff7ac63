namespace Cascade.Engine;

/// <summary>Something a screen draws in its object's layout rectangle: pictures and text.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Colour (tint of a picture).</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes pointer hits (and so hides what lies behind it from the pointer).</summary>
    public virtual bool BlocksPointer { get; set; } = true;
}
