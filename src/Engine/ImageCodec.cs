using StbImageSharp;
using StbImageWriteSharp;

namespace Tressvane.Engine;

/// <summary>
/// Picture files to RGBA8 rows (top row first) and back: every format a downloaded or packaged picture may come in
/// (PNG, JPEG, BMP, TGA, GIF) is read; pictures are written as PNG. A backend may put a faster decoder of its own in
/// front (<see cref="NativeDecoder"/>), whose pixels live outside the managed heap.
/// </summary>
public static class ImageCodec
{
    /// <summary>
    /// A decoder of the backend's for the files it reads (none when it does not read this one, which the managed
    /// decoder then takes). It must be safe to call from any thread.
    /// </summary>
    public static Func<ReadOnlyMemory<byte>, PixelBuffer?>? NativeDecoder { get; set; }

    /// <summary>Width and height from the file's header, without decoding.</summary>
    public static unsafe bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        try
        {
            fixed (byte* p = data)
            {
                using var ms = new UnmanagedMemoryStream(p, data.Length);
                var info = ImageInfo.FromStream(ms);
                if (info == null) return false;
                width = info.Value.Width;
                height = info.Value.Height;
                return width > 0 && height > 0;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Whether the file starts as a PNG file does.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>
    /// Decodes a picture file into pixels outside the managed heap when the backend's decoder reads it, else into
    /// managed pixels; <see cref="InvalidDataException"/> when it is not one this program reads.
    /// </summary>
    public static PixelBuffer DecodeToBuffer(byte[] data)
    {
        if (NativeDecoder is { } native && data.Length > 0 && native(data) is { } decoded) return decoded;
        var px = Decode(data, out int w, out int h);
        return new ManagedPixels(px, w, h);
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

    private sealed class ManagedPixels(byte[] rgba, int width, int height) : PixelBuffer(width, height)
    {
        private byte[]? _rgba = rgba;
        public override ReadOnlySpan<byte> Rgba => _rgba;
        public override byte[] ToArray() => _rgba ?? throw new ObjectDisposedException(nameof(PixelBuffer));
        protected override void Free() => _rgba = null;
    }
}

/// <summary>Decoded RGBA8 pixels (top row first), managed or in a decoder's own memory, given back by <see cref="Dispose"/>.</summary>
public abstract class PixelBuffer : IDisposable
{
    protected PixelBuffer(int width, int height) { Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }
    public abstract ReadOnlySpan<byte> Rgba { get; }
    /// <summary>The pixels as a managed array (the buffer's own when it is managed; a copy otherwise).</summary>
    public virtual byte[] ToArray() => Rgba.ToArray();

    private int _disposed;
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Free();
        GC.SuppressFinalize(this);
    }

    protected abstract void Free();
}
