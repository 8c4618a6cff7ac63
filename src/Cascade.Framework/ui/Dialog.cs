using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The base of every modal screen made from a template by the dialog manager. It carries the
/// result handed to the close callback, runs the show/hide effects on its own object, and
/// destroys itself and its mask. Subclasses override <see cref="Init"/> (calling the base first)
/// and set <see cref="Result"/> in their button handlers before <c>Close(true)</c>.
/// </summary>
public class Dialog : BaseComponent
{
    /// <summary>Set in the template; when present, clicking it closes the dialog with its effects.</summary>
    public Button? CloseButton;

    /// <summary>Whether a click on a click-to-close mask closes the dialog.</summary>
    public bool touchEnable = true;

    private Action<object?>? _closedCallback;
    #pragma warning disable IDE1006 // the system's own name
    private SceneObject? mask;
    #pragma warning restore IDE1006
    private DialogShowHideBaseAnim[]? _showHideEffects;
    private bool _destroying;

    /// <summary>The value handed to the close callback; <see cref="UIResult.None"/> after <see cref="Init"/>.</summary>
    public object? Result { get; set; }

    /// <summary>The resource path the dialog was created from.</summary>
    public string DialogPath { get; set; } = "";

    /// <summary>The mask placed behind this dialog, or none.</summary>
    public SceneObject? Mask => mask;

    /// <summary>Readies the screen; <paramref name="param"/> is for subclasses (the base ignores it).</summary>
    public virtual void Init(object? param)
    {
        Result = UIResult.None;
        _showHideEffects = Owner.GetComponents<DialogShowHideBaseAnim>();
        if (_showHideEffects.Length > 0)
            _showHideEffects[0].SetShowAnimEndCallback(ShowAnimEnd);
        CloseButton?.OnClick.Add(OnCloseBtnClick);
    }

    /// <summary>Called when the first effect's show animation has ended.</summary>
    public virtual void ShowAnimEnd() { }

    /// <summary>Closes with the effects (when <paramref name="anim"/> and there are some), else at once.</summary>
    public virtual void Close(bool anim)
    {
        if (!anim || !CheckShowHideEffect())
            DestaroyPanel();
    }

    /// <summary>Keeps the mask behind the dialog; with <paramref name="clickDisappear"/> a tap on it closes the dialog.</summary>
    public void InitMask(SceneObject? mask, bool clickDisappear)
    {
        this.mask = mask;
        if (mask.IsAlive() && clickDisappear)
        {
            var listener = mask!.GetComponent<UIMask>() ?? mask.AddComponent<UIMask>();
            listener.OnClick.Add(OnClickMask);
        }
    }

    /// <summary>Replaces the callback that receives <see cref="Result"/> when the dialog is destroyed.</summary>
    public void InitCallback(Action<object?>? cb) => _closedCallback = cb;

    /// <summary>
    /// Starts the closing effects: every effect shrinks, and the one with the longest closing
    /// time (the first of equals) destroys the dialog when it ends. False when there are none.
    /// </summary>
    public bool CheckShowHideEffect()
    {
        if (_showHideEffects == null || _showHideEffects.Length == 0)
            return false;
        var last = _showHideEffects[0];
        foreach (var effect in _showHideEffects)
            if (effect.durationOut > last.durationOut)
                last = effect;
        foreach (var effect in _showHideEffects)
            effect.CloseWithAnim(ReferenceEquals(effect, last) ? DestaroyPanel : null);
        return true;
    }

    /// <summary>
    /// Destroys the dialog and its mask, hands <see cref="Result"/> to the close callback and lets
    /// the next queued dialog open. Runs once: a second close (a double tap during the closing
    /// effect) would report twice and could unregister a dialog the callback made again.
    /// </summary>
    public void DestaroyPanel()
    {
        if (_destroying)
            return;
        _destroying = true;
        SceneObject.Destroy(Owner);
        var manager = DialogManager.Instance;
        manager.ReleaseMask(mask);
        _closedCallback?.Invoke(Result);
        manager.DelOpenData();
        manager.TryOpen();
    }

    /// <summary>The close button: closes with the effects.</summary>
    public void OnCloseBtnClick() => Close(true);

    /// <summary>A tap on the mask closes the dialog when <see cref="touchEnable"/>.</summary>
    public void OnClickMask(PointerEvent e)
    {
        if (touchEnable)
            Close(true);
    }

    /// <summary>Makes the mask invisible (no animation; <paramref name="time"/> is not used).</summary>
    public void FadeInMask(float time)
    {
        if (mask.IsAlive())
            (mask!.GetComponent<UIMask>() ?? mask.AddComponent<UIMask>()).FadeIn(time);
    }

    /// <summary>Colours the mask.</summary>
    public void SetMaskColor(Color color)
    {
        if (mask.IsAlive() && mask!.GetComponent<ImageView>() is { } image)
            image.Color = color;
    }
}
