using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Placement of a screen element inside its parent's rectangle, in canvas units. The anchors pick
/// a point (or a stretch) of the parent, <see cref="AnchoredPosition"/> moves the pivot from there,
/// and <see cref="SizeDelta"/> is the size beyond what the anchors span. The object's local scale
/// scales the element (and its children) about its pivot; rotation is not applied to screens.
/// </summary>
public sealed class LayoutRect : Component
{
    /// <summary>Lower-left anchor, 0..1 of the parent.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, 0..1 of the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element that <see cref="AnchoredPosition"/> places, 0..1 of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Pivot offset from the anchor point, canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size minus the span of the anchors, canvas units (default 100 × 100).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Width and height in canvas units (the anchors' span of the parent plus <see cref="SizeDelta"/>).</summary>
    public Vector2 Size => UiLayout.LocalRect(this, UiLayout.SpaceOf(Transform.Parent).Rect).Size;

    /// <summary>The element's rectangle in its parent's space, canvas units, before its own scale.</summary>
    public Rect Rect => UiLayout.LocalRect(this, UiLayout.SpaceOf(Transform.Parent).Rect);

    /// <summary>The element's rectangle on the screen in pixels, origin bottom-left, scales applied.</summary>
    public Rect GetScreenRect()
    {
        var space = UiLayout.SpaceOf(Transform);
        return space.ToScreen(space.Rect);
    }

    /// <summary>Sets the width, keeping the anchors (the size delta takes the difference).</summary>
    public void SetWidth(float width)
    {
        var s = Size;
        SizeDelta = SizeDelta with { X = SizeDelta.X + width - s.X };
    }

    /// <summary>Sets the height, keeping the anchors.</summary>
    public void SetHeight(float height)
    {
        var s = Size;
        SizeDelta = SizeDelta with { Y = SizeDelta.Y + height - s.Y };
    }

    /// <summary>Tweens <see cref="AnchoredPosition"/> to <paramref name="target"/>.</summary>
    public Tween AnchoredPositionTo(Vector2 target, float seconds, Ease ease = Ease.Linear) =>
        Tween.Vector2To(AnchoredPosition, target, seconds, v => AnchoredPosition = v, ease, () => this.IsAlive());
}
