using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Scales a dialog made for 1920 × 1080 (or 1080 × 1920) to the configured reference resolution.</summary>
public sealed class DialogFix : Component
{
    /// <summary>Scales the dialog to the screen when created.</summary>
    protected override void OnCreate() => SetScale();

    /// <summary>Sets the uniform scale, unless a scale effect on the same object applies it as it grows.</summary>
    public void SetScale()
    {
        if (Owner.GetComponent<DialogShowHideScaleAnim>() != null)
            return;
        float s = GetScale();
        Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }

    /// <summary>
    /// The larger of the two axis ratios of the reference resolution to 1920 × 1080 (landscape)
    /// or 1080 × 1920 (portrait, and square).
    /// </summary>
    public static float GetScale()
    {
        var r = FrameworkConfig.ReferenceResolution;
        return r.X > r.Y
            ? MathF.Max(r.X / 1920f, r.Y / 1080f)
            : MathF.Max(r.X / 1080f, r.Y / 1920f);
    }
}
