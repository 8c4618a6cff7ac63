using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Puts the current language's text for <see cref="_key"/> on the label of its object, and again
/// on every language change. Switched off, it leaves the label alone (a caption set by hand).
/// </summary>
public class LanguageText : Component
{
    /// <summary>The text's key.</summary>
    public string _key = "";
    /// <summary>The label it fills.</summary>
    protected TextLabel? _text;

    /// <summary>Finds its label, follows language changes and shows the text.</summary>
    protected override void OnFirstFrame()
    {
        _text = Owner.GetComponent<TextLabel>();
        LanguageManager.Instance.ChangeLanguageAction += SetData;
        SetData();
    }

    /// <summary>Shows the current language's text.</summary>
    public void SetData()
    {
        if (!this.IsAlive())
        {
            // Left behind by an engine that was replaced.
            LanguageManager.Instance.ChangeLanguageAction -= SetData;
            return;
        }
        if (!Enabled)
            return;
        if (_text == null)
        {
            Utility.Debug.LogSDK("LanguageText.SetData.error Text = null");
            return;
        }
        _text.Text = LanguageManager.Instance.GetText(_key);
    }

    /// <summary>Stops following language changes.</summary>
    protected override void OnDestroyed() => LanguageManager.Instance.ChangeLanguageAction -= SetData;
}
