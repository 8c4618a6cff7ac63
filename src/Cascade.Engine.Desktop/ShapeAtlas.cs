using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cascade.Engine.Desktop;

/// <summary>
/// One texture holding every built-in shape (a white square, a flat disc, a lit ball and a soft
/// particle), so balls, pegs, walls and particles all go out in one batch of textured quads, and
/// round ones as points sampling their cell.
/// </summary>
internal sealed class ShapeAtlas : IDisposable
{
    private const int Cell = 64;

    public Texture2D Texture { get; }
    public Rectangle White { get; } = new(3 * Cell + 24, 24, 16, 16);
    public Rectangle Disc { get; } = new(0, 0, Cell, Cell);
    public Rectangle Ball { get; } = new(Cell, 0, Cell, Cell);
    public Rectangle Dot { get; } = new(2 * Cell, 0, Cell, Cell);

    /// <summary>One cell's size in texture coordinates (0..1).</summary>
    public System.Numerics.Vector2 CellSize => new(Cell / (float)Texture.Width, Cell / (float)Texture.Height);

    /// <summary>The top-left of a cell in texture coordinates (0..1).</summary>
    public System.Numerics.Vector2 Origin(Rectangle cell) => new(cell.X / Texture.Width, cell.Y / Texture.Height);

    /// <summary>The round shape's cell whose top-left is <paramref name="origin"/> (see <see cref="Origin"/>).</summary>
    public Rectangle CellAt(System.Numerics.Vector2 origin) => new(origin.X * Texture.Width, origin.Y * Texture.Height, Cell, Cell);

    public unsafe ShapeAtlas()
    {
        int w = 4 * Cell, h = Cell;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < Cell; x++)
            {
                float u = (x + 0.5f) / Cell * 2 - 1, v = (y + 0.5f) / Cell * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v);
                // Anti-aliased edge about one texel wide.
                float edge = Math.Clamp((1f - r) * Cell / 2f, 0f, 1f);
                Put(px, w, x, y, 255, 255, 255, edge);

                // The lit ball: light from the upper left, a darker rim, a small highlight.
                float nz = r < 1 ? MathF.Sqrt(1 - r * r) : 0;
                float lambert = Math.Clamp(-0.45f * u - 0.5f * v + 0.74f * nz, 0f, 1f);
                float shade = 0.42f + 0.58f * lambert;
                float hx = u + 0.38f, hy = v + 0.42f;
                float spec = MathF.Max(0, 1 - MathF.Sqrt(hx * hx + hy * hy) / 0.32f);
                float c = Math.Clamp(shade + spec * spec * 0.55f, 0f, 1f);
                byte g = (byte)(c * 255);
                Put(px, w, Cell + x, y, g, g, g, edge);

                // The particle: bright core, soft falloff.
                float soft = Math.Clamp(1 - r, 0f, 1f);
                Put(px, w, 2 * Cell + x, y, 255, 255, 255, soft * soft);

                // The white square with a clear margin: no round shape's cell borders on an
                // opaque texel (nor does the first one, through the texture's wrap), so a turned
                // or large ball's corners pick up nothing from it.
                bool inWhite = x >= 16 && x < 48 && y >= 16 && y < 48;
                Put(px, w, 3 * Cell + x, y, 255, 255, 255, inWhite ? 1 : 0);
            }
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    private static void Put(byte[] px, int w, int x, int y, byte r, byte g, byte b, float a)
    {
        int i = (y * w + x) * 4;
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255);
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
