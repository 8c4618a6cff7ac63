using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Content larger than its viewport, moved by dragging. Only what lies inside the viewport shows.
/// <see cref="NormalizedPosition"/> is 0..1 per axis: x 0 = left edge shown, y 1 = top shown.
/// </summary>
public sealed class ScrollView : Component, IPointerHandler
{
    private LayoutRect? _viewport;

    /// <summary>The element that scrolls.</summary>
    public LayoutRect? Content { get; set; }

    /// <summary>The visible window; it clips what lies below it.</summary>
    public LayoutRect? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (value != null && value.Owner.GetComponent<RectClip>() == null) value.Owner.AddComponent<RectClip>();
        }
    }

    /// <summary>Whether it scrolls sideways.</summary>
    public bool Horizontal { get; set; }
    /// <summary>Whether it scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Called with the normalised position when the content moves.</summary>
    public HandlerList<Action<Vector2>> OnValueChanged { get; } = new();

    /// <summary>Scroll position, 0..1 on both axes (0, 0: left and bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryRects(out var vp, out var ct, out _)) return Vector2.Zero;
            return new Vector2(Norm(vp.X - ct.X, ct.Width - vp.Width, 0f), Norm(vp.Y - ct.Y, ct.Height - vp.Height, 1f));
        }
        set
        {
            if (Content == null || !TryRects(out var vp, out var ct, out var parentScale)) return;
            float hx = ct.Width - vp.Width, hy = ct.Height - vp.Height;
            float dx = hx > 0 ? (vp.X - Math.Clamp(value.X, 0, 1) * hx) - ct.X : 0;
            float dy = hy > 0 ? (vp.Y - Math.Clamp(value.Y, 0, 1) * hy) - ct.Y : 0;
            if (dx == 0 && dy == 0) return;
            Content.AnchoredPosition += new Vector2(dx / parentScale.X, dy / parentScale.Y);
            Notify();
        }
    }

    /// <summary>Scroll position up and down, 0 (bottom) .. 1 (top).</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    /// <summary>Scroll position sideways, 0 (left) .. 1 (right).</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    private static float Norm(float shown, float hidden, float whenFits) =>
        hidden <= 0 ? whenFits : Math.Clamp(shown / hidden, 0f, 1f);

    /// <summary>Viewport and content on the screen, and the screen pixels per content unit.</summary>
    private bool TryRects(out Rect viewport, out Rect content, out Vector2 parentScale)
    {
        viewport = content = default;
        parentScale = Vector2.One;
        if (Content == null || Viewport == null) return false;
        var vs = UiLayout.SpaceOf(Viewport.Transform);
        viewport = vs.ToScreen(vs.Rect);
        var cs = UiLayout.SpaceOf(Content.Transform);
        content = cs.ToScreen(cs.Rect);
        var ps = UiLayout.SpaceOf(Content.Transform.Parent);
        parentScale = new Vector2(ps.Sx == 0 ? 1 : ps.Sx, ps.Sy == 0 ? 1 : ps.Sy);
        return true;
    }

    /// <summary>Moves the content by screen pixels (y up), as a drag would, within its bounds.</summary>
    internal void ScrollBy(Vector2 pixels) => DragBy(pixels);

    private void DragBy(Vector2 delta)
    {
        if (Content == null || !TryRects(out var vp, out var ct, out var scale)) return;
        float dx = Horizontal ? delta.X : 0, dy = Vertical ? delta.Y : 0;
        // Keep the viewport covered: the content's edges never come inside it.
        if (dx != 0)
        {
            float lo = Math.Min(vp.XMax - ct.Width, vp.X), hi = vp.X;
            dx = Math.Clamp(ct.X + dx, lo, hi) - ct.X;
        }
        if (dy != 0)
        {
            float lo = vp.YMax - ct.Height, hi = Math.Max(vp.YMax - ct.Height, vp.Y);
            dy = Math.Clamp(ct.Y + dy, lo, hi) - ct.Y;
        }
        if (dx == 0 && dy == 0) return;
        Content.AnchoredPosition += new Vector2(dx / scale.X, dy / scale.Y);
        Notify();
    }

    private void Notify()
    {
        var p = NormalizedPosition;
        OnValueChanged.Raise(p);
    }

    void IPointerHandler.OnPointerDrag(PointerEvent e) => DragBy(e.Delta);
    bool IPointerHandler.TakesDrags => true;
}
