using System.Numerics;

namespace Cascade.Engine.Tests.ui;

/// <summary>Small builders for screens in tests.</summary>
internal static class UiScene
{
    public static Canvas Canvas(string name, int order = 0, Vector2? reference = null, float match = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        var s = o.AddComponent<CanvasScaling>();
        s.ReferenceResolution = reference ?? new Vector2(540, 960);
        s.MatchWidthOrHeight = match;
        return c;
    }

    /// <summary>An element stretched over its parent (or placed at a centre with a size).</summary>
    public static LayoutRect Element(string name, Transform parent, Vector2? size = null, Vector2? at = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        if (size == null)
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        }
        else
        {
            r.SizeDelta = size.Value;
            r.AnchoredPosition = at ?? Vector2.Zero;
        }
        return r;
    }

    /// <summary>A button with a picture; the returned counter counts its clicks.</summary>
    public static (Button button, Func<int> clicks) Button(string name, Transform parent, Vector2? size = null, Vector2? at = null)
    {
        var r = Element(name, parent, size, at);
        r.Owner.AddComponent<ImageView>();
        var b = r.Owner.AddComponent<Button>();
        int n = 0;
        b.OnClick.Add(() => n++);
        return (b, () => n);
    }

    public static Vector2 Middle => new(Screen.Width / 2f, Screen.Height / 2f);
}
