using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>As <see cref="LanguageText"/>, for a label that reads rich-text tags.</summary>
public sealed class LanguageRichText : LanguageText
{
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_text != null)
            _text.RichText = true;
    }
}
