using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Marks the full-screen image behind a dialog, which catches the pointer meant for what lies
/// behind it. A click on it goes to the listeners of <see cref="OnClick"/>.
/// </summary>
public sealed class UIMask : Component, IPointerHandler
{
    /// <summary>Listeners of a click on the mask (a click-to-close dialog's close).</summary>
    public HandlerList<Action<PointerEvent>> OnClick { get; } = new();

    /// <summary>Makes the mask invisible through its group; nothing animates.</summary>
    public void FadeIn(float time) => Utility.Widgets.SetAlpha(Owner, 0);

    /// <summary>Only makes sure the mask has a group.</summary>
    public void FadeOut(float time)
    {
        if (Owner.GetComponent<CanvasGroup>() == null)
            Owner.AddComponent<CanvasGroup>();
    }

    void IPointerHandler.OnPointerClick(PointerEvent e) => OnClick.Raise(e);
}
