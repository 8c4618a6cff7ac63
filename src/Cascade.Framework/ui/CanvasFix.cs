using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Fits its canvas's scaler to the configured reference resolution and follows the screen's
/// height when the screen is squarer than 1.7 : 1 (tablets), its width otherwise (phones).
/// </summary>
public sealed class CanvasFix : Component
{
    public enum FixLifeCycle
    {
        Created = 0,
        Enabled = 1,
        FirstFrame = 2,
    }

    public FixLifeCycle _fixLifeCycle = FixLifeCycle.Created;
    private CanvasScaling? _canvasScaler;

    protected override void OnCreate()
    {
        if (_fixLifeCycle == FixLifeCycle.Created)
            Fix();
    }

    protected override void OnEnabled()
    {
        if (_fixLifeCycle == FixLifeCycle.Enabled)
            Fix();
    }

    protected override void OnFirstFrame()
    {
        if (_fixLifeCycle == FixLifeCycle.FirstFrame)
            Fix();
    }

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
