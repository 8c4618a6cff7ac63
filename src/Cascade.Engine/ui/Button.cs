namespace Cascade.Engine;

/// <summary>A control that calls its listeners when pressed and released inside it.</summary>
public sealed class Button : Component, IPointerHandler
{
    /// <summary>Whether it answers taps.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Listeners called on a click, in order.</summary>
    public HandlerList<Action> OnClick { get; } = new();

    /// <summary>Held down right now (drawn a little darker).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Calls the listeners as a tap would: only when the button is live and interactable (itself and its groups).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable || !UiSystem.GroupsInteractable(Owner)) return;
        OnClick.Raise();
    }

    void IPointerHandler.OnPointerDown(PointerEvent e) => IsPressed = Interactable;
    void IPointerHandler.OnPointerUp(PointerEvent e) => IsPressed = false;
    void IPointerHandler.OnPointerClick(PointerEvent e) => Click();

    internal override void CopyFrom(Component source, CloneMap map)
    {
        IsPressed = false;
    }
}
