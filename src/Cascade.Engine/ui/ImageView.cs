namespace Cascade.Engine;

/// <summary>A picture (or a plain colour without one) filling its rectangle; <see cref="FillAmount"/> shows its left part.</summary>
public sealed class ImageView : UiGraphic
{
    private float _fill = 1f;

    /// <summary>The picture shown; none fills with the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>0..1: the share shown, from the left edge (progress bars).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }
}
