using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Puts the current language's text for <see cref="_key"/> on the label of its object, and again
/// on every language change. Switched off, it leaves the label alone (a caption set by hand).
/// </summary>
public class LanguageText : LanguageFollower
{
    /// <summary>The text's key.</summary>
    public string _key = "";
    /// <summary>The label it fills.</summary>
    protected TextLabel? _text;

    /// <summary>Finds its label.</summary>
    protected override void FindTarget() => _text = Owner.GetComponent<TextLabel>();

    /// <summary>Shows the current language's text.</summary>
    protected override void Show()
    {
        if (!Enabled)
            return;
        if (_text == null)
        {
            Utility.Debug.LogSDK("LanguageText.SetData.error Text = null");
            return;
        }
        _text.Text = LanguageManager.Instance.GetText(_key);
    }
}
