using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// The picture all glyphs are drawn from, grown in place: a new glyph is copied into free room on a shelf, its
/// smaller levels are worked out for the rectangle it touched, and only that rectangle of each level goes up to the
/// graphics processor. Making the whole atlas again with every glyph and its levels cost about 20 ms a time on the
/// frame a screen full of new text first shows. The levels keep glyphs rasterised large and drawn small (a 22-pixel
/// label in a small window is ten pixels high) smooth instead of aliased. The processor side may be filled on any
/// thread; <see cref="Sync"/> runs on the window's.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    // Room for about 200 glyphs at the base size: the first screens' texts, so that the atlas is not made again soon.
    private const int StartWidth = 1024, StartHeight = 1024, MaxSide = 8192;
    private int _width, _height;
    // One coverage byte a pixel per level, level 0 first; the picture's colour is white throughout.
    private byte[][] _levels = Array.Empty<byte[]>();
    private readonly List<Shelf> _shelves = new();
    private int _shelvesEnd;
    private bool _remade = true;
    private (int X0, int Y0, int X1, int Y1) _dirty = Empty;
    private Texture2D _texture;
    private byte[] _scratch = Array.Empty<byte>();
    // The whole picture as it goes up, made ahead by a worker; dropped at the first change after it.
    private byte[]? _whole;

    private static readonly (int, int, int, int) Empty = (int.MaxValue, int.MaxValue, 0, 0);

    private sealed class Shelf { public int Y, Height, X; }

    public GlyphAtlas() => Resize(StartWidth, StartHeight);

    public Texture2D Texture => _texture;

    /// <summary>
    /// Copies a glyph's picture (one coverage byte a pixel) into free room with a border of <paramref name="padding"/>
    /// and answers where the picture itself lies; false when the atlas is at its largest and full.
    /// </summary>
    public bool Place(in Image picture, int padding, out Rectangle place)
    {
        place = default;
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0 || picture.Data == null) return true; // nothing to draw (a space)
        // Rooms start and end on multiples of 8, so the three largest smaller levels of a glyph are the same wherever
        // it lies (a glyph one pixel further along would average other pairs of pixels).
        int cw = Align(w + 2 * padding), ch = Align(h + 2 * padding);
        if (!FindRoom(cw, ch, out int x, out int y)) return false;
        var level0 = _levels[0];
        var source = (byte*)picture.Data;
        int bpp = picture.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1, offset = bpp - 1;
        for (int row = 0; row < h; row++)
        {
            int to = (y + padding + row) * _width + x + padding;
            byte* from = source + (long)row * w * bpp + offset;
            for (int col = 0; col < w; col++) level0[to + col] = from[col * bpp];
        }
        Mark(x, y, x + cw, y + ch);
        place = new Rectangle(x + padding, y + padding, w, h);
        return true;
    }

    private const int Alignment = 8;
    private static int Align(int n) => (n + Alignment - 1) / Alignment * Alignment;

    private bool FindRoom(int cw, int ch, out int x, out int y)
    {
        while (true)
        {
            // The lowest shelf that fits without wasting more than a third of its height.
            foreach (var s in _shelves)
                if (ch <= s.Height && ch * 3 >= s.Height * 2 && s.X + cw <= _width)
                {
                    x = s.X; y = s.Y; s.X += cw;
                    return true;
                }
            if (cw <= _width && _shelvesEnd + ch <= _height)
            {
                var shelf = new Shelf { Y = _shelvesEnd, Height = ch, X = cw };
                _shelves.Add(shelf);
                _shelvesEnd += ch;
                x = 0; y = shelf.Y;
                return true;
            }
            if (_height >= MaxSide && _width >= MaxSide) { x = y = 0; return false; }
            if (_height < _width * 2 || _width >= MaxSide) Resize(_width, Math.Min(MaxSide, _height * 2));
            else Resize(Math.Min(MaxSide, _width * 2), _height);
        }
    }

    /// <summary>A larger atlas keeping what is placed where it is; the texture is made again at the next sync.</summary>
    private void Resize(int width, int height)
    {
        var old = _levels.Length > 0 ? _levels[0] : null;
        int oldWidth = _width, oldHeight = _height;
        _width = width; _height = height;
        int count = 1 + (int)Math.Log2(Math.Max(width, height));
        _levels = new byte[count][];
        for (int l = 0; l < count; l++) _levels[l] = new byte[LevelWidth(l) * LevelHeight(l)];
        if (old != null)
            for (int row = 0; row < oldHeight; row++) Array.Copy(old, row * oldWidth, _levels[0], row * width, oldWidth);
        _remade = true;
        _whole = null;
        _dirty = (0, 0, width, height);
    }

    private int LevelWidth(int l) => Math.Max(1, _width >> l);
    private int LevelHeight(int l) => Math.Max(1, _height >> l);

    private void Mark(int x0, int y0, int x1, int y1)
        => (_whole, _dirty) = (null, (Math.Min(_dirty.X0, x0), Math.Min(_dirty.Y0, y0), Math.Max(_dirty.X1, x1), Math.Max(_dirty.Y1, y1)));

    /// <summary>
    /// Works out the smaller levels over what changed since the last call and hands each level's changed rectangle
    /// (in its own pixels) to <paramref name="changed"/>, level 0 first; none when nothing changed.
    /// </summary>
    private void FinishLevels(Action<int, int, int, int, int>? changed)
    {
        if (_dirty.X1 <= _dirty.X0) return;
        var (x0, y0, x1, y1) = _dirty;
        changed?.Invoke(0, x0, y0, x1, y1);
        for (int l = 1; l < _levels.Length; l++)
        {
            // Each pixel of a level is the mean of the four under it; the rectangle widens to whole pixels.
            x0 >>= 1; y0 >>= 1; x1 = (x1 + 1) >> 1; y1 = (y1 + 1) >> 1;
            int w = LevelWidth(l), h = LevelHeight(l), below = LevelWidth(l - 1), belowH = LevelHeight(l - 1);
            x1 = Math.Min(x1, w); y1 = Math.Min(y1, h);
            byte[] dst = _levels[l], src = _levels[l - 1];
            for (int y = y0; y < y1; y++)
            {
                int sy0 = Math.Min(2 * y, belowH - 1), sy1 = Math.Min(2 * y + 1, belowH - 1);
                for (int x = x0; x < x1; x++)
                {
                    int sx0 = Math.Min(2 * x, below - 1), sx1 = Math.Min(2 * x + 1, below - 1);
                    dst[y * w + x] = (byte)((src[sy0 * below + sx0] + src[sy0 * below + sx1] + src[sy1 * below + sx0] + src[sy1 * below + sx1] + 2) >> 2);
                }
            }
            changed?.Invoke(l, x0, y0, x1, y1);
        }
        _dirty = Empty;
    }

    /// <summary>Brings the processor side's levels up to date without a texture (for a worker, before the window's sync).</summary>
    public void Finish()
    {
        FinishLevels(null);
        _whole = WholePicture();
    }

    /// <summary>
    /// Puts what changed on the graphics processor: the changed rectangles of each level, or the whole texture when
    /// it is new or has grown. False when the texture could not be made.
    /// </summary>
    public bool Sync()
    {
        if (_remade || _texture.Id == 0 || !TexSubImage.Ready)
        {
            bool whole = _remade || _texture.Id == 0;
            if (!whole && _dirty.X1 <= _dirty.X0) return true;
            FinishLevels(null);
            _remade = false;
            if (_texture.Id != 0)
            {
                Rlgl.DrawRenderBatchActive(); // queued glyphs still point at the old texture
                Raylib_cs.Raylib.UnloadTexture(_texture);
            }
            _texture = UploadWhole();
            if (_texture.Id == 0) return false;
            Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
            return true;
        }
        if (_dirty.X1 <= _dirty.X0) return true;
        TexSubImage.Bind(_texture.Id);
        FinishLevels(UploadRegion);
        TexSubImage.Bind(0);
        return true;
    }

    private byte[] WholePicture()
    {
        long total = 0;
        for (int l = 0; l < _levels.Length; l++) total += 2L * _levels[l].Length;
        var all = new byte[total];
        long at = 0;
        foreach (var level in _levels)
            for (int i = 0; i < level.Length; i++, at += 2) { all[at] = 255; all[at + 1] = level[i]; }
        return all;
    }

    private Texture2D UploadWhole()
    {
        var all = _whole ?? WholePicture();
        _whole = null;
        uint id;
        fixed (byte* p = all) id = Rlgl.LoadTexture(p, _width, _height, PixelFormat.UncompressedGrayAlpha, _levels.Length);
        return new Texture2D { Id = id, Width = _width, Height = _height, Mipmaps = _levels.Length, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private void UploadRegion(int level, int x0, int y0, int x1, int y1)
    {
        int w = x1 - x0, h = y1 - y0, stride = LevelWidth(level);
        if (w <= 0 || h <= 0) return;
        if (_scratch.Length < 2 * w * h) _scratch = new byte[Math.Max(2 * w * h, _scratch.Length * 2)];
        var src = _levels[level];
        int k = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { _scratch[k++] = 255; _scratch[k++] = src[y * stride + x]; }
        fixed (byte* p = _scratch) TexSubImage.Upload(level, x0, y0, w, h, p);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_texture);
        _texture = default;
    }

    /// <summary>
    /// The GL calls that write part of one level of a texture, taken from the window library's own loaded entry
    /// points (its texture update writes only the largest level). Absent, the atlas goes up whole instead.
    /// </summary>
    private static class TexSubImage
    {
        private const int Texture2D = 0x0DE1, UnpackAlignment = 0x0CF5;
        // The library keeps each GL function it loaded in a variable it exports; what the variable holds is read at
        // each call, as a window opened again loads the functions again (a new driver may stand at new addresses).
        private static readonly void** s_bind, s_pixelStore, s_subImage;
        private static readonly uint s_format, s_type;

        public static bool Ready => s_subImage != null && *s_subImage != null && *s_bind != null && *s_pixelStore != null && s_format != 0;

        static TexSubImage()
        {
            try
            {
                var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
                void** bind = Slot(lib, "glad_glBindTexture"), store = Slot(lib, "glad_glPixelStorei"), sub = Slot(lib, "glad_glTexSubImage2D");
                if (bind == null || store == null || sub == null) return;
                uint internalFormat, format, type;
                Rlgl.GetGlTextureFormats(PixelFormat.UncompressedGrayAlpha, &internalFormat, &format, &type);
                s_bind = bind; s_pixelStore = store; s_subImage = sub;
                s_format = format; s_type = type;
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
        }

        private static void** Slot(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var slot) ? (void**)slot : null;

        public static void Bind(uint id) => ((delegate* unmanaged<int, uint, void>)*s_bind)(Texture2D, id);

        public static void Upload(int level, int x, int y, int w, int h, void* pixels)
        {
            ((delegate* unmanaged<int, int, void>)*s_pixelStore)(UnpackAlignment, 1);
            ((delegate* unmanaged<int, int, int, int, int, int, uint, uint, void*, void>)*s_subImage)(Texture2D, level, x, y, w, h, s_format, s_type, pixels);
        }
    }
}
