using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// What the language-following components share: from their first frame they show the current
/// language's text or picture, again on every language change, and stop following when
/// destroyed, or when a change finds them left behind by an engine that was replaced.
/// </summary>
public abstract class LanguageFollower : Component
{
    /// <summary>Finds what it fills, follows language changes and shows the current language's data.</summary>
    protected override void OnFirstFrame()
    {
        FindTarget();
        LanguageManager.Instance.ChangeLanguageAction += SetData;
        SetData();
    }

    /// <summary>Finds the label, image or input it fills (before the first <see cref="Show"/>).</summary>
    protected virtual void FindTarget() { }

    /// <summary>Shows the current language's data.</summary>
    public void SetData()
    {
        if (!this.IsAlive())
        {
            // Left behind by an engine that was replaced.
            LanguageManager.Instance.ChangeLanguageAction -= SetData;
            return;
        }
        Show();
    }

    /// <summary>Puts the current language's data on its target.</summary>
    protected abstract void Show();

    /// <summary>Stops following language changes.</summary>
    protected override void OnDestroyed() => LanguageManager.Instance.ChangeLanguageAction -= SetData;
}
