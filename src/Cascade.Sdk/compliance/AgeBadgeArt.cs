using System.Numerics;
using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>
/// The age badges, drawn in code: a rounded tile in the rating's colour (green up to 8, blue for
/// 12, orange for 16) with a white rim and the rating and a plus in bold segment figures.
/// </summary>
internal static class AgeBadgeArt
{
    public const int Width = 200;
    public const int Height = 240;

    /// <summary>The ratings that have a badge.</summary>
    public static readonly int[] Ratings = [7, 8, 12, 16];

    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle) per digit.
    private static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    public static Color ColorOf(int rating) => rating switch
    {
        <= 8 => new Color(0.20f, 0.66f, 0.36f),
        <= 12 => new Color(0.16f, 0.47f, 0.87f),
        _ => new Color(0.95f, 0.58f, 0.10f),
    };

    public static Sprite Draw(int rating)
    {
        var tex = new Texture(Width, Height, "age" + rating);
        var fill = ColorOf(rating);
        string figures = rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Figures and the plus share the tile's middle.
        float digitW = 46, digitH = 92, gap = 14, plus = 40;
        float total = figures.Length * digitW + (figures.Length - 1) * gap + gap + plus;
        float left = (Width - total) / 2f, topY = (Height - digitH) / 2f - 6;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Rows run top to bottom here, as the badge is drawn.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float tile = Rounded(p, 0, 0, Width, Height, 34);
                float inner = Rounded(p, 10, 10, Width - 20, Height - 20, 26);
                float ink = 0;
                for (int i = 0; i < figures.Length; i++)
                    ink = MathF.Max(ink, Digit(p, left + i * (digitW + gap), topY, digitW, digitH, figures[i] - '0'));
                float px = left + figures.Length * (digitW + gap) + plus / 2f, py = topY + digitH / 2f;
                ink = MathF.Max(ink, MathF.Max(Bar(p, new(px - plus / 2 + 6, py), new(px + plus / 2 - 6, py), 7), Bar(p, new(px, py - plus / 2 + 6), new(px, py + plus / 2 - 6), 7)));
                // White rim, coloured tile, white figures.
                float rim = tile * (1 - inner);
                var c = Mix(fill, Color.White, MathF.Max(rim, ink));
                int o = (y * Width + x) * 4;
                tex.Pixels[o] = (byte)(c.R * 255);
                tex.Pixels[o + 1] = (byte)(c.G * 255);
                tex.Pixels[o + 2] = (byte)(c.B * 255);
                tex.Pixels[o + 3] = (byte)(tile * 255);
            }
        tex.MarkChanged();
        return Sprite.FromTexture(tex);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>Coverage of a rounded rectangle from (x, y) of size w × h with corner radius r.</summary>
    private static float Rounded(Vector2 p, float x, float y, float w, float h, float r)
    {
        float cx = Math.Clamp(p.X, x + r, x + w - r), cy = Math.Clamp(p.Y, y + r, y + h - r);
        return Math.Clamp(r - Vector2.Distance(p, new Vector2(cx, cy)) + 0.5f, 0f, 1f);
    }

    /// <summary>Coverage of a bar with round ends from <paramref name="a"/> to <paramref name="b"/>, <paramref name="r"/> thick on each side.</summary>
    private static float Bar(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Math.Clamp(r - Vector2.Distance(p, a + ab * t) + 0.5f, 0f, 1f);
    }

    private static float Digit(Vector2 p, float x, float y, float w, float h, int digit)
    {
        const float r = 8;
        float l = x + r, rt = x + w - r, t = y + r, m = y + h / 2f, b = y + h - r;
        float ink = 0;
        foreach (char s in Segments[digit])
        {
            var (from, to) = s switch
            {
                'a' => (new Vector2(l, t), new Vector2(rt, t)),
                'b' => (new Vector2(rt, t), new Vector2(rt, m)),
                'c' => (new Vector2(rt, m), new Vector2(rt, b)),
                'd' => (new Vector2(l, b), new Vector2(rt, b)),
                'e' => (new Vector2(l, m), new Vector2(l, b)),
                'f' => (new Vector2(l, t), new Vector2(l, m)),
                _ => (new Vector2(l, m), new Vector2(rt, m)),
            };
            ink = MathF.Max(ink, Bar(p, from, to, r));
        }
        return ink;
    }
}
