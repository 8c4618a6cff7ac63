/*
 * Encodes a small gradient texture as PNG and JPEG, decodes it again and compares the pixels. PNG
 * has to match exactly and JPEG within a tolerance, while bytes that hold no complete picture must
 * give null rather than throw.
 */
namespace Cascade.Engine.Tests.drawing;

public class PictureTests
{
    private static Texture Gradient()
    {
        var t = new Texture(16, 8, "gradient");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, new Color(x / 15f, y / 7f, 0.5f, 1));
        return t;
    }

    [Fact]
    public void Png_keeps_every_pixel_and_the_bottom_left_origin()
    {
        var t = Gradient();
        // A half-transparent corner brings alpha and the row order into the test: 0.5 is stored as
        // the byte 128, so it reads back as 128 / 255.
        t.SetPixel(0, 0, new Color(1, 0, 0, 0.5f));
        var back = Texture.Decode(t.EncodePng())!;
        Assert.Equal((16, 8), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), back.GetPixel(0, 0));
    }

    [Fact]
    public void Jpeg_comes_back_close_and_opaque()
    {
        var t = Gradient();
        var bytes = t.EncodeJpg(95);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        var back = Texture.Decode(bytes)!;
        // JPEG is lossy, so a byte may be off by up to 24 of 255.
        for (int i = 0; i < t.Pixels.Length; i++)
            Assert.InRange(Math.Abs(t.Pixels[i] - back.Pixels[i]), 0, 24);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })] // a PNG cut short
    public void Bytes_that_are_no_picture_decode_as_none(byte[] bytes)
    {
        Assert.Null(Texture.Decode(bytes));
    }
}
