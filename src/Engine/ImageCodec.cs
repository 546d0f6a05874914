using StbImageSharp;
using StbImageWriteSharp;

namespace Tressvane.Engine;

/// <summary>
/// Picture files to RGBA8 rows (top row first) and back: every format a downloaded or packaged picture may come in
/// (PNG, JPEG, BMP, TGA, GIF) is read; pictures are written as PNG.
/// </summary>
public static class ImageCodec
{
    /// <summary>Width and height from the file's header, without decoding.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var ms = new MemoryStream(data.ToArray(), writable: false);
            var info = ImageInfo.FromStream(ms);
            if (info == null) return false;
            width = info.Value.Width;
            height = info.Value.Height;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Decodes a picture file; <see cref="InvalidDataException"/> when it is not one this program reads.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (data.IsEmpty) throw new InvalidDataException("empty picture file");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        // The decoder reports damaged or unknown files with plain exceptions (and index errors on truncated data).
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a picture file this program reads: " + e.Message, e);
        }
        if (image == null || image.Width <= 0 || image.Height <= 0 || image.Data == null || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException("picture file decodes to no pixels");
        width = image.Width;
        height = image.Height;
        return image.Data.Length == width * height * 4 ? image.Data : image.Data.AsSpan(0, width * height * 4).ToArray();
    }

    /// <summary>Encodes RGBA8 pixels (top row first) as a PNG file.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("picture has no size");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small");
        var pixels = rgba.Length == width * height * 4 ? rgba.ToArray() : rgba[..(width * height * 4)].ToArray();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
