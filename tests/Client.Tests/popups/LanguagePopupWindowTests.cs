using Tressvane.Client.Tests.SceneFlow;

namespace Tressvane.Client.Tests.Popups;

/// <summary>
/// The language popup in the program's window, narrow and wide: every language's own name is drawn with its own
/// letters, none missing from the fonts, each button's name a shape of its own.
/// </summary>
public sealed class LanguagePopupWindowTests
{
    [DisplayTheory]
    [InlineData("540x960")]
    [InlineData("1600x900")]
    public void Every_language_button_shows_its_name_in_its_own_letters(string size)
    {
        var shot = WindowShot.Take($"popup-Language-{size}.png", size, 60, "--scene", "MailPopupsLanguage");
        var missing = shot.Output.Split('\n').Where(l => l.Contains("no font has a glyph", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, $"letters no font had, in {shot.Path}:\n" + string.Join("\n", missing));

        // The sixteen buttons stand two to a row, 290 x 96 design pixels apart; each name is white on the button.
        var inks = new bool[16][];
        for (int i = 0; i < 16; i++)
        {
            inks[i] = Ink(shot, -155 + i % 2 * 290, 337 - i / 2 * 96);
            int lit = inks[i].Count(b => b);
            Assert.True(lit > 60, $"button {i} shows no name ({lit} lit pixels) in {shot.Path}");
            for (int j = 0; j < i; j++)
            {
                int differ = inks[i].Zip(inks[j]).Count(p => p.First != p.Second);
                Assert.True(differ > 60, $"buttons {j} and {i} show the same shapes in {shot.Path}");
            }
        }
    }

    /// <summary>The letters' pixels of a name's box (250 x 68 design pixels around a centre), as a mask.</summary>
    private static bool[] Ink(WindowShot shot, float x, float y)
    {
        float s = MathF.Min(shot.Width / 720f, shot.Height / 1280f);
        int x0 = (int)(shot.Width / 2f + (x - 125) * s), y0 = (int)(shot.Height / 2f - (y + 34) * s);
        int w = (int)(250 * s), h = (int)(68 * s);
        var mask = new bool[w * h];
        for (int yy = 0; yy < h; yy++)
            for (int xx = 0; xx < w; xx++)
            {
                int o = ((y0 + yy) * shot.Width + x0 + xx) * 4;
                byte r = shot.Rgba[o], g = shot.Rgba[o + 1], b = shot.Rgba[o + 2];
                mask[yy * w + xx] = r > 175 && b >= r - 5; // the white letters, not the blue button or the cream panel
            }
        return mask;
    }
}
