using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Fits its canvas's scaler to the configured reference resolution and follows the screen's
/// height when the screen is squarer than 1.7 : 1 (tablets), its width otherwise (phones).
/// </summary>
public sealed class CanvasFix : Component
{
    /// <summary>When the fit is made.</summary>
    public enum FixLifeCycle
    {
        /// <summary>When the component is created.</summary>
        Created = 0,
        /// <summary>Each time it is enabled.</summary>
        Enabled = 1,
        /// <summary>On its first frame.</summary>
        FirstFrame = 2,
    }

    /// <summary>When the fit is made (at creation by default).</summary>
    public FixLifeCycle _fixLifeCycle = FixLifeCycle.Created;
    private CanvasScaling? _canvasScaler;

    /// <summary>Fits now when set to fit at creation.</summary>
    protected override void OnCreate()
    {
        if (_fixLifeCycle == FixLifeCycle.Created)
            Fix();
    }

    /// <summary>Fits now when set to fit on enabling.</summary>
    protected override void OnEnabled()
    {
        if (_fixLifeCycle == FixLifeCycle.Enabled)
            Fix();
    }

    /// <summary>Fits now when set to fit on the first frame.</summary>
    protected override void OnFirstFrame()
    {
        if (_fixLifeCycle == FixLifeCycle.FirstFrame)
            Fix();
    }

    /// <summary>Fits the canvas's scaler to the reference resolution and the screen's shape.</summary>
    public void Fix()
    {
        _canvasScaler = Owner.GetComponent<CanvasScaling>();
        if (_canvasScaler == null)
            return;
        _canvasScaler.Mode = CanvasScaleMode.ScaleWithScreenSize;
        _canvasScaler.ReferenceResolution = FrameworkConfig.ReferenceResolution;
        _canvasScaler.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height);
    }

    /// <summary>1 (follow the height) when the longer side over the shorter is below 1.7, else 0 (follow the width).</summary>
    public static float MatchFor(int width, int height)
    {
        float longer = Math.Max(width, height), shorter = Math.Max(1, Math.Min(width, height));
        return longer / shorter < 1.7f ? 1f : 0f;
    }
}
