using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>Puts the current language's text for <see cref="_key"/> as the placeholder of the text input on its parent, and again on every language change.</summary>
public sealed class PlaceholderText : Component
{
    /// <summary>The hint's text key.</summary>
    public string _key = "";

    /// <summary>Finds its input, follows language changes and shows the hint.</summary>
    protected override void OnFirstFrame()
    {
        LanguageManager.Instance.ChangeLanguageAction += SetData;
        SetData();
    }

    /// <summary>Shows the current language's hint.</summary>
    public void SetData()
    {
        if (!this.IsAlive())
        {
            LanguageManager.Instance.ChangeLanguageAction -= SetData;
            return;
        }
        if (Owner.Transform.Parent?.Owner.GetComponent<TextInput>() is { } input)
            input.Placeholder = LanguageManager.Instance.GetText(_key);
    }

    /// <summary>Stops following language changes.</summary>
    protected override void OnDestroyed() => LanguageManager.Instance.ChangeLanguageAction -= SetData;
}
