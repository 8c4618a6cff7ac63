using System.Text;
using System.Globalization;

namespace Cascade.Engine;

/// <summary>
/// A single line of typed text. A press on it focuses it; typed characters are added, Backspace
/// removes the last one, Enter submits and leaves the field, a press elsewhere leaves it.
/// <see cref="Label"/> shows the text, or the <see cref="Placeholder"/> dimmed while it is empty.
/// </summary>
public sealed class TextInput : Component, IPointerHandler
{
    private string _text = "";
    private string _placeholder = "";
    private TextLabel? _label;

    /// <summary>Whether it takes focus and text.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Called with the text after every change.</summary>
    public HandlerList<Action<string>> OnValueChanged { get; } = new();
    /// <summary>Called with the text when Enter is pressed in the field.</summary>
    public HandlerList<Action<string>> OnSubmit { get; } = new();

    /// <summary>The label that shows the text.</summary>
    public TextLabel? Label
    {
        get => _label;
        set { _label = value; Refresh(); }
    }

    /// <summary>The text typed.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            value = value.Replace("\n", "").Replace("\r", "");
            if (CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > CharacterLimit)
                value = new StringInfo(value).SubstringByTextElements(0, CharacterLimit);
            if (value == _text) return;
            _text = value;
            Refresh();
            OnValueChanged.Raise(value);
        }
    }

    /// <summary>The text shown while it is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set { _placeholder = value ?? ""; Refresh(); }
    }

    /// <summary>Whether typed text goes here.</summary>
    public bool IsFocused => (Owner.Runtime ?? Runtime.Current)?.Ui.Focused == this;

    /// <summary>Takes the typed text from now on.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        UiSystem.For(this)?.SetFocus(this);
    }

    /// <summary>Gives the typed text up.</summary>
    public void Blur()
    {
        var ui = UiSystem.For(this);
        if (ui?.Focused == this) ui.SetFocus(null);
    }

    /// <summary>Typed characters and editing keys of this frame, while focused.</summary>
    internal void Apply(string typed, bool backspace, bool submit)
    {
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\b') { RemoveLast(); continue; }
            if (rune.Value == '\n' || rune.Value == '\r') { submit = true; continue; }
            if (Rune.IsControl(rune)) continue;
            if (CharacterLimit > 0 && new StringInfo(_text).LengthInTextElements >= CharacterLimit) continue;
            Text = _text + rune.ToString();
        }
        if (backspace) RemoveLast();
        if (submit)
        {
            Blur();
            OnSubmit.Raise(_text);
        }
    }

    private void RemoveLast()
    {
        if (_text.Length == 0) return;
        var info = new StringInfo(_text);
        Text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    private void Refresh()
    {
        if (_label == null) return;
        bool empty = _text.Length == 0;
        _label.RichText = false;
        _label.Text = empty ? _placeholder : _text;
        _label.Dimmed = empty;
    }

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (Interactable && UiSystem.GroupsInteractable(Owner)) Focus();
    }

    /// <summary>A disabled input gives up focus.</summary>
    protected override void OnDisabled() => Blur();
}
