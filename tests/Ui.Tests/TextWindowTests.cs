using System.Numerics;
using Tressvane.Engine;
using Tressvane.Engine.Raylib;

namespace Tressvane.Ui.Tests;

/// <summary>Labels drawn in the window: every kind of line break breaks, and kanji the Hangul font lacks still draw.</summary>
public class TextWindowTests
{
    // Pairs drawn side by side in cells of 180 x 300 design pixels: each left text must look exactly like its right.
    private static readonly (string Text, string Same)[] Pairs = { ("가\r\n나", "가\n나"), ("가\r나", "가\n나") };
    // Japanese letters a Hangul font may lack; each must look unlike the "?" drawn for a character no font has.
    private static readonly string[] Kanji = { "今", "の", "回" };

    [WindowFact]
    public void Carriage_returns_break_lines_and_kanji_draw_as_themselves()
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "TextBreaksAndKanji.png");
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
                var cells = new List<string>();
                foreach (var (t, same) in Pairs) { cells.Add(t); cells.Add(same); }
                foreach (var k in Kanji) { cells.Add(k); cells.Add("?"); }
                for (int i = 0; i < cells.Count; i++)
                {
                    var l = new SceneObject("L" + i).AddComponent<UiLabel>();
                    l.SceneObject.SetParent(root.SceneObject, false);
                    l.fontSize = 80; l.overflow = UiOverflow.ResizeFreely; l.color = Color.White; l.pivot = UiPivot.TopLeft;
                    l.text = cells[i];
                    l.Transform.LocalPosition = new Vector3(-340 + (i % 4) * 180, 620 - (i / 4) * 300, 0);
                }
            });
            Assert.Equal(0, code);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }

        var px = ImageCodec.Decode(File.ReadAllBytes(shot), out int w, out int h);
        // Ink of one cell as a mask of lit pixels, in cell coordinates (the window is the design size).
        bool[] Cell(int i)
        {
            int x0 = 20 + (i % 4) * 180, y0 = 20 + (i / 4) * 300;
            var mask = new bool[180 * 300];
            for (int y = 0; y < 300 && y0 + y < h; y++)
                for (int x = 0; x < 180 && x0 + x < w; x++)
                    mask[y * 180 + x] = px[((y0 + y) * w + x0 + x) * 4] > 128;
            return mask;
        }
        static int Lit(bool[] m) => m.Count(b => b);
        static int Differ(bool[] a, bool[] b) { int n = 0; for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++; return n; }
        static int Rows(bool[] m) { int n = 0; bool inside = false; for (int y = 0; y < 300; y++) { bool any = false; for (int x = 0; x < 180; x++) any |= m[y * 180 + x]; if (any && !inside) n++; inside = any; } return n; }

        for (int p = 0; p < Pairs.Length; p++)
        {
            var text = Cell(2 * p); var same = Cell(2 * p + 1);
            Assert.True(Lit(same) > 300, "nothing drawn for " + Pairs[p].Same);
            Assert.Equal(2, Rows(text));
            Assert.True(Differ(text, same) < 20, $"'{Pairs[p].Text.Replace("\r", "\\r").Replace("\n", "\\n")}' is not drawn as two plain lines");
        }
        for (int k = 0; k < Kanji.Length; k++)
        {
            var glyph = Cell(4 + 2 * k); var question = Cell(5 + 2 * k);
            Assert.True(Lit(glyph) > 300, "nothing drawn for " + Kanji[k]);
            Assert.True(Differ(glyph, question) > 300, $"'{Kanji[k]}' is drawn as the missing-glyph mark");
        }
    }
}
