using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// PNG files decoded by the window library's own (compiled) decoder, a few times faster than the managed one, into
/// memory outside the managed heap that is given back as soon as the picture is uploaded. Other formats are left to
/// the managed decoder.
/// </summary>
internal static unsafe class NativePictures
{
    public static PixelBuffer? Decode(ReadOnlyMemory<byte> file)
    {
        if (!ImageCodec.IsPng(file.Span)) return null;
        Image image;
        sbyte* ending = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        fixed (byte* data = file.Span) image = Raylib_cs.Raylib.LoadImageFromMemory(ending, data, file.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) { Raylib_cs.Raylib.UnloadImage(image); return null; }
        return new Pixels(image);
    }

    private sealed class Pixels : PixelBuffer
    {
        private Image _image;

        public Pixels(Image image) : base(image.Width, image.Height) { _image = image; }
        ~Pixels() => Dispose();

        public override ReadOnlySpan<byte> Rgba => _image.Data == null ? default : new ReadOnlySpan<byte>(_image.Data, Width * Height * 4);

        protected override void Free()
        {
            if (_image.Data != null) Raylib_cs.Raylib.UnloadImage(_image);
            _image = default;
        }
    }

    /// <summary>
    /// Makes the C allocator of glibc give every large block (pictures, the GL's texture copies) its own mapping,
    /// returned to the system when freed, instead of raising that threshold to the largest block freed so far and
    /// keeping freed pictures in its heap for good.
    /// </summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(M_MMAP_THRESHOLD, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int M_MMAP_THRESHOLD = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
