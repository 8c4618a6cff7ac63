using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Puts the current language's game picture <see cref="_key"/> on the image of its object, and again on every language change.</summary>
public sealed class LanguageImage : LanguageFollower
{
    /// <summary>The picture's name in the language folders.</summary>
    public string _key = "";

    /// <summary>Resize the image to the picture's own size.</summary>
    public bool _nativeSize = true;

    private ImageView? _image;

    /// <summary>Finds its image.</summary>
    protected override void FindTarget() => _image = Owner.GetComponent<ImageView>();

    /// <summary>Shows the current language's picture.</summary>
    protected override void Show()
    {
        if (_image == null)
        {
            Utility.Debug.LogSDK("LanguageImage.SetData.error Image = null");
            return;
        }
        var sp = LanguageManager.Instance.GetSprite(_key, false);
        if (sp == null)
        {
            Utility.Debug.LogSDK("LanguageImage.SetData.error sp = null");
            return;
        }
        _image.Sprite = sp;
        if (_nativeSize && Owner.GetComponent<LayoutRect>() is { } rect)
        {
            rect.SetWidth(sp.Rect.Width);
            rect.SetHeight(sp.Rect.Height);
        }
    }
}
