using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>Puts the current language's text for <see cref="_key"/> as the placeholder of the text input on its parent, and again on every language change.</summary>
public sealed class PlaceholderText : LanguageFollower
{
    /// <summary>The hint's text key.</summary>
    public string _key = "";

    /// <summary>Shows the current language's hint.</summary>
    protected override void Show()
    {
        if (Owner.Transform.Parent?.Owner.GetComponent<TextInput>() is { } input)
            input.Placeholder = LanguageManager.Instance.GetText(_key);
    }
}
