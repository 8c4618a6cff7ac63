using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Placing, stretching, labelling and buttoning the elements of the framework's templates.</summary>
internal static class TemplateParts
{
    /// <summary>A child placed at <paramref name="anchor"/> of its parent (0..1 each way), its pivot the same point, moved by <paramref name="position"/>.</summary>
    internal static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>A child filling its parent less the margins (left, right, top, bottom).</summary>
    internal static SceneObject Stretch(SceneObject parent, string name, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        r.AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return o;
    }

    /// <summary>A plain colour over the element (a rounded one when <paramref name="radius"/> is set).</summary>
    internal static ImageView Fill(SceneObject on, Color color, float radius = 0)
    {
        var image = on.AddComponent<ImageView>();
        image.Color = color;
        if (radius > 0)
            on.AddComponent<RoundedBox>().Radius = radius;
        return image;
    }

    /// <summary>A wrapped, centred label; <paramref name="key"/> makes it show that text in the current language.</summary>
    internal static TextLabel Label(SceneObject on, string text, float size, Color color, bool bold = false, string? key = null)
    {
        var label = on.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = TextAlign.Center;
        label.VerticalAlignment = TextVerticalAlign.Middle;
        if (key != null)
            on.AddComponent<LanguageText>()._key = key;
        return label;
    }

    /// <summary>A pill button with its caption on its first child, "Text".</summary>
    internal static Button PillButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, string captionKey, float fontSize)
    {
        var o = Place(parent, name, anchor, position, size);
        Fill(o, color, size.Y / 2f);
        var button = o.AddComponent<Button>();
        Label(Stretch(o, "Text", 16, 16), "", fontSize, Color.White, bold: true, key: captionKey);
        return button;
    }
}
