using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>The loading indicator over every other screen, with an optional caption.</summary>
public class AlertLoading : BaseComponent
{
    /// <summary>Widest the caption grows, canvas units; a longer one wraps.</summary>
    public const float CaptionMaxWidth = 900f;

    /// <summary>Room beside the caption's text inside its background, canvas units.</summary>
    private const float CaptionPadding = 96f;

    private TextLabel? _loadingText;

    /// <summary>Finds its label in the template.</summary>
    protected override void OnCreate() => _loadingText = GetCompoentWithPath<TextLabel>("LoadingText");

    /// <summary>Shows the indicator above the other alerts, with <paramref name="msg"/> as caption when it is not empty.</summary>
    public virtual void Show(string? msg)
    {
        Owner.SetActive(true);
        Transform.SetAsLastSibling();
        if (_loadingText == null)
            return;
        bool caption = !string.IsNullOrEmpty(msg);
        _loadingText.Owner.SetActive(caption);
        if (!caption)
            return;
        _loadingText.Text = msg!;
        // A caption with a background of its own is sized to its text.
        if (_loadingText.Owner.GetComponent<ImageView>() != null && _loadingText.Owner.GetComponent<LayoutRect>() is { } rect)
            Utility.Widgets.SetWidth(rect, MathF.Min(CaptionMaxWidth, _loadingText.PreferredWidth + CaptionPadding));
    }

    /// <summary>Hides the indicator.</summary>
    public virtual void Hide() => Owner.SetActive(false);
}
