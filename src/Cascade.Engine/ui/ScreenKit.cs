using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Builds screens: canvases scaled from a reference resolution, elements placed, stretched,
/// labelled and made into buttons, with the pictures of <see cref="ScreenArt"/>. One kit is made
/// per reference resolution; a screen built by one function with a portrait kit and again with
/// a landscape kit gets both layouts, the function choosing where they differ with
/// <see cref="Pick{T}"/> or a <see cref="Place(SceneObject, string, Placement, Placement)"/> that
/// takes both placements. Works on live objects and on a template's tree alike.
/// </summary>
/// <example>
/// <code>
/// void BuildNotice(ScreenKit kit, SceneObject root)
/// {
///     kit.AddCanvas(root, sortingOrder: 100);
///     var panel = kit.Place(root, "Panel",
///         portrait: Placement.At(new(0.5f, 0.5f), Vector2.Zero, new(900, 600)),
///         landscape: Placement.At(new(0.5f, 0.5f), Vector2.Zero, new(1200, 500)));
///     kit.RoundedImage(panel, Color.White, radius: 40);
///     kit.Label(kit.Place(panel, "Title", new(0.5f, 1f), new(0, -80), new(800, 90)), "提示", 56, Color.Black, bold: true);
///     kit.PillButton(kit.Place(panel, "OkButton", new(0.5f, 0f), new(0, 90), new(320, 100)), "确定", kit.Pick(Color.White, Color.Black), Close);
/// }
/// BuildNotice(new ScreenKit(ScreenKit.PortraitReference), new ObjectTemplate("NoticeP").Root);
/// BuildNotice(new ScreenKit(ScreenKit.LandscapeReference), new ObjectTemplate("NoticeLS").Root);
/// </code>
/// </example>
public sealed class ScreenKit
{
    /// <summary>The framework's reference resolutions: 1080 × 1920 upright, 1920 × 1080 on its side.</summary>
    public static readonly Vector2 PortraitReference = new(1080, 1920);
    /// <summary>The landscape reference size, 1920 × 1080.</summary>
    public static readonly Vector2 LandscapeReference = new(1920, 1080);

    /// <param name="reference">Canvas units of the layout; wider than high means landscape.</param>
    /// <param name="matchWidthOrHeight">How a canvas follows the screen: 0 its width, 1 its height (see <see cref="CanvasScaling"/>).</param>
    /// <param name="art">The pictures to draw with; by default a kit has its own.</param>
    public ScreenKit(Vector2 reference, float matchWidthOrHeight = 0.5f, ScreenArt? art = null)
    {
        if (reference.X <= 0 || reference.Y <= 0) throw new ArgumentOutOfRangeException(nameof(reference), "a reference resolution is positive in both directions");
        Reference = reference;
        MatchWidthOrHeight = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        Art = art ?? new ScreenArt();
    }

    /// <summary>The canvas size in units that the screen is fitted to.</summary>
    public Vector2 Reference { get; }
    /// <summary>0 fits the width, 1 the height, between blends.</summary>
    public float MatchWidthOrHeight { get; }
    /// <summary>The pictures it draws its shapes with.</summary>
    public ScreenArt Art { get; }
    /// <summary>True when the reference resolution is wider than high.</summary>
    public bool IsLandscape => Reference.X > Reference.Y;

    /// <summary>The portrait or the landscape choice, as this kit's reference resolution is.</summary>
    public T Pick<T>(T portrait, T landscape) => IsLandscape ? landscape : portrait;

    // ---- canvases and groups ----

    /// <summary>A new object that is a canvas of this kit's reference resolution, under <paramref name="parent"/> or at the scene root.</summary>
    public SceneObject Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        AddCanvas(o, sortingOrder);
        return o;
    }

    /// <summary>Makes <paramref name="on"/> (a template's root, say) a canvas of this kit's reference resolution.</summary>
    public Canvas AddCanvas(SceneObject on, int sortingOrder = 0)
    {
        if (on.GetComponent<LayoutRect>() == null) on.AddComponent<LayoutRect>();
        var canvas = on.GetComponent<Canvas>() ?? on.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaling = on.GetComponent<CanvasScaling>() ?? on.AddComponent<CanvasScaling>();
        scaling.ReferenceResolution = Reference;
        scaling.MatchWidthOrHeight = MatchWidthOrHeight;
        return canvas;
    }

    /// <summary>A full-size child with a canvas group: one screen among several on a canvas, shown and hidden by its transparency.</summary>
    public CanvasGroup Group(SceneObject parent, string name) => Stretch(parent, name).AddComponent<CanvasGroup>();

    // ---- placing ----

    /// <summary>A new element under <paramref name="parent"/>, placed by <paramref name="placement"/>.</summary>
    public SceneObject Place(SceneObject parent, string name, Placement placement)
    {
        var o = new SceneObject(name, parent.Transform);
        placement.ApplyTo(o.AddComponent<LayoutRect>());
        return o;
    }

    /// <summary>A new element placed one way for a portrait kit and another for a landscape kit.</summary>
    public SceneObject Place(SceneObject parent, string name, Placement portrait, Placement landscape) =>
        Place(parent, name, Pick(portrait, landscape));

    /// <summary>A new element <paramref name="size"/> units large, centred <paramref name="position"/> away from the parent's point <paramref name="anchor"/>.</summary>
    public SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Place(parent, name, Placement.At(anchor, position, size));

    /// <summary>A new element filling its parent, <paramref name="inset"/> units in from each edge.</summary>
    public SceneObject Stretch(SceneObject parent, string name, float inset = 0) => Place(parent, name, Placement.Fill(inset));

    /// <summary>A new element filling its parent less a margin on each side (left, right, top, bottom), in canvas units.</summary>
    public SceneObject Stretch(SceneObject parent, string name, float left, float right, float top, float bottom) =>
        Place(parent, name, new Placement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2((left - right) / 2f, (bottom - top) / 2f), new Vector2(-(left + right), -(top + bottom))));

    // ---- what an element shows ----

    /// <summary>A text filling <paramref name="on"/>, on a child named "Text"; it lets taps through to what is beneath.</summary>
    public TextLabel Label(SceneObject on, string text, float size, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var label = Stretch(on, "Text").AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = align;
        label.BlocksPointer = false;
        return label;
    }

    /// <summary>A picture (or a plain colour without one) filling <paramref name="on"/>.</summary>
    public ImageView Image(SceneObject on, Color color, Sprite? sprite = null, bool blocksPointer = true)
    {
        var image = on.AddComponent<ImageView>();
        image.Sprite = sprite;
        image.Color = color;
        image.BlocksPointer = blocksPointer;
        return image;
    }

    /// <summary>A rounded rectangle of the element's own size filling <paramref name="on"/>.</summary>
    public ImageView RoundedImage(SceneObject on, Color color, int radius, bool blocksPointer = true)
    {
        var (w, h) = PixelSize(on);
        return Image(on, color, Art.Rounded(w, h, radius), blocksPointer);
    }

    // ---- buttons ----

    /// <summary>Makes <paramref name="on"/> a button calling <paramref name="onClick"/>; without a picture it gets a clear one to take taps.</summary>
    public Button Button(SceneObject on, Action? onClick)
    {
        if (on.GetComponent<UiGraphic>() == null) Image(on, Color.Clear);
        var button = on.AddComponent<Button>();
        if (onClick != null) button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A pill of the element's size in <paramref name="color"/> with a white caption, calling <paramref name="onClick"/>.</summary>
    public Button PillButton(SceneObject on, string caption, Color color, Action onClick)
    {
        var (w, h) = PixelSize(on);
        Image(on, color, Art.Rounded(w, h, h / 2));
        var button = Button(on, onClick);
        Label(on, caption, h * 0.45f, Color.White, bold: true);
        return button;
    }

    /// <summary>A rounded square of the element's size in <paramref name="color"/> with <paramref name="icon"/> on it.</summary>
    public Button IconButton(SceneObject on, Sprite icon, Color color, Action onClick, int radius = 20, float iconShare = 0.6875f)
    {
        var (w, h) = PixelSize(on);
        Image(on, color, Art.Rounded(w, h, radius));
        var button = Button(on, onClick);
        var iconObject = Place(on, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h) * iconShare);
        Image(iconObject, Color.White, icon, blocksPointer: false);
        return button;
    }

    /// <summary>The element's size in whole canvas units, for pictures drawn to fit it.</summary>
    private static (int w, int h) PixelSize(SceneObject on)
    {
        var rect = on.GetComponent<LayoutRect>() ?? throw new ArgumentException($"'{on.Name}' is not a screen element (it has no layout rectangle)");
        // An element on one point of its parent is exactly its size delta; a stretched one is measured.
        var size = rect.AnchorMin == rect.AnchorMax ? rect.SizeDelta : rect.Size;
        return (Math.Max(1, (int)MathF.Round(size.X)), Math.Max(1, (int)MathF.Round(size.Y)));
    }
}
