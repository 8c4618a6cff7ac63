using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Grows the dialog from nothing to its full size, overshooting a little, and shrinks it back.</summary>
public sealed class DialogShowHideScaleAnim : DialogShowHideBaseAnim
{
    /// <summary>The ease of the growth.</summary>
    public Ease _showEase = Ease.OutBack;
    /// <summary>The ease of the shrinking.</summary>
    public Ease _hideEase = Ease.InBack;
    private Tween? _twn;
    private float _oldScale = 1f;

    /// <summary>0.4 s to grow, 0.3 s to shrink.</summary>
    public DialogShowHideScaleAnim()
    {
        durationIn = 0.4f;
        durationOut = 0.3f;
    }

    /// <summary>Grows the dialog from nothing to its size.</summary>
    public override void ShowWithAnim(Action? ac)
    {
        Transform.LocalScale = Vector3.Zero;
        _twn?.Kill();
        _oldScale = 1f;
        if (Owner.GetComponent<DialogFix>() != null)
            _oldScale = DialogFix.GetScale();
        _twn = Tween.ScaleTo(Transform, new Vector3(_oldScale), durationIn, _showEase).OnComplete(() => ac?.Invoke());
    }

    /// <summary>Shrinks the dialog to nothing.</summary>
    public override void CloseWithAnim(Action? ac)
    {
        // A close that interrupts the show first jumps to full size.
        Transform.LocalScale = new Vector3(_oldScale);
        _twn?.Kill();
        _twn = Tween.ScaleTo(Transform, Vector3.Zero, durationOut, _hideEase).OnComplete(() => ac?.Invoke());
    }

    /// <summary>Stops the effect with the dialog.</summary>
    protected override void OnDestroyed() => _twn?.Kill();
}
