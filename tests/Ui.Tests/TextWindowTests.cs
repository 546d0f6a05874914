using System.Numerics;
using Tressvane.Engine;
using Tressvane.Engine.Raylib;

namespace Tressvane.Ui.Tests;

/// <summary>
/// Labels drawn in the window: every kind of line break breaks, kanji the Hangul font lacks still draw, and every
/// letter of every language the game names draws as its own glyph, joined, reordered and marked as its script asks.
/// </summary>
public class TextWindowTests
{
    // Pairs drawn side by side in cells of 180 x 300 design pixels: each left text must look exactly like its right.
    private static readonly (string Text, string Same)[] Pairs = { ("가\r\n나", "가\n나"), ("가\r나", "가\n나") };
    // Japanese letters a Hangul font may lack; each must look unlike the "?" drawn for a character no font has.
    private static readonly string[] Kanji = { "今", "の", "回" };

    [WindowFact]
    public void Carriage_returns_break_lines_and_kanji_draw_as_themselves()
    {
        var cells = new List<string>();
        foreach (var (t, same) in Pairs) { cells.Add(t); cells.Add(same); }
        foreach (var k in Kanji) { cells.Add(k); cells.Add("?"); }
        var shot = Draw("TextBreaksAndKanji.png", cells.Select((c, i) => (c, new Cell(20 + (i % 4) * 180, 20 + (i / 4) * 300, 180, 300))).ToList(), 80);

        for (int p = 0; p < Pairs.Length; p++)
        {
            var text = shot.Ink(2 * p); var same = shot.Ink(2 * p + 1);
            Assert.True(Lit(same) > 300, "nothing drawn for " + Pairs[p].Same);
            Assert.Equal(2, text.Rows);
            Assert.True(Differ(text, same) < 20, $"'{Pairs[p].Text.Replace("\r", "\\r").Replace("\n", "\\n")}' is not drawn as two plain lines");
        }
        for (int k = 0; k < Kanji.Length; k++)
        {
            var glyph = shot.Ink(4 + 2 * k); var question = shot.Ink(5 + 2 * k);
            Assert.True(Lit(glyph) > 300, "nothing drawn for " + Kanji[k]);
            Assert.True(Differ(glyph, question) > 300, $"'{Kanji[k]}' is drawn as the missing-glyph mark");
        }
    }

    /// <summary>The Arabic name as the window must draw it (joined forms, in reading order) and as it must not (each letter alone).</summary>
    private const string ArabicJoined = "\uFE8D\uFEDF\uFECC\uFEAE\uFE91\uFEF4\uFE94", ArabicApart = "\uFE8D\uFEDD\uFEC9\uFEAD\uFE8F\uFEF1\uFE93";
    /// <summary>
    /// Two letters, the first with combining marks, and the same two without them: the marks draw on their letter and
    /// take no room, so the second letter stands where it stands without them.
    /// </summary>
    private static readonly (string Marked, string Bare)[] Marks = { ("न्न", "नन"), ("ที่ท", "ทท"), ("กุก", "กก") };

    /// <summary>
    /// Each language's own name, as the language list shows it: every letter is found in some font (none is
    /// reported missing) and draws as a shape of its own, unlike every other letter; the Arabic name draws with its
    /// joined forms; combining marks draw on their letters.
    /// </summary>
    [WindowFact]
    public void Every_language_name_draws_with_its_own_letters()
    {
        var names = LanguageNames();
        // Each letter alone, as the shaping hands it to the font (Arabic in its joined forms), except combining marks.
        var letters = names.SelectMany(n => TextShaping.Shape(n)).Where(c => c > 127 && !IsMark(c)).Distinct().ToList();
        var texts = new List<string>();
        var cells = new List<Cell>();
        for (int i = 0; i < letters.Count; i++) { texts.Add(char.ConvertFromUtf32(letters[i])); cells.Add(new Cell(20 + (i % 7) * 100, 20 + (i / 7) * 110, 100, 110)); }
        int words = texts.Count, y = 20 + ((letters.Count + 6) / 7) * 110;
        foreach (var t in new[] { names.Single(n => n.Contains('\u0627')), ArabicJoined, ArabicApart }) { texts.Add(t); cells.Add(new Cell(20, y, 680, 110)); y += 110; }
        int marks = texts.Count;
        for (int m = 0; m < Marks.Length; m++)
        {
            texts.Add(Marks[m].Marked); cells.Add(new Cell(20 + m * 230, y, 115, 130));
            texts.Add(Marks[m].Bare); cells.Add(new Cell(135 + m * 230, y, 115, 130));
        }
        var missing = new List<string>();
        void OnLog(LogEntry e) { if (e.Message.Contains("no font has a glyph", StringComparison.Ordinal)) lock (missing) missing.Add(e.Message); }
        Log.MessageReceived += OnLog;
        Shot shot;
        try { shot = Draw("LanguageNames.png", texts.Zip(cells).ToList(), 64); }
        finally { Log.MessageReceived -= OnLog; }

        Assert.True(missing.Count == 0, string.Join("\n", missing));
        var inks = Enumerable.Range(0, words).Select(shot.Ink).ToArray();
        for (int i = 0; i < words; i++)
        {
            Assert.True(Lit(inks[i]) > 120, $"nothing drawn for U+{letters[i]:X4} '{texts[i]}'");
            for (int j = 0; j < i; j++)
                Assert.True(Differ(inks[i], inks[j]) > 30, $"U+{letters[i]:X4} '{texts[i]}' is drawn like U+{letters[j]:X4} '{texts[j]}'");
        }
        var (name, joined, apart) = (shot.Ink(words), shot.Ink(words + 1), shot.Ink(words + 2));
        Assert.True(Differ(name, joined) < 20, "the Arabic name is not drawn with its joined forms in reading order");
        Assert.True(Differ(name, apart) > 200, "the Arabic name is drawn letter by letter");
        for (int m = 0; m < Marks.Length; m++)
        {
            var (marked, bare) = (shot.Ink(marks + 2 * m), shot.Ink(marks + 2 * m + 1));
            Assert.True(Lit(marked) > Lit(bare) + 40, $"the mark of '{Marks[m].Marked}' is not drawn");
            Assert.True(Math.Abs(marked.Right - bare.Right) <= 2 && Math.Abs(marked.Left - bare.Left) <= 2,
                $"the mark of '{Marks[m].Marked}' moves the letter or stands beside it ({marked.Left}..{marked.Right} against {bare.Left}..{bare.Right})");
        }
    }

    /// <summary>
    /// Glyphs first met after the atlas is on the graphics processor, with 800 more between them (the atlas grows
    /// several times), draw at a large and at a small size as they do from an atlas that had them from the start, and
    /// a glyph placed before the growth still draws as it did: the rectangles added, and their smaller levels, go up.
    /// </summary>
    [WindowFact]
    public void Glyphs_added_later_and_past_the_atlas_growth_draw_as_from_a_fresh_atlas()
    {
        string[] samples = { "가", "힣", "뷁", "漢", "ñ" };
        int[] sizes = { 80, 24 };
        var many = string.Join("\n", Enumerable.Range(0, 25).Select(row => string.Concat(Enumerable.Range(0, 32).Select(i => char.ConvertFromUtf32(0xB000 + (row * 32 + i) * 7)))));
        var labels = new List<(string, Cell)>();
        foreach (var size in sizes)
            for (int i = 0; i < samples.Length; i++) labels.Add((samples[i], new Cell(20 + i * 140, size == 80 ? 20 : 180, 140, size == 80 ? 150 : 50)));
        var fresh = Draw("GlyphsFresh.png", labels, sizes.SelectMany(z => samples.Select(_ => z)).ToArray());
        // The first sample from the first frame, the 800 at the third, the other samples at the fourth.
        labels.Add((many, new Cell(20, 260, 680, 1000)));
        var late = Draw("GlyphsLate.png", labels, sizes.SelectMany(z => samples.Select(_ => z)).Append(20).ToArray(),
            from: sizes.SelectMany(_ => samples.Select((_, i) => i == 0 ? 1 : 4)).Append(3).ToArray());
        for (int i = 0; i < samples.Length * sizes.Length; i++)
        {
            var (a, b) = (fresh.Ink(i), late.Ink(i));
            Assert.True(Lit(a) > 20, $"nothing drawn for '{labels[i].Item1}' at {sizes[i / samples.Length]} px");
            Assert.True(Differ(a, b) <= Lit(a) / 20, $"'{labels[i].Item1}' at {sizes[i / samples.Length]} px is drawn unlike from a fresh atlas ({Differ(a, b)} of {Lit(a)} pixels)");
        }
    }

    private static bool IsMark(int c) => System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark;

    /// <summary>Row 0 of the game's lang table: each language's own name.</summary>
    private static string[] LanguageNames()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tressvane.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        using var reader = new StreamReader(Path.Combine(dir!.FullName, "assets", "table", "lang.u8csv"));
        var names = reader.ReadLine()!.Split(',');
        Assert.Equal(16, names.Length);
        return names;
    }

    private sealed class TextAtFrame : Component
    {
        private UiLabel? _label;
        private string _text = "";
        private int _frame;
        public void Set(UiLabel label, string text, int frame) { _label = label; _text = text; _frame = frame; }
        protected override void Update() { if (Time.FrameCount == _frame && _label != null) _label.text = _text; }
    }

    private readonly record struct Cell(int X, int Y, int W, int H);

    /// <summary>The lit pixels of one cell, with the columns its ink spans.</summary>
    private sealed record Ink(bool[] Mask, int W, int H)
    {
        public int Left => Column(true);
        public int Right => Column(false);
        public int Rows { get { int n = 0; bool inside = false; for (int y = 0; y < H; y++) { bool any = false; for (int x = 0; x < W; x++) any |= Mask[y * W + x]; if (any && !inside) n++; inside = any; } return n; } }
        private int Column(bool first)
        {
            for (int k = 0; k < W; k++)
            {
                int x = first ? k : W - 1 - k;
                for (int y = 0; y < H; y++) if (Mask[y * W + x]) return x;
            }
            return -1;
        }
    }

    private sealed record Shot(byte[] Px, int W, int H, List<Cell> Cells)
    {
        public Ink Ink(int i)
        {
            var c = Cells[i];
            var mask = new bool[c.W * c.H];
            for (int y = 0; y < c.H && c.Y + y < H; y++)
                for (int x = 0; x < c.W && c.X + x < W; x++)
                    mask[y * c.W + x] = Px[((c.Y + y) * W + c.X + x) * 4] > 128;
            return new Ink(mask, c.W, c.H);
        }
    }

    private static int Lit(Ink m) => m.Mask.Count(b => b);
    private static int Differ(Ink a, Ink b) { int n = 0; for (int i = 0; i < a.Mask.Length; i++) if (a.Mask[i] != b.Mask[i]) n++; return n; }

    /// <summary>White labels on the window's black, each with its top-left corner at its cell's (the window is the design size).</summary>
    private static Shot Draw(string file, List<(string Text, Cell Cell)> labels, int fontSize)
        => Draw(file, labels, labels.Select(_ => fontSize).ToArray());

    /// <summary>The same, each label at its own size, and (when given) given its text only at its frame.</summary>
    private static Shot Draw(string file, List<(string Text, Cell Cell)> labels, int[] sizes, int[]? from = null)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", file);
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "tressvane-ui-text-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = RaylibHost.Run(new RaylibHostOptions
            {
                Width = 720, Height = 1280, Title = "labels", AssetsRoot = UiScene.AssetsDir, DataFolder = data,
                ScreenshotPath = shot, ScreenshotAfterFrames = 5,
            }, () =>
            {
                var root = new SceneObject("UI Root").AddComponent<UiRoot>();
                for (int i = 0; i < labels.Count; i++)
                {
                    var l = new SceneObject("L" + i).AddComponent<UiLabel>();
                    l.SceneObject.SetParent(root.SceneObject, false);
                    l.fontSize = sizes[i]; l.overflow = UiOverflow.ResizeFreely; l.color = Color.White; l.pivot = UiPivot.TopLeft;
                    if (from == null || from[i] <= 1) l.text = labels[i].Text;
                    else l.SceneObject.AddComponent<TextAtFrame>().Set(l, labels[i].Text, from[i]);
                    l.Transform.LocalPosition = new Vector3(labels[i].Cell.X - 360, 640 - labels[i].Cell.Y, 0);
                }
            });
            Assert.Equal(0, code);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        var px = ImageCodec.Decode(File.ReadAllBytes(shot), out int w, out int h);
        return new Shot(px, w, h, labels.Select(l => l.Cell).ToList());
    }
}
