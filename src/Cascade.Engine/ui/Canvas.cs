namespace Cascade.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>In front of a camera, at its plane distance.</summary>
    ScreenSpaceCamera,
    /// <summary>In the world, as an object.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a screen: its elements are drawn above the world, canvases in rising
/// <see cref="SortingOrder"/> (equal orders in creation order). A canvas covers the whole screen;
/// one nested in another keeps its place among its parent's elements (and their groups and clips)
/// but is drawn, and hit, at its own sorting order.
/// </summary>
public sealed class Canvas : Component
{
    private UiSystem? _ui;

    /// <summary>Draw order among canvases; higher on top, and tapped first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Kept for screens that ask for it; every mode is drawn over the whole screen.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>The camera a camera-space canvas names (kept, not used for placement).</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance in front of the camera (camera mode).</summary>
    public float PlaneDistance { get; set; } = 100f;

    internal long Sequence { get; private set; }

    /// <summary>Canvas units to screen pixels: the scaler's factor, or 1 without a scaler (a nested canvas uses its root's).</summary>
    public float ScaleFactor
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.Owner.GetComponent<Canvas>() is { } outer && !UiLayout.IsNested(outer)) return outer.ScaleFactor;
            var s = Owner.GetComponent<CanvasScaling>();
            return s != null && s.Enabled ? s.ScaleFactor : 1f;
        }
    }

    internal override void Attached()
    {
        _ui = UiSystem.For(this);
        Sequence = _ui?.RegisterCanvas(this) ?? 0;
    }

    internal override void Detached() => _ui?.UnregisterCanvas(this);
}
