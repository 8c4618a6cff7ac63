using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// A show/hide effect on a dialog's own object: it plays its show animation by itself whenever
/// it is enabled and its close animation when the dialog asks. The base does nothing.
/// </summary>
public class DialogShowHideBaseAnim : Component
{
    /// <summary>Length of the show animation, seconds.</summary>
    public float durationIn = 0.4f;

    /// <summary>Length of the close animation, seconds; the dialog picks the effect that ends last by it.</summary>
    public float durationOut = 0.3f;

    private Action? _showAnimEnd;

    /// <summary>Plays the show effect when enabled.</summary>
    protected override void OnEnabled() => ShowWithAnim(ShowAnimEnd);

    /// <summary>Calls the installed show-end callback once, then forgets it.</summary>
    public void ShowAnimEnd()
    {
        var cb = _showAnimEnd;
        _showAnimEnd = null;
        cb?.Invoke();
    }

    /// <summary>The callback for the end of the show effect.</summary>
    public void SetShowAnimEndCallback(Action? cb) => _showAnimEnd = cb;

    /// <summary>Plays the show effect, then calls <paramref name="ac"/>; the base does nothing.</summary>
    public virtual void ShowWithAnim(Action? ac) { }

    /// <summary>Plays the hide effect, then calls <paramref name="ac"/>; the base does nothing.</summary>
    public virtual void CloseWithAnim(Action? ac) { }
}
