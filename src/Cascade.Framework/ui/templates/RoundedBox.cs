using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Keeps its image a white rounded rectangle of exactly the element's size (tinted by the
/// image's colour), so corners stay round however the element is sized, a toast that grows
/// with its text included. The picture is redrawn only when the size changes.
/// </summary>
public sealed class RoundedBox : Component
{
    private const int MaxPixels = 2048;
    private static readonly Dictionary<(int w, int h, int r), Sprite> Cache = new();

    /// <summary>Corner radius, canvas units; at most half the shorter side is used.</summary>
    public float Radius = 24f;

    private (int w, int h, int r) _drawn;

    /// <summary>Draws the box at its size.</summary>
    protected override void OnCreate() => Refresh();

    /// <summary>Draws the box again when its size changed.</summary>
    protected override void OnLateFrame() => Refresh();

    /// <summary>Redraws the picture when the element's size has changed since it was last drawn.</summary>
    public void Refresh()
    {
        var image = Owner.GetComponent<ImageView>();
        var rect = Owner.GetComponent<LayoutRect>();
        if (image == null || rect == null)
            return;
        var size = rect.Size;
        int w = Math.Clamp((int)MathF.Round(size.X), 1, MaxPixels);
        int h = Math.Clamp((int)MathF.Round(size.Y), 1, MaxPixels);
        int r = Math.Clamp((int)MathF.Round(Radius), 0, Math.Min(w, h) / 2);
        if (_drawn == (w, h, r) && image.Sprite != null)
            return;
        _drawn = (w, h, r);
        image.Sprite = Rounded(w, h, r);
    }

    /// <summary>A white rounded rectangle of <paramref name="w"/> × <paramref name="h"/> pixels with soft edges.</summary>
    public static Sprite Rounded(int w, int h, int r)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((w, h, r), out var cached))
                return cached;
            if (Cache.Count > 128)
                Cache.Clear();
        }
        var tex = new Texture(w, h, $"rounded-{w}x{h}-{r}");
        var px = tex.Pixels;
        Array.Fill(px, (byte)255);
        // Only the four corner squares are not solid.
        for (int y = 0; y < r; y++)
            for (int x = 0; x < r; x++)
            {
                float dx = r - (x + 0.5f), dy = r - (y + 0.5f);
                byte a = (byte)(Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f) * 255f);
                px[((y * w) + x) * 4 + 3] = a;
                px[((y * w) + (w - 1 - x)) * 4 + 3] = a;
                px[(((h - 1 - y) * w) + x) * 4 + 3] = a;
                px[(((h - 1 - y) * w) + (w - 1 - x)) * 4 + 3] = a;
            }
        tex.MarkChanged();
        var sprite = Sprite.FromTexture(tex);
        lock (Cache)
            Cache[(w, h, r)] = sprite;
        return sprite;
    }
}
