using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The SDK's consent, real-name and age screens, built with the screen kit once for a portrait
/// (1080 × 1920) and once for a landscape (1920 × 1080) reference. Each is a white card in the
/// middle of the dialog canvas: a title, the text (a scrolling document where it is long), and
/// large buttons along the bottom with the accepting one on the right, where the thumb rests.
/// Captions come from the SDK's text files by key, so a screen shows the current language.
/// </summary>
internal static partial class ComplianceTemplates
{
    internal static readonly Color Ink = new(0.16f, 0.18f, 0.25f);
    internal static readonly Color Soft = new(0.38f, 0.42f, 0.50f);
    internal static readonly Color Paper = new(1f, 0.99f, 0.97f);
    internal static readonly Color Sheet = new(0.95f, 0.95f, 0.96f);
    internal static readonly Color Good = new(0.25f, 0.72f, 0.40f);
    internal static readonly Color Quiet = new(0.62f, 0.66f, 0.72f);
    internal static readonly Color Link = new(0.16f, 0.45f, 0.86f);
    internal static readonly Color Accent = new(0.98f, 0.58f, 0.16f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    private static readonly ScreenKit PortraitKit = new(ScreenKit.PortraitReference);
    private static readonly ScreenKit LandscapeKit = new(ScreenKit.LandscapeReference, art: PortraitKit.Art);

    private static ScreenKit Kit(bool landscape) => landscape ? LandscapeKit : PortraitKit;

    /// <summary>
    /// A dialog's root: a card of <paramref name="size"/> in the middle, with the dialog component,
    /// the grow-and-shrink effect and the fit to the configured reference resolution.
    /// </summary>
    private static (ObjectTemplate template, SceneObject root) Card<T>(ScreenKit kit, string name, Vector2 size) where T : Component, new()
    {
        var t = new ObjectTemplate(name);
        var root = t.Root;
        Placement.At(Middle, Vector2.Zero, size).ApplyTo(root.AddComponent<LayoutRect>());
        kit.RoundedImage(root, Paper, 44);
        root.AddComponent<T>();
        root.AddComponent<DialogShowHideScaleAnim>();
        root.AddComponent<DialogFix>();
        return (t, root);
    }

    /// <summary>The card's title, centred along its top edge.</summary>
    private static void Title(ScreenKit kit, SceneObject card, string key, float width)
    {
        var title = kit.Place(card, "TitleText", Placement.At(Top, Top, new Vector2(0, -56), new Vector2(width, 96)));
        Localised(Text(title, 58, Ink, bold: true), key);
    }

    /// <summary>A wrapped label on the element itself (the screens look their labels up by the element's path).</summary>
    private static TextLabel Text(SceneObject on, float size, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var label = on.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = align;
        return label;
    }

    private static TextLabel Localised(TextLabel label, string key)
    {
        label.Owner.AddComponent<LanguageText>()._key = key;
        return label;
    }

    /// <summary>A pill button whose caption shows the text of <paramref name="key"/>; the screen wires its click.</summary>
    private static SceneObject CaptionButton(ScreenKit kit, SceneObject card, string name, Placement placement, Color color, string key)
    {
        var on = kit.Place(card, name, placement);
        var size = placement.Size;
        kit.Image(on, color, kit.Art.Rounded((int)size.X, (int)size.Y, (int)(size.Y / 2)));
        kit.Button(on, null);
        Localised(kit.Label(on, "", MathF.Min(50, size.Y * 0.4f), Color.White, bold: true), key);
        return on;
    }

    /// <summary>Cancel on the left and the accepting button on the right, along the card's bottom edge.</summary>
    private static void ButtonPair(ScreenKit kit, SceneObject card, string cancelKey, string okKey, Vector2 size, float gap, float lift)
    {
        float half = (size.X + gap) / 2f;
        CaptionButton(kit, card, "CancelBtn", Placement.At(Bottom, Bottom, new Vector2(-half, lift), size), Quiet, cancelKey);
        CaptionButton(kit, card, "OKBtn", Placement.At(Bottom, Bottom, new Vector2(half, lift), size), Good, okKey);
    }

    /// <summary>
    /// A scrolling document area "ScrollView" on a light sheet: a clipped viewport and, in it, the
    /// content object anchored at the top, which the screen makes as tall as what it holds.
    /// </summary>
    private static (SceneObject scroll, SceneObject content) Document(ScreenKit kit, SceneObject card, float left, float right, float top, float bottom)
    {
        var scroll = kit.Stretch(card, "ScrollView", left, right, top, bottom);
        kit.RoundedImage(scroll, Sheet, 24);
        var view = scroll.AddComponent<ScrollView>();
        var viewport = kit.Stretch(scroll, "Viewport");
        var content = kit.Place(viewport, "Content", new Placement(new Vector2(0, 1), new Vector2(1, 1), Top, Vector2.Zero, new Vector2(0, 200)));
        view.Viewport = viewport.GetComponent<LayoutRect>();
        view.Content = content.GetComponent<LayoutRect>();
        view.Horizontal = false;
        return (scroll, content);
    }

    /// <summary>The label of a text document: left-aligned, wrapped, from the top of the content with a margin each side.</summary>
    private static TextLabel DocumentText(ScreenKit kit, SceneObject content, float fontSize)
    {
        var on = kit.Place(content, "ContentText", new Placement(new Vector2(0, 1), new Vector2(1, 1), Top, new Vector2(0, -ComplianceScreens.DocumentMargin / 2), new Vector2(-64, 200)));
        var label = Text(on, fontSize, Ink, align: TextAlign.Left);
        label.VerticalAlignment = TextVerticalAlign.Top;
        return label;
    }
}
