namespace Cascade.Engine;

/// <summary>
/// A picture in memory: RGBA8 pixels, rows stored top to bottom. Pixel coordinates of
/// <see cref="GetPixel"/> and <see cref="SetPixel"/> start at the bottom-left, like the screen.
/// </summary>
public sealed class Texture
{
    private readonly byte[] _pixels;

    /// <summary>A blank (transparent) picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps RGBA8 pixels (rows top to bottom); the array is owned by the texture from now on.</summary>
    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Name = name;
        _pixels = rgba;
    }

    /// <summary>Its name.</summary>
    public string Name { get; set; }
    /// <summary>Pixels.</summary>
    public int Width { get; }
    /// <summary>Pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA8, rows top to bottom. Call <see cref="MarkChanged"/> after writing to it directly.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Goes up each time the pixels change: a back end that keeps a copy on the graphics card uploads again when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the window the pixels changed, so it uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A PNG or JPEG file's bytes as a texture; none when they are not a picture.</summary>
    public static Texture? Decode(byte[]? pngOrJpeg, string name = "")
    {
        var d = PictureCodec.Decode(pngOrJpeg);
        return d is { } p ? new Texture(p.width, p.height, p.rgba, name) : null;
    }

    /// <summary>PNG bytes of the picture.</summary>
    public byte[] EncodePng() => PictureCodec.EncodePng(Width, Height, _pixels);

    /// <summary>JPEG bytes at <paramref name="quality"/> 1..100.</summary>
    public byte[] EncodeJpg(int quality = 75) => PictureCodec.EncodeJpg(Width, Height, _pixels, quality);

    /// <summary>The pixel at (x, y) from the bottom-left; outside the picture the nearest edge pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y) from the bottom-left; outside the picture nothing happens.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = Index(x, y);
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    /// <summary>Fills the whole picture with one colour.</summary>
    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
        }
        Version++;
    }

    private int Index(int x, int y) => ((Height - 1 - y) * Width + x) * 4;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Its name and size.</summary>
    public override string ToString() => $"{Name} ({Width}×{Height})";
}
