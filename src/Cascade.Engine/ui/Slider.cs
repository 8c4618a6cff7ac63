namespace Cascade.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along its
/// rectangle from left to right. <see cref="FillRect"/> is stretched to the value and
/// <see cref="HandleRect"/> is placed at it.
/// </summary>
public sealed class Slider : Component, IPointerHandler
{
    private float _value, _min, _max = 1f;

    /// <summary>Whether it answers the pointer.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the value snaps to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>The element stretched to show the value.</summary>
    public LayoutRect? FillRect { get; set; }
    /// <summary>The element moved to show the value.</summary>
    public LayoutRect? HandleRect { get; set; }

    /// <summary>Called with the new value whenever it changes.</summary>
    public HandlerList<Action<float>> OnValueChanged { get; } = new();

    /// <summary>The smallest value.</summary>
    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    /// <summary>The largest value.</summary>
    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    /// <summary>The value, kept within the range (and whole when <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (!changed || !notify) return;
        OnValueChanged.Raise(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) FillRect.AnchorMax = FillRect.AnchorMax with { X = n };
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n };
        }
    }

    /// <summary>Shows the value when enabled.</summary>
    protected override void OnEnabled() => UpdateVisuals();

    private void DragTo(PointerEvent e)
    {
        if (!Interactable || !UiSystem.GroupsInteractable(Owner)) return;
        var r = UiLayout.SpaceOf(Transform);
        var screen = r.ToScreen(r.Rect);
        if (screen.Width <= 0) return;
        NormalizedValue = (e.Position.X - screen.X) / screen.Width;
    }

    void IPointerHandler.OnPointerDown(PointerEvent e) => DragTo(e);
    void IPointerHandler.OnPointerDrag(PointerEvent e) => DragTo(e);
    bool IPointerHandler.TakesDrags => true;
}
