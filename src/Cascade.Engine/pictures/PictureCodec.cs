using StbImageSharp;
using StbImageWriteSharp;

namespace Cascade.Engine;

/// <summary>PNG and JPEG to and from RGBA8 pixels (rows top to bottom, as in the files).</summary>
internal static class PictureCodec
{
    /// <summary>Decodes a PNG or JPEG (any format stb reads); none when the bytes are not a picture.</summary>
    internal static (int width, int height, byte[] rgba)? Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 8) return null;
        try
        {
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0) return null;
            return (img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            // stb reports a damaged or unknown file by throwing; to callers that is "not a picture".
            return null;
        }
    }

    /// <summary>The picture's width and height as its header gives them, without decoding it; none when the bytes are not a picture.</summary>
    internal static (int width, int height)? Size(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 8) return null;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(stream);
            return info is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    internal static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG at <paramref name="quality"/> 1..100 (alpha is dropped).</summary>
    internal static byte[] EncodeJpg(int width, int height, byte[] rgba, int quality)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
