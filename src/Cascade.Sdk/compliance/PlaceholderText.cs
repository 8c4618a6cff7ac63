using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>Puts the current language's text for <see cref="_key"/> as the placeholder of the text input on its parent, and again on every language change.</summary>
public sealed class PlaceholderText : Component
{
    public string _key = "";

    protected override void OnFirstFrame()
    {
        LanguageManager.Instance.ChangeLanguageAction += SetData;
        SetData();
    }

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

    protected override void OnDestroyed() => LanguageManager.Instance.ChangeLanguageAction -= SetData;
}
