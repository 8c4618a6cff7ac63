namespace Cascade.Engine;

/// <summary>
/// The screens' pictures, drawn in code at the size they are shown: white shapes with soft
/// edges, tinted by the picture's colour, so one texture serves every colour.
/// </summary>
public sealed class ScreenArt
{
    private readonly Dictionary<(string, int, int, int), Sprite> _cache = new();

    /// <summary>A rounded rectangle of <paramref name="w"/> × <paramref name="h"/> pixels with corner radius <paramref name="r"/>.</summary>
    public Sprite Rounded(int w, int h, int r) => Get("rounded", w, h, r, (x, y) =>
    {
        float cx = Math.Clamp(x, r, w - r), cy = Math.Clamp(y, r, h - r);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    });

    /// <summary>A disc picture <paramref name="size"/> pixels across, anti-aliased, shared by every caller of that size.</summary>
    public Sprite Circle(int size) => Get("circle", size, size, 0, (x, y) =>
    {
        float c = size / 2f, d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
        return Math.Clamp(c - d, 0f, 1f);
    });

    /// <summary>A five-pointed star filling a square.</summary>
    public Sprite Star(int size) => Get("star", size, size, 0, (x, y) =>
    {
        float c = size / 2f, px = x - c, py = c - y;
        float angle = MathF.Atan2(py, px) - MathF.PI / 2f;
        float sector = MathF.Tau / 5f;
        float a = ((angle % sector) + sector) % sector - sector / 2f; // −36°..36° within a point
        float outer = size * 0.48f, inner = outer * 0.45f;
        // The edge of a point runs straight from the inner corner to the tip.
        float t = MathF.Abs(a) / (sector / 2f);
        float edge = outer * inner / (inner + (outer - inner) * t * 1.0f);
        float d = MathF.Sqrt(px * px + py * py);
        return Math.Clamp(edge - d + 0.5f, 0f, 1f);
    });

    /// <summary>A cog with eight teeth and a hole: the settings icon.</summary>
    public Sprite Gear(int size) => Get("gear", size, size, 0, (x, y) =>
    {
        float c = size / 2f, px = x - c, py = y - c;
        float d = MathF.Sqrt(px * px + py * py);
        float a = MathF.Atan2(py, px);
        float tooth = MathF.Cos(a * 8f) > 0.1f ? size * 0.47f : size * 0.36f;
        float outside = Math.Clamp(tooth - d + 0.5f, 0f, 1f);
        float hole = Math.Clamp(d - size * 0.16f + 0.5f, 0f, 1f);
        return Math.Min(outside, hole);
    });

    /// <summary>A ring open at the top right with an arrow head: the restart icon.</summary>
    public Sprite Restart(int size) => Get("restart", size, size, 0, (x, y) =>
    {
        float c = size / 2f, px = x - c, py = c - y;
        float d = MathF.Sqrt(px * px + py * py);
        float a = MathF.Atan2(py, px); // 0 at the right, counter-clockwise
        float r = size * 0.32f, w = size * 0.09f;
        float ring = Math.Clamp(w - MathF.Abs(d - r) + 0.5f, 0f, 1f);
        if (a > 0.25f && a < 1.3f) ring = 0; // the gap
        // Arrow head at the gap's lower end, pointing up.
        float hx = px - r, hy = py - 0.1f * size;
        float head = hy > -0.02f * size && MathF.Abs(hx) < (0.16f * size - hy) * 0.9f && hy < 0.16f * size ? 1f : 0f;
        return Math.Max(ring, head);
    });

    private Sprite Get(string kind, int w, int h, int r, Func<float, float, float> coverage)
    {
        if (_cache.TryGetValue((kind, w, h, r), out var s)) return s;
        var tex = new Texture(w, h, $"{kind}-{w}x{h}");
        var px = tex.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Shapes are drawn with y down; a texture's first row is its bottom.
                float a = coverage(x + 0.5f, h - y - 0.5f);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        tex.MarkChanged();
        s = Sprite.FromTexture(tex);
        _cache[(kind, w, h, r)] = s;
        return s;
    }
}
