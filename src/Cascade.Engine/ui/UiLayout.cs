using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// A rectangle in some element's own space with the mapping from that space to screen pixels
/// (a scale and an offset per axis; screens are never rotated).
/// </summary>
internal readonly record struct UiSpace(Rect Rect, float Sx, float Sy, float Tx, float Ty)
{
    public Vector2 ToScreen(Vector2 p) => new(p.X * Sx + Tx, p.Y * Sy + Ty);

    public Rect ToScreen(Rect r)
    {
        var a = ToScreen(r.Min);
        var b = ToScreen(r.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The space of a child element placed by <paramref name="lr"/> in this space.</summary>
    public UiSpace Child(LayoutRect lr)
    {
        var r = UiLayout.LocalRect(lr, Rect);
        var s = lr.Transform.LocalScale;
        if (s.X == 1f && s.Y == 1f) return this with { Rect = r };
        // Scale about the pivot: p' = pivot + (p - pivot) * s, then this space's mapping.
        var pivot = new Vector2(r.X + r.Width * lr.Pivot.X, r.Y + r.Height * lr.Pivot.Y);
        return new UiSpace(r, Sx * s.X, Sy * s.Y, Tx + Sx * pivot.X * (1 - s.X), Ty + Sy * pivot.Y * (1 - s.Y));
    }
}

internal static class UiLayout
{
    /// <summary>Where a layout rectangle sits in its parent's rectangle.</summary>
    internal static Rect LocalRect(LayoutRect lr, Rect parent)
    {
        var aMin = new Vector2(parent.X + parent.Width * lr.AnchorMin.X, parent.Y + parent.Height * lr.AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * lr.AnchorMax.X, parent.Y + parent.Height * lr.AnchorMax.Y);
        var size = aMax - aMin + lr.SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * lr.Pivot + lr.AnchoredPosition;
        return new Rect(pivotPos.X - size.X * lr.Pivot.X, pivotPos.Y - size.Y * lr.Pivot.Y, size.X, size.Y);
    }

    /// <summary>The whole screen of a canvas: canvas units scaled to pixels by its scaler.</summary>
    internal static UiSpace CanvasSpace(Canvas canvas)
    {
        float f = canvas.ScaleFactor;
        return new UiSpace(new Rect(0, 0, Screen.Width / f, Screen.Height / f), f, f, 0, 0);
    }

    /// <summary>
    /// The space of <paramref name="t"/>'s element: down from its canvas through every layout
    /// rectangle on the way. Objects without one pass their parent's space on; an element outside
    /// every canvas is placed on the plain screen.
    /// </summary>
    internal static UiSpace SpaceOf(Transform? t)
    {
        if (t == null) return new UiSpace(new Rect(0, 0, Screen.Width, Screen.Height), 1, 1, 0, 0);
        var canvas = t.Owner.GetComponent<Canvas>();
        // A canvas inside another one only sorts on its own; it is placed like any element.
        if (canvas != null && !IsNested(canvas)) return CanvasSpace(canvas);
        var parent = SpaceOf(t.Parent);
        var lr = t.Owner.GetComponent<LayoutRect>();
        return lr != null ? parent.Child(lr) : parent;
    }

    /// <summary>True for a canvas with another canvas above it.</summary>
    internal static bool IsNested(Canvas canvas)
    {
        for (var p = canvas.Transform.Parent; p != null; p = p.Parent)
            if (p.Owner.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
