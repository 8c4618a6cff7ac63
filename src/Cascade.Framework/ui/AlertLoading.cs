using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>The loading indicator over every other screen, with an optional caption.</summary>
public class AlertLoading : BaseComponent
{
    private TextLabel? _loadingText;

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
        if (caption)
            _loadingText.Text = msg!;
    }

    public virtual void Hide() => Owner.SetActive(false);
}
