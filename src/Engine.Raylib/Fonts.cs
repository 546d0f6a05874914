using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// The glyphs every text is drawn with, in one atlas, so that a line is still one draw. Each character is taken
/// from the first font of a chain that has it: a font with Hangul glyphs, then one found for Japanese (the kanji
/// the first lacks), then, only when a text needs a letter neither has, the font fontconfig names for that letter
/// (Arabic, Devanagari, Thai, Vietnamese tone marks, simplified Chinese...), added to the chain at that moment.
/// Only the characters that have appeared are rasterised, each once; a text with new ones rasterises those and adds
/// them to the atlas where it has room (<see cref="GlyphAtlas"/>). Texts are shaped for display first
/// (<see cref="TextShaping"/>), and a combining mark is drawn where its font puts it, over the letter before it,
/// without advancing.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 64;
    private const int HangulProbe = 0xAC00; // '가'
    private const int GlyphPadding = 4;
    private const float LineGap = 2;
    private readonly List<FontFace> _faces = new();
    private Glyphs _glyphs = new();
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _missing = new();
    private readonly HashSet<int> _asked = new();
    private int[] _runes = new int[256];
    private int[] _shaped = new int[256];
    private GlyphAtlas? _atlas;
    private bool _loaded;
    private Raster? _prepared;

    public Fonts(Files files)
    {
        Path = files.MainPath;
        _prepared = files.Prepared;
        _faces.AddRange(files.Faces);
        if (Path == null) { Log.Warning("no font with Hangul glyphs found (install fonts-nanum or pass --font); Korean text will show as boxes"); return; }
        if (_prepared == null) foreach (var c in InitialCodepoints()) _wanted.Add(c);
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
    /// The first two fonts found and mapped, with the first set of glyphs already rasterised and packed. Finding
    /// asks fontconfig (a process each) and rasterising takes milliseconds; none of it needs the window, so the host
    /// does it on a worker while the window opens.
    /// </summary>
    public sealed class Files
    {
        private Files(string? mainPath, List<FontFace> faces) { MainPath = mainPath; Faces = faces; }

        public string? MainPath { get; }
        internal List<FontFace> Faces { get; }
        /// <summary>The glyphs of the initial codepoints, in their atlas; taken by the first load.</summary>
        internal Raster? Prepared { get; private set; }

        public static Files None => new(null, new List<FontFace>());

        public static Files Locate(string? setting)
        {
            string? path = Find(setting), fallback = FindFallback();
            var faces = new List<FontFace>();
            if (path != null && FontFace.Open(path) is { } main) faces.Add(main);
            if (faces.Count == 1 && fallback != null && fallback != path && FontFace.Open(fallback) is { } second) faces.Add(second);
            var files = new Files(faces.Count > 0 ? path : null, faces);
            if (faces.Count > 0)
            {
                var glyphs = new Glyphs();
                var missing = new HashSet<int>();
                glyphs.Rasterise(faces, InitialCodepoints(), missing, null);
                files.Prepared = Raster.Make(glyphs, missing);
            }
            return files;
        }
    }

    /// <summary>The font file, or none when the built-in font is used.</summary>
    public string? Path { get; }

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

    /// <summary>fontconfig's best font for one character among the files the rasteriser can read.</summary>
    public static string? FindFor(int codepoint)
    {
        var sorted = AskFontconfig(":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture), sorted: true);
        return sorted?.Split('\n').Select(l => l.Trim()).FirstOrDefault(f => f.Length > 0 && IsOutlineFont(f) && File.Exists(f));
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

    // Font collections (.ttc) are not read by the window library's rasteriser.
    private static bool IsOutlineFont(string p) => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file fontconfig matches to a pattern, or (sorted) every file, best first, one a line.</summary>
    private static string? AskFontconfig(string pattern, bool sorted = false)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (sorted) psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(sorted ? "%{file}\n" : "%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var file = read.Result.Trim();
            // fontconfig answers with some font even when none covers the pattern; the glyphs tell in the end.
            return file.Length > 0 && p.ExitCode == 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Notes the characters of a text; new ones are rasterised at the next <see cref="Ensure"/> or draw.</summary>
    public void Add(string text)
    {
        if (Path == null) return;
        foreach (var c in Runes(text))
            if (c >= 32 && !_glyphs.Has(c) && !_missing.Contains(c)) _wanted.Add(c);
    }

    /// <summary>Makes sure every character of the text has its glyph (or is known to have none).</summary>
    public void Ensure(string text)
    {
        Add(text);
        Update();
    }

    private void Update()
    {
        if (_loaded && _wanted.Count == 0) return;
        if (Path == null)
        {
            _loaded = true;
            _wanted.Clear();
            return;
        }
        if (_prepared is { } raster)
        {
            // The worker's glyphs and atlas are the start of the set (nothing is rasterised before they are taken),
            // whatever else has been noted since.
            _prepared = null;
            _glyphs = raster.Glyphs;
            _atlas = raster.Atlas;
            _missing.UnionWith(raster.Missing);
            _wanted.RemoveWhere(c => _glyphs.Has(c) || _missing.Contains(c));
        }
        _atlas ??= new GlyphAtlas();
        if (_wanted.Count > 0)
        {
            var wanted = _wanted.ToArray();
            _wanted.Clear();
            _glyphs.Rasterise(_faces, wanted, _missing, FaceFor);
            _glyphs.PlaceNew(_atlas);
        }
        if (!_loaded)
        {
            _loaded = true;
            if (_missing.Contains(HangulProbe))
                Log.Warning($"font '{Path}' has no Hangul glyphs; Korean text will not show (install fonts-nanum or pass --font)");
        }
    }

    /// <summary>A new font for a character no font of the chain has, added to the chain; none when there is no such font.</summary>
    private FontFace? FaceFor(int codepoint)
    {
        if (!_asked.Add(codepoint)) return null;
        var path = FindFor(codepoint);
        if (path == null || _faces.Any(f => f.Path == path)) return null;
        var face = FontFace.Open(path);
        if (face != null) _faces.Add(face);
        return face;
    }

    /// <summary>
    /// The glyphs rasterised so far, by codepoint, with their places in the atlas (a picture is let go once it is
    /// in the atlas); every font's glyphs stand on the first font's baseline.
    /// </summary>
    internal sealed class Glyphs
    {
        private GlyphInfo[] _info = new GlyphInfo[256];
        private Rectangle[] _place = new Rectangle[256];
        private readonly Dictionary<int, int> _slot = new();
        private int _placed;

        public int Count { get; private set; }
        public IEnumerable<int> Codepoints => _slot.Keys;
        public bool Has(int codepoint) => _slot.ContainsKey(codepoint);
        public bool TryGet(int codepoint, out int slot) => _slot.TryGetValue(codepoint, out slot);
        public ref GlyphInfo this[int slot] => ref _info[slot];
        public Rectangle Place(int slot) => _place[slot];
        public int Placed => _placed;

        /// <summary>Copies the pictures of the glyphs added since the last call into the atlas and lets them go.</summary>
        public void PlaceNew(GlyphAtlas atlas)
        {
            for (; _placed < Count; _placed++)
            {
                ref var g = ref _info[_placed];
                if (!atlas.Place(g.Image, GlyphPadding, out _place[_placed]))
                    Log.Warning($"the glyph atlas is full; U+{g.Value:X4} is not drawn");
                Raylib_cs.Raylib.UnloadImage(g.Image);
                g.Image.Data = null;
            }
        }

        /// <summary>
        /// Rasterises the codepoints from the first font of the chain that has each; the ones none has go to
        /// <paramref name="missing"/> after <paramref name="more"/> (when given) has found no further font for them.
        /// </summary>
        public void Rasterise(List<FontFace> faces, int[] codepoints, HashSet<int> missing, Func<int, FontFace?>? more)
        {
            var left = new List<int>(codepoints.Where(c => !Has(c)));
            if (faces.Count == 0) return;
            // Every font's glyphs get the first font's em and stand on its baseline: fonts fit very different
            // ascents and descents into a line (Thai or Devanagari faces leave room for tall marks), and scaled by
            // line height their letters would come out a fifth smaller than the Hangul beside them.
            float em = faces[0].EmAt(BaseSize), baseline = faces[0].BaselineAt(BaseSize);
            for (int f = 0; left.Count > 0; f++)
            {
                if (f == faces.Count && (more == null || NextFace(left, more) == null)) break;
                Take(faces[f], left, f == 0 ? BaseSize : faces[f].SizeForEm(em), baseline);
            }
            foreach (var c in left)
            {
                if (!missing.Add(c) || c == ' ') continue;
                if (more != null) Log.Warning($"no font has a glyph for U+{c:X4} ('{char.ConvertFromUtf32(c)}'); it is not drawn");
            }
        }

        /// <summary>Asks for a font for each left codepoint in turn until one is found.</summary>
        private static FontFace? NextFace(List<int> left, Func<int, FontFace?> more)
        {
            foreach (var c in left)
                if (more(c) is { } face) return face;
            return null;
        }

        /// <summary>Rasterises the left codepoints from one font and keeps those it has.</summary>
        private void Take(FontFace face, List<int> left, int size, float baseline)
        {
            var cps = left.ToArray();
            GlyphInfo* got;
            fixed (int* c = cps) got = Raylib_cs.Raylib.LoadFontData(face.Data, face.Length, size, c, cps.Length, FontType.Default);
            if (got == null) return;
            int shift = (int)MathF.Round(baseline - face.BaselineAt(size));
            left.Clear();
            for (int i = 0; i < cps.Length; i++)
            {
                var g = got[i];
                if (IsMissing(g) && cps[i] != ' ') { left.Add(cps[i]); continue; }
                g.OffsetY += shift;
                Add(cps[i], g);
            }
            Raylib_cs.Raylib.MemFree(got); // the pictures now belong to the set (or were never made)
        }

        private void Add(int codepoint, GlyphInfo g)
        {
            if (Count == _info.Length) { Array.Resize(ref _info, Count * 2); Array.Resize(ref _place, Count * 2); }
            g.Value = codepoint;
            _info[Count] = g;
            _slot[codepoint] = Count++;
        }

        public void Free()
        {
            for (int i = _placed; i < Count; i++) Raylib_cs.Raylib.UnloadImage(_info[i].Image);
            Count = _placed = 0;
            _slot.Clear();
        }

        private static bool IsMissing(in GlyphInfo g) => g.AdvanceX == 0 && g.Image.Width == 0;
    }

    /// <summary>
    /// A set of glyphs placed in an atlas that is not on the graphics processor yet, so it may be made on any thread;
    /// the window's thread takes it and puts the atlas up.
    /// </summary>
    internal sealed class Raster
    {
        private Raster(Glyphs glyphs, HashSet<int> missing, GlyphAtlas atlas) { Glyphs = glyphs; Missing = missing; Atlas = atlas; }

        public Glyphs Glyphs { get; }
        public HashSet<int> Missing { get; }
        public GlyphAtlas Atlas { get; }

        public static Raster Make(Glyphs glyphs, HashSet<int> missing)
        {
            var atlas = new GlyphAtlas();
            glyphs.PlaceNew(atlas);
            atlas.Finish();
            return new Raster(glyphs, missing, atlas);
        }
    }

    /// <summary>Spacing between glyphs at a size (the built-in font is drawn with its usual gap).</summary>
    public float Spacing(float size) => Path == null ? size / 10f : 0f;

    /// <summary>The size the glyphs' metrics are given at.</summary>
    public int GlyphSize => Path == null ? Raylib_cs.Raylib.GetFontDefault().BaseSize : BaseSize;

    public int Padding => Path == null ? Raylib_cs.Raylib.GetFontDefault().GlyphPadding : GlyphPadding;

    /// <summary>The atlas all glyphs are in.</summary>
    public Texture2D Texture
    {
        get
        {
            Update();
            if (Path == null) return Raylib_cs.Raylib.GetFontDefault().Texture;
            // Measuring needs only the glyphs' metrics; the atlas goes up once, before the first text is drawn.
            if (_atlas != null && !_atlas.Sync()) Log.Warning("the glyph atlas could not be made; text will not show");
            return _atlas?.Texture ?? default;
        }
    }

    /// <summary>A character's glyph and its place in the atlas; false when no font has it.</summary>
    public bool TryGlyph(int codepoint, out GlyphInfo glyph, out Rectangle place)
    {
        if (Path == null)
        {
            var font = Raylib_cs.Raylib.GetFontDefault();
            int i = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
            glyph = font.Glyphs[i]; place = font.Recs[i];
            return true;
        }
        if (_glyphs.TryGet(codepoint, out int slot) && _atlas != null && slot < _glyphs.Placed)
        {
            glyph = _glyphs[slot]; place = _glyphs.Place(slot);
            return true;
        }
        glyph = default; place = default;
        return false;
    }

    /// <summary>How far a glyph moves the pen at <see cref="GlyphSize"/>: 0 for a combining mark.</summary>
    public float Advance(in GlyphInfo glyph, in Rectangle place)
        => Path != null || glyph.AdvanceX != 0 ? glyph.AdvanceX : place.Width + glyph.OffsetX; // the built-in font gives no advances

    /// <summary>The codepoints of a text in drawing order, in a reused buffer.</summary>
    public ReadOnlySpan<int> Runes(string text)
    {
        if (_runes.Length < text.Length) _runes = new int[Math.Max(text.Length, _runes.Length * 2)];
        int n = 0;
        foreach (var r in text.EnumerateRunes()) _runes[n++] = r.Value;
        var logical = _runes.AsSpan(0, n);
        if (!TextShaping.NeedsShaping(logical)) return logical;
        if (_shaped.Length < n) _shaped = new int[_runes.Length];
        return _shaped.AsSpan(0, TextShaping.Shape(logical, _shaped));
    }

    /// <summary>Width and height of one line at a pixel size.</summary>
    public Vector2 Measure(string text, float size)
    {
        Ensure(text);
        float scale = size / GlyphSize, spacing = Spacing(size), w = 0;
        int n = 0;
        foreach (var cp in Runes(text))
        {
            if (!TryGlyph(cp, out var g, out var r)) continue;
            w += Advance(g, r) * scale;
            n++;
        }
        if (n > 1) w += spacing * (n - 1);
        return new Vector2(w, size);
    }

    /// <summary>Draws a text with its box's top-left corner at a window position (a line break starts a new line).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        Ensure(text);
        var texture = Texture;
        float scale = size / GlyphSize, spacing = Spacing(size), pad = Padding, x = topLeft.X, y = topLeft.Y;
        foreach (var cp in Runes(text))
        {
            if (cp == '\n') { x = topLeft.X; y += size + LineGap; continue; }
            if (!TryGlyph(cp, out var g, out var r)) continue;
            if (cp != ' ' && cp != '\t' && r.Width > 0)
            {
                var source = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var target = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, source.Width * scale, source.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, color);
            }
            x += Advance(g, r) * scale + spacing;
        }
    }

    public void Dispose()
    {
        _prepared?.Glyphs.Free();
        _prepared = null;
        _atlas?.Dispose();
        _atlas = null;
        _glyphs.Free();
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
        _loaded = false;
    }
}
