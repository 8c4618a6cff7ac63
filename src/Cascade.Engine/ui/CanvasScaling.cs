using System.Numerics;

namespace Cascade.Engine;

/// <summary>How a canvas's units become pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is one pixel.</summary>
    ConstantPixelSize,
    /// <summary>The reference size is fitted to the screen, matching its width, its height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Scales a canvas with the screen: a layout made for <see cref="ReferenceResolution"/> follows the
/// screen's width (<see cref="MatchWidthOrHeight"/> 0), its height (1), or a blend between them
/// (taken in log space, so 0.5 on a screen twice as wide and equally high gives √2).
/// </summary>
public sealed class CanvasScaling : Component
{
    /// <summary>How units become pixels.</summary>
    public CanvasScaleMode Mode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>Canvas units of the layout (default 540 × 960, the window's default size).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/> (default 1).</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => Compute(Screen.Width, Screen.Height);

    internal float Compute(float screenW, float screenH)
    {
        if (Mode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0 ? ConstantScale : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenW <= 0 || screenH <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenW / r.X), logH = MathF.Log2(screenH / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
