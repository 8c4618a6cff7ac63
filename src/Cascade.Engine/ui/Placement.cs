using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Where a screen element sits in its parent, in canvas units: the anchors pick a point (or a
/// stretch) of the parent, the pivot is the element's own point that <see cref="Position"/>
/// moves from there, and <see cref="Size"/> is the size beyond what the anchors span (the
/// element's whole size when both anchors are one point).
/// </summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary><paramref name="size"/> units large, its centre <paramref name="position"/> away from the parent's point <paramref name="anchor"/> (0..1 of the parent).</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, Middle, position, size);

    /// <summary>As <see cref="At(Vector2, Vector2, Vector2)"/>, placing the element's point <paramref name="pivot"/> instead of its centre.</summary>
    public static Placement At(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) => new(anchor, anchor, pivot, position, size);

    /// <summary>The parent's whole rectangle, <paramref name="inset"/> units in from every edge.</summary>
    public static Placement Fill(float inset = 0) => new(Vector2.Zero, Vector2.One, Middle, Vector2.Zero, Vector2.Zero - new Vector2(2 * inset));

    /// <summary>Writes this placement into a layout rectangle.</summary>
    public void ApplyTo(LayoutRect rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.AnchoredPosition = Position;
        rect.SizeDelta = Size;
    }
}
