using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>
/// A page of its own screen: a canvas over the game (below the gallery's bar) with a plain
/// backdrop, made when the page shows and destroyed when it hides.
/// </summary>
internal sealed class PageCanvas
{
    public const int SortingOrder = 4000;
    /// <summary>Canvas units along the bottom kept clear for the gallery's bar.</summary>
    public const float BarSpace = 140;
    public static readonly Color Ink = new(0.15f, 0.18f, 0.25f);
    private SceneObject? _canvas;

    /// <summary>The kit of the framework's reference resolution, as the gallery's bar uses.</summary>
    public static ScreenKit Kit()
    {
        var reference = FrameworkConfig.ReferenceResolution;
        return new ScreenKit(reference.X > reference.Y ? ScreenKit.LandscapeReference : ScreenKit.PortraitReference);
    }

    /// <summary>Makes the canvas and hands its full-size page to <paramref name="build"/>.</summary>
    public void Show(string name, Action<ScreenKit, SceneObject> build)
    {
        Hide();
        var kit = Kit();
        _canvas = kit.Canvas(name, SortingOrder);
        var page = kit.Stretch(_canvas, "Page");
        kit.Image(page, new Color(0.95f, 0.96f, 0.98f));
        build(kit, page);
    }

    public void Hide()
    {
        SceneObject.Destroy(_canvas);
        _canvas = null;
    }

    public static string Text(string key, params object[] args) =>
        string.Format(LanguageManager.Instance.GetText(key), args);
}
