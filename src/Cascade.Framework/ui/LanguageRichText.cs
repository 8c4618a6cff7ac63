using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>As <see cref="LanguageText"/>, for a label that reads rich-text tags.</summary>
public sealed class LanguageRichText : LanguageText
{
    /// <summary>Finds its label, follows language changes and shows the text.</summary>
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_text != null)
            _text.RichText = true;
    }
}
