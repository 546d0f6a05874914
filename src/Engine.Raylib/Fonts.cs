using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// The font every text is drawn with: a TTF/OTF with Hangul glyphs, rasterised for the codepoints that have appeared
/// so far, with the glyphs it lacks (kanji, most often) taken from a second font found for Japanese. Both go into one
/// atlas, so a line is still one draw. A text with a new codepoint makes the font load again with the larger set;
/// known texts cost a set lookup per character.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 64;
    private const int HangulProbe = 0xAC00; // '가'
    private const int GlyphPadding = 4;
    private readonly byte[]? _mainData;
    private readonly byte[]? _fallbackData;
    private readonly HashSet<int> _missing = new();
    private readonly HashSet<int> _codepoints = new();
    private int[] _runes = new int[256];
    private Font _font;
    private bool _loaded;
    private bool _dirty;
    private bool _checked;
    private Raster? _prepared;

    public Fonts(Files files)
    {
        Path = files.MainPath;
        foreach (var c in InitialCodepoints()) _codepoints.Add(c);
        _prepared = files.Prepared;
        if (Path == null) { Log.Warning("no font with Hangul glyphs found (install fonts-nanum or pass --font); Korean text will show as boxes"); return; }
        _mainData = files.MainData;
        if (files.FallbackPath != null && files.FallbackPath != Path) { FallbackPath = files.FallbackPath; _fallbackData = files.FallbackData; }
    }

    /// <summary>Printable ASCII and the Hangul probe: what the first load always holds.</summary>
    private static int[] InitialCodepoints()
    {
        var cps = new int[127 - 32 + 1];
        for (int c = 32; c < 127; c++) cps[c - 32] = c;
        cps[^1] = HangulProbe;
        return cps;
    }

    /// <summary>
    /// The font files found and read, with the first set of glyphs already rasterised. Finding asks fontconfig (a
    /// process each), reading takes megabytes and rasterising takes milliseconds; none of it needs the window, so the
    /// host does it on a worker while the window opens.
    /// </summary>
    public sealed class Files
    {
        public Files(string? mainPath, byte[]? mainData, string? fallbackPath, byte[]? fallbackData)
        {
            MainPath = mainPath; MainData = mainData; FallbackPath = fallbackPath; FallbackData = fallbackData;
        }

        public string? MainPath { get; }
        public byte[]? MainData { get; }
        public string? FallbackPath { get; }
        public byte[]? FallbackData { get; }
        /// <summary>The glyphs of the initial codepoints, packed; taken (and freed) by the first load.</summary>
        internal Raster? Prepared { get; private set; }

        public static Files None => new(null, null, null, null);

        public static Files Locate(string? setting)
        {
            string? path = Find(setting), fallback = FindFallback();
            var files = new Files(path, path == null ? null : ReadFont(path), fallback, fallback == null || fallback == path ? null : ReadFont(fallback));
            if (files.MainData != null) files.Prepared = Raster.Make(files.MainData, files.FallbackData, InitialCodepoints());
            return files;
        }
    }

    private static byte[]? ReadFont(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"font '{path}' could not be read: {e.Message}"); return null; }
    }

    /// <summary>The font file, or none when the built-in font is used.</summary>
    public string? Path { get; }
    /// <summary>The font the glyphs missing from <see cref="Path"/> come from, when one was found.</summary>
    public string? FallbackPath { get; }

    /// <summary>Codepoints seen so far that neither font has a glyph for (after the last load).</summary>
    public IReadOnlyCollection<int> Missing { get { if (_dirty || !_loaded) Reload(); return _missing; } }
    public Font Font { get { if (!_loaded) Reload(); return _font; } }

    /// <summary>The first usable font: the given one, then fontconfig's choice for Korean, then well-known paths.</summary>
    public static string? Find(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting)) return setting;
            Log.Warning($"font '{setting}' not found; looking for a system font");
        }
        var fromConfig = AskFontconfig(":lang=ko");
        if (fromConfig != null && File.Exists(fromConfig) && IsOutlineFont(fromConfig)) return fromConfig;
        foreach (var p in KnownPaths) if (File.Exists(p)) return p;
        return null;
    }

    /// <summary>The font for the glyphs the first one lacks: fontconfig's choice for Japanese, then well-known paths.</summary>
    public static string? FindFallback()
    {
        var fromConfig = AskFontconfig(":lang=ja");
        if (fromConfig != null && File.Exists(fromConfig) && IsOutlineFont(fromConfig)) return fromConfig;
        foreach (var p in FallbackPaths) if (File.Exists(p)) return p;
        return null;
    }

    private static readonly string[] FallbackPaths =
    {
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
    };

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        "/Library/Fonts/AppleGothic.ttf",
        "C:\\Windows\\Fonts\\malgun.ttf",
    };

    private static bool IsOutlineFont(string p) => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var file = read.Result.Trim();
            // fontconfig answers with some font even when none covers Korean; only a real answer is used.
            return file.Length > 0 && p.ExitCode == 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Notes the codepoints of a text; the font loads again at the next <see cref="Ensure"/> or draw.</summary>
    public void Add(string text)
    {
        if (Path == null) return;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _dirty = true;
    }

    /// <summary>Makes sure every codepoint of the text has a glyph, reloading the font when some are new.</summary>
    public void Ensure(string text)
    {
        Add(text);
        if (_dirty || !_loaded) Reload();
    }

    private void Reload()
    {
        if (_loaded)
        {
            if (Path == null) return;
            Rlgl.DrawRenderBatchActive(); // queued glyphs still point at the old texture
            if (_font.Texture.Id != 0 && _font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id) Raylib_cs.Raylib.UnloadFont(_font);
        }
        _loaded = true;
        _dirty = false;
        if (Path == null || _mainData == null || !TryLoad(out _font))
        {
            if (Path != null) Log.Warning($"font '{Path}' could not be loaded; using the built-in font");
            _font = Raylib_cs.Raylib.GetFontDefault();
            return;
        }
        // Glyphs are rasterised large and drawn small in small windows (a 22-pixel label at 800 x 600 is about ten
        // pixels high): mipmaps (made with the atlas) keep such text sharp instead of aliased.
        Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        if (!_checked)
        {
            _checked = true;
            if (_missing.Contains(HangulProbe))
                Log.Warning($"font '{Path}' has no Hangul glyphs; Korean text will not show (install fonts-nanum or pass --font)");
        }
    }

    /// <summary>The prepared raster when it holds exactly the codepoints wanted now (the set only grows from it), else a new one.</summary>
    private bool TryLoad(out Font font)
    {
        font = default;
        var raster = _prepared;
        _prepared = null;
        if (raster != null && raster.Count != _codepoints.Count) { raster.Dispose(); raster = null; }
        raster ??= Raster.Make(_mainData!, _fallbackData, _codepoints.ToArray());
        if (raster == null) return false;
        _missing.Clear();
        _missing.UnionWith(raster.Missing);
        return raster.ToFont(out font);
    }

    /// <summary>
    /// Glyphs rasterised from the main font, the ones it lacks from the fallback font, packed into one atlas picture
    /// with its smaller levels: all on the processor, so it may be made on any thread. A glyph is missing when the font
    /// gives it neither an advance nor a picture.
    /// </summary>
    internal sealed class Raster : IDisposable
    {
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _atlas;

        private Raster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, HashSet<int> missing)
        {
            _glyphs = glyphs; _recs = recs; _atlas = atlas; Count = count; Missing = missing;
        }

        public int Count { get; }
        public HashSet<int> Missing { get; }

        public static Raster? Make(byte[] mainData, byte[]? fallbackData, int[] cps)
        {
            GlyphInfo* glyphs = Rasterise(mainData, cps);
            if (glyphs == null) return null;
            var lacking = new List<int>();
            for (int i = 0; i < cps.Length; i++)
                if (IsMissing(glyphs[i]) && cps[i] != ' ') lacking.Add(i);
            if (lacking.Count > 0 && fallbackData != null)
            {
                var want = new int[lacking.Count];
                for (int k = 0; k < want.Length; k++) want[k] = cps[lacking[k]];
                GlyphInfo* more = Rasterise(fallbackData, want);
                if (more != null)
                {
                    for (int k = 0; k < want.Length; k++)
                    {
                        if (IsMissing(more[k])) continue;
                        ref var slot = ref glyphs[lacking[k]];
                        Raylib_cs.Raylib.UnloadImage(slot.Image);
                        slot = more[k];
                        more[k].Image = default; // now owned by the merged set
                    }
                    Raylib_cs.Raylib.UnloadFontData(more, want.Length);
                }
            }
            var missing = new HashSet<int>();
            foreach (var i in lacking) if (IsMissing(glyphs[i])) missing.Add(cps[i]);
            Rectangle* recs = null;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
            if (atlas.Data == null) { Raylib_cs.Raylib.UnloadFontData(glyphs, cps.Length); return null; }
            // The smaller levels are made here, on the processor: asking the GL to make them costs a tenth of a
            // second under software rendering, on the first frame.
            Raylib_cs.Raylib.ImageMipmaps(&atlas);
            return new Raster(glyphs, recs, atlas, cps.Length, missing);
        }

        /// <summary>Uploads the atlas (on the window's thread) and hands the glyphs to the font; the raster is spent.</summary>
        public bool ToFont(out Font font)
        {
            font = default;
            font.BaseSize = BaseSize;
            font.GlyphCount = Count;
            font.GlyphPadding = GlyphPadding;
            font.Glyphs = _glyphs;
            font.Recs = _recs;
            font.Texture = Raylib_cs.Raylib.LoadTextureFromImage(_atlas);
            Raylib_cs.Raylib.UnloadImage(_atlas);
            _glyphs = null; _recs = null; _atlas = default;
            if (font.Texture.Id != 0) return true;
            Raylib_cs.Raylib.UnloadFont(font);
            return false;
        }

        public void Dispose()
        {
            if (_glyphs != null) Raylib_cs.Raylib.UnloadFontData(_glyphs, Count);
            if (_recs != null) Raylib_cs.Raylib.MemFree(_recs);
            if (_atlas.Data != null) Raylib_cs.Raylib.UnloadImage(_atlas);
            _glyphs = null; _recs = null; _atlas = default;
        }
    }

    private static GlyphInfo* Rasterise(byte[] data, int[] codepoints)
    {
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            return Raylib_cs.Raylib.LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
    }

    private static bool IsMissing(in GlyphInfo g) => g.AdvanceX == 0 && g.Image.Width == 0;

    /// <summary>Spacing between glyphs at a size (the built-in font is drawn with its usual gap).</summary>
    public float Spacing(float size) => Path == null ? size / 10f : 0f;

    /// <summary>The codepoints of a text in a reused buffer.</summary>
    public ReadOnlySpan<int> Runes(string text)
    {
        if (_runes.Length < text.Length) _runes = new int[Math.Max(text.Length, _runes.Length * 2)];
        int n = 0;
        foreach (var r in text.EnumerateRunes()) _runes[n++] = r.Value;
        return _runes.AsSpan(0, n);
    }

    /// <summary>Width and height of one line at a pixel size.</summary>
    public Vector2 Measure(string text, float size)
    {
        Ensure(text);
        var font = Font;
        float scale = size / font.BaseSize, spacing = Spacing(size), w = 0;
        int n = 0;
        foreach (var cp in Runes(text))
        {
            int i = Raylib_cs.Raylib.GetGlyphIndex(font, cp);
            w += Advance(font, i) * scale;
            n++;
        }
        if (n > 1) w += spacing * (n - 1);
        return new Vector2(w, size);
    }

    public static float Advance(in Font font, int glyph)
    {
        var g = font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[glyph].Width + g.OffsetX;
    }

    /// <summary>Draws one line with its box's top-left corner at a window position.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        Ensure(text);
        var font = Font;
        var runes = Runes(text);
        fixed (int* p = runes)
            Raylib_cs.Raylib.DrawTextCodepoints(font, p, runes.Length, topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        _prepared?.Dispose();
        _prepared = null;
        if (_loaded && Path != null && _font.Texture.Id != 0 && _font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
