using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The toast: a short message on a background sized to it, gone by itself. It is a dialog in
/// kind but is made by the alert manager without the dialog manager: no mask, no registry.
/// </summary>
public class Alert : Dialog
{
    /// <summary>Width of a toast whose text is short, canvas units.</summary>
    public const float MinWidth = 500f;

    /// <summary>Share of the screen's width a long toast may take.</summary>
    public const float MaxScreenShare = 0.56f;

    /// <summary>Seconds between the close and the toast's removal; the toast fades out over them.</summary>
    public const float CloseDelay = 0.5f;

    /// <summary>Seconds the toast takes to fade in.</summary>
    public const float FadeInTime = 0.15f;

    private ImageView? _bgImage;
    private TextLabel? _messageText;

    /// <summary>Finds its label and background in the template.</summary>
    protected override void OnCreate()
    {
        _bgImage = GetCompoentWithPath<ImageView>("AlertBg");
        _messageText = GetCompoentWithPath<TextLabel>("AlertBg/MessgaeText");
    }

    /// <summary>
    /// Shows <paramref name="str"/>: the background is <see cref="MinWidth"/> wide for a short
    /// text, as wide as the text for a longer one, and at most <see cref="MaxScreenShare"/> of the
    /// screen's width (taken in the canvas's units), where the text wraps and the background
    /// grows in height to hold it. <paramref name="time"/> is the manager's to keep.
    /// </summary>
    public void Init(string? str, float time)
    {
        base.Init(null);
        if (_messageText == null || _bgImage == null)
            return;
        _messageText.Text = str ?? "";
        Fade(0f, 1f, FadeInTime);
        var bg = _bgImage.Owner.GetComponent<LayoutRect>();
        var label = _messageText.Owner.GetComponent<LayoutRect>();
        if (bg == null)
            return;
        // The label sits inside the background with margins; the background must hold them too.
        var margins = label != null ? -label.SizeDelta : System.Numerics.Vector2.Zero;
        float pw = _messageText.PreferredWidth + margins.X;
        float width = pw < MinWidth ? MinWidth : MathF.Min(pw, MaxScreenShare * ScreenWidthInCanvasUnits());
        Utility.Widgets.SetWidth(bg, width);
        float textHeight = _messageText.PreferredHeight;
        Utility.Widgets.SetHeight(bg, MathF.Max(bg.SizeDelta.Y, textHeight + margins.Y));
    }

    /// <summary>Removes the toast <see cref="CloseDelay"/> seconds from now.</summary>
    public void Close()
    {
        Fade(1f, 0f, CloseDelay);
        RoutineManager.Instance.Delay(CloseDelay, () =>
        {
            if (this.IsAlive())
                SceneObject.Destroy(Owner);
        });
    }

    /// <summary>Fades the toast's group, when it has one, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void Fade(float from, float to, float seconds)
    {
        if (Owner.GetComponent<CanvasGroup>() is not { } group)
            return;
        group.Alpha = from;
        Tween.FloatTo(from, to, seconds, a => group.Alpha = a, Ease.Linear, () => group.IsAlive());
    }

    private float ScreenWidthInCanvasUnits()
    {
        var canvas = Owner.GetComponentInParent<Canvas>();
        float factor = canvas != null ? canvas.ScaleFactor : 1f;
        return Screen.Width / (factor > 0 ? factor : 1f);
    }
}
