namespace Cascade.Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a screen: its elements are drawn above the world, canvases in rising
/// <see cref="SortingOrder"/> (equal orders in creation order). A canvas covers the whole screen;
/// one nested in another is drawn as a screen of its own.
/// </summary>
public sealed class Canvas : Component
{
    private UiSystem? _ui;

    public int SortingOrder { get; set; }

    /// <summary>Kept for screens that ask for it; every mode is drawn over the whole screen.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>The camera a camera-space canvas names (kept, not used for placement).</summary>
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;

    internal long Sequence { get; private set; }

    /// <summary>Canvas units to screen pixels: the scaler's factor, or 1 without a scaler.</summary>
    public float ScaleFactor
    {
        get
        {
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
