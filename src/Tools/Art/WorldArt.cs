/*
 * Draws the run's sprites, world backgrounds and title onto canvases supplied by the caller, with
 * Paint lending the fills, strokes, gradients and shapes. GameplayNames yields sprite names, and
 * DrawGameplay takes such a name back, reads the kind, world and tile number out of its text and
 * hands them to the matching drawing method. Sprites use fixed coordinates in a 128-unit box,
 * while Background and Title lay themselves out from a given width and height. Names count worlds
 * from 1, the colour tables from 0. Random placement is seeded from the world and tile, so a
 * redraw repeats the same picture.
 */
using SkiaSharp;

namespace Tressvane.Tools.Art;

/// <summary>The pictures of the run: block tiles seen from above, obstacles, jewels, tap marks, backgrounds, title.</summary>
public static class WorldArt
{
    /// <summary>
    /// The sprite methods below use literal coordinates for a 128-unit box centred on (64, 64), so
    /// changing this constant alone does not rescale them.
    /// </summary>
    public const int Tile = 128;

    /// <summary>Base hue, saturation and value of the four worlds: meadow, candy sands, ice, ember night.</summary>
    private static readonly (float H, float S, float V)[] Worlds = { (110, 55, 85), (38, 60, 98), (195, 45, 96), (285, 45, 80) };

    /// <summary>
    /// Indexed by the jewel digit of a sprite name less one, and also by i % 5 for sprinkles and
    /// candy drops, so it must keep at least five entries. The score plate and the title pick
    /// entries 0 and 2 by position, so reordering recolours them too.
    /// </summary>
    private static readonly SKColor[] JewelColours =
    {
        new(255, 80, 110), new(255, 190, 40), new(70, 200, 255), new(120, 230, 90), new(190, 110, 255),
    };

    /// <summary>Sprite names of the gameplay atlas.</summary>
    public static IEnumerable<string> GameplayNames()
    {
        // Four worlds give 4 * (2 * 10 + 1) = 84 names; the five jewels and five marks below bring
        // the total to 94.
        for (int n = 1; n <= 4; n++)
        {
            for (int k = 1; k <= 10; k++) { yield return $"gameplay{n}_leveltile{k}"; yield return $"gameplay{n}_tile{k}"; }
            yield return $"gameplay{n}_obstruct";
        }
        // The upper bound has to match the length of JewelColours, since the digit becomes an
        // index into it.
        for (int j = 1; j <= 5; j++) yield return $"gameplay_jewel{j}";
        foreach (var s in new[] { "gameplay_direction", "gameplay_direction2", "gameplay_jump", "gameplay_jump2", "gameplay_ui_score" }) yield return s;
    }

    /// <summary>
    /// The order of the tests matters. Names without a world digit must be dealt with before
    /// name[8] is read: in "gameplay_jump" that character is '_', which would give an index far
    /// outside Worlds. A name that fits no pattern ends in an exception from the parse or the table
    /// lookup, not in an empty picture.
    /// </summary>
    public static void DrawGameplay(SKCanvas c, string name)
    {
        // Just the last character is read, so jewel numbers must stay a single digit:
        // "gameplay_jewel3" gives '3' - '1' = 2.
        if (name.StartsWith("gameplay_jewel", StringComparison.Ordinal)) { Jewel(c, JewelColours[name[^1] - '1'], 64, 64, 44); return; }
        switch (name)
        {
            case "gameplay_direction": TapMark(c, true, false); return;
            case "gameplay_direction2": TapMark(c, false, false); return;
            case "gameplay_jump": TapMark(c, true, true); return;
            case "gameplay_jump2": TapMark(c, false, true); return;
            case "gameplay_ui_score": ScorePlate(c); return;
        }
        // "gameplay" is eight characters long, so index 8 holds the world digit; '1' to '4' become
        // 0 to 3.
        int world = name[8] - '1';
        if (name.EndsWith("_obstruct", StringComparison.Ordinal)) { Obstruct(c, world); return; }
        bool level = name.Contains("leveltile", StringComparison.Ordinal);
        // Both "tile" and "leveltile" end in "tile", so one search serves both kinds, and taking
        // the rest of the name allows two digits: "gameplay2_leveltile10" gives world 1, level
        // true and k 10.
        int k = int.Parse(name[(name.LastIndexOf("tile", StringComparison.Ordinal) + 4)..]);
        TileTop(c, world, k, level);
    }

    /// <summary>
    /// Moves the world's base colour a little for each tile number k, which starts at 1. Hue and
    /// saturation climb steadily while value dips in a cycle of three. Meadow with k = 10 and dv =
    /// 4 gives hue 110 + 31.5 = 141.5, saturation 77.5 and value 85 + 4 - 3 = 86. The clamp is
    /// needed: candy sands with k = 3 and dv = 4 would reach a value of 102. Hue peaks at 316.5, so
    /// it needs no wrapping.
    /// </summary>
    private static SKColor WorldColour(int world, int k, float dv = 0)
    {
        var (h, s, v) = Worlds[world];
        return Paint.Hsv(h + (k - 1) * 3.5f, Math.Clamp(s + (k - 1) * 2.5f, 0, 100), Math.Clamp(v + dv - (k % 3) * 3, 0, 100));
    }

    /// <summary>A square block top: a bevelled face, a pattern of the world, and for level tiles a brighter inlay.</summary>
    private static void TileTop(SKCanvas c, int world, int k, bool level)
    {
        // Level tiles are raised by 4 and plain ones lowered by 4, so the two kinds differ in
        // value by up to 8 for the same k.
        var face = WorldColour(world, k, level ? 4 : -4);
        // The dark edge spans 2 to 126 both ways and the face painted over it stops at y = 116,
        // leaving 2 units of edge above, 4 at the sides and 10 below. That uneven rim makes the
        // block look raised.
        using (var edge = Paint.Fill(Paint.Darker(face, 0.62f))) c.DrawRoundRect(2, 2, 124, 124, 14, 14, edge);
        using (var top = Paint.Vertical(Paint.Lighter(face, 0.25f), face, 4, 116)) c.DrawRoundRect(6, 4, 116, 112, 12, 12, top);
        // The same box as the face, given by its corners: 6 + 116 = 122 and 4 + 112 = 116. It
        // keeps the pattern off the dark edge.
        using var clip = Paint.RoundRect(6, 4, 122, 116, 12);
        c.Save();
        c.ClipPath(clip, antialias: true);
        // No two tiles share a seed: k * 7 + 1 reaches at most 71, below the step of 100 between
        // worlds, and the level flag adds 1 within a step of 7.
        var rnd = new Random(world * 100 + k * 7 + (level ? 1 : 0));
        using var mark = Paint.Fill(Paint.Lighter(face, 0.4f).WithAlpha(150));
        using var shade = Paint.Fill(Paint.Darker(face, 0.85f).WithAlpha(160));
        for (int i = 0; i < 7; i++)
        {
            // Two numbers are drawn per mark, x before y, whatever the world. Another draw inside
            // the loop would move the marks that follow.
            float x = 14 + (float)rnd.NextDouble() * 96, y = 14 + (float)rnd.NextDouble() * 90;
            switch (world)
            {
                case 0: // grass tufts and flowers
                    c.DrawOval(x, y, 6, 3, shade);
                    // Flowers grow at i = 0, 3 and 6, yellow for the even ones and pink for 3; the
                    // other four marks are plain tufts.
                    if (i % 3 == 0) using (var fl = Paint.Fill(i % 2 == 0 ? new SKColor(255, 240, 120) : new SKColor(255, 170, 200))) c.DrawCircle(x, y - 3, 3.5f, fl);
                    break;
                case 1: // sprinkles on sand
                    using (var sp = Paint.Stroke(JewelColours[i % 5].WithAlpha(200), 3)) c.DrawLine(x, y, x + 6, y + 3, sp);
                    break;
                case 2: // frost glints
                    using (var st = Paint.Star(x, y, 5, 1.6f, 4)) c.DrawPath(st, mark);
                    break;
                default: // embers
                    using (var em = Paint.Fill(new SKColor(255, 170, 80, 170))) c.DrawCircle(x, y, 2.5f, em);
                    break;
            }
        }
        // Ends the clip before the inlay and gloss are drawn.
        c.Restore();
        if (level)
        {
            using var inlay = Paint.Stroke(Paint.Lighter(face, 0.55f), 4);
            c.DrawRoundRect(20, 18, 88, 84, 9, 9, inlay);
            // The star grows with the tile number, from radii of 10.8 and 5.3 at k = 1 to 18 and 8
            // at k = 10, which still fits inside the inlay frame.
            using var st = Paint.Star(64, 60, 10 + k * 0.8f, 5 + k * 0.3f);
            using var f = Paint.Fill(Paint.Lighter(face, 0.6f).WithAlpha(200));
            c.DrawPath(st, f);
        }
        using var gloss = Paint.Stroke(new SKColor(255, 255, 255, 90), 3);
        c.DrawLine(16, 9, 112, 9, gloss);
    }

    /// <summary>
    /// Paints from back to front: the ground shadow first, then the body, then details such as
    /// moss, flower or cracks. The shadow reaches down to 116 and the bodies end at 108 or 110, so
    /// a sliver of it shows beneath them.
    /// </summary>
    private static void Obstruct(SKCanvas c, int world)
    {
        using var sh = Paint.Shadow(80);
        c.DrawOval(new SKRect(22, 92, 106, 116), sh);
        switch (world)
        {
            case 0: // mossy rock
                using (var rock = Paint.RoundRect(22, 40, 106, 108, 30)) Paint.Glossy(c, rock, new SKColor(150, 140, 130));
                using (var moss = Paint.Fill(new SKColor(110, 190, 80))) c.DrawOval(new SKRect(34, 36, 94, 58), moss);
                break;
            case 1: // cactus
                // The arms touch the trunk without overlapping it: one ends at x = 50, where the
                // trunk starts, and the other starts at 78, where it ends. Moving the trunk means
                // moving both arms.
                using (var trunk = Paint.RoundRect(50, 20, 78, 110, 14)) Paint.Glossy(c, trunk, new SKColor(90, 190, 100));
                using (var arm = Paint.RoundRect(26, 48, 50, 84, 11)) Paint.Glossy(c, arm, new SKColor(90, 190, 100));
                using (var arm2 = Paint.RoundRect(78, 38, 102, 72, 11)) Paint.Glossy(c, arm2, new SKColor(90, 190, 100));
                using (var fl = Paint.Star(64, 22, 10, 5)) Paint.Glossy(c, fl, new SKColor(255, 120, 170));
                break;
            case 2: // ice crystal
                using (var ice = new SKPath())
                {
                    ice.MoveTo(64, 12); ice.LineTo(100, 60); ice.LineTo(84, 108); ice.LineTo(44, 108); ice.LineTo(28, 60); ice.Close();
                    Paint.Glossy(c, ice, new SKColor(150, 220, 255));
                }
                break;
            default: // ember rock
                using (var rock = Paint.RoundRect(22, 36, 106, 108, 24)) Paint.Glossy(c, rock, new SKColor(90, 60, 100));
                using (var crack = Paint.Stroke(new SKColor(255, 150, 60), 5))
                { c.DrawLine(44, 50, 60, 74, crack); c.DrawLine(60, 74, 52, 96, crack); c.DrawLine(60, 74, 84, 64, crack); }
                break;
        }
    }

    /// <summary>
    /// Here s is half the width of the gem, and the glow reaches 1.35 times as far. At s = 44 that
    /// is 59.4, which stays inside a 128-unit sprite centred on 64; a larger s would be cut off at
    /// the border.
    /// </summary>
    public static void Jewel(SKCanvas c, SKColor colour, float x, float y, float s)
    {
        using var glow = Paint.Radial(colour.WithAlpha(120), colour.WithAlpha(0), x, y, s * 1.35f);
        c.DrawCircle(x, y, s * 1.35f, glow);
        using var g = Paint.Gem(x, y, s);
        Paint.Glossy(c, g, colour);
        // The facet lines thin out with the gem but not below 1.5: s = 44 gives 2.2, while the
        // score plate's s = 20 would give 1 and is raised.
        using var l = Paint.Stroke(new SKColor(255, 255, 255, 140), Math.Max(1.5f, s * 0.05f));
        c.DrawLine(x - s, y - s * 0.15f, x + s, y - s * 0.15f, l);
        c.DrawLine(x - s * 0.25f, y - s * 0.15f, x, y + s, l);
        c.DrawLine(x + s * 0.25f, y - s * 0.15f, x, y + s, l);
    }

    /// <summary>The tap mark on a block: a turn arrow or a jump chevron; the next mark to tap is lit.</summary>
    private static void TapMark(SKCanvas c, bool lit, bool jump)
    {
        var colour = jump ? new SKColor(255, 120, 60) : new SKColor(60, 170, 255);
        // Fading the disc colour here also affects the disc below, but not the glow, which lit
        // marks alone receive.
        if (!lit) colour = Paint.Lighter(colour, 0.55f).WithAlpha(200);
        if (lit) using (var glow = Paint.Radial(colour.WithAlpha(150), colour.WithAlpha(0), 64, 64, 62)) c.DrawCircle(64, 64, 62, glow);
        using var disc = Paint.Circle(64, 64, 44);
        Paint.Glossy(c, disc, colour);
        using var p = new SKPath();
        if (jump)
        {
            p.MoveTo(40, 74); p.LineTo(64, 46); p.LineTo(88, 74); p.LineTo(76, 80); p.LineTo(64, 64); p.LineTo(52, 80); p.Close();
        }
        else
        {
            p.MoveTo(38, 56); p.LineTo(66, 56); p.LineTo(66, 42); p.LineTo(92, 64); p.LineTo(66, 86); p.LineTo(66, 72); p.LineTo(38, 72); p.Close();
        }
        using var w = Paint.Fill(lit ? SKColors.White : new SKColor(255, 255, 255, 190));
        c.DrawPath(p, w);
    }

    /// <summary>
    /// The gem's glow has a radius of 27 around y = 64, so it spans 37 to 91 and stays within the
    /// plate's 34 to 94.
    /// </summary>
    private static void ScorePlate(SKCanvas c)
    {
        using var plate = Paint.RoundRect(4, 34, 124, 94, 30);
        Paint.Glossy(c, plate, new SKColor(120, 90, 200));
        Jewel(c, JewelColours[0], 34, 64, 20);
        using var bar = Paint.Fill(new SKColor(255, 255, 255, 60));
        c.DrawRoundRect(60, 52, 56, 24, 10, 10, bar);
    }

    /// <summary>
    /// Runs parallel to Worlds: both are looked up by the same zero-based world number, so entries
    /// must be added or moved in both together.
    /// </summary>
    private static readonly (SKColor Top, SKColor Bottom, SKColor Ground)[] Skies =
    {
        (new(150, 210, 255), new(220, 245, 215), new(110, 190, 100)),
        (new(255, 200, 225), new(255, 232, 180), new(240, 180, 110)),
        (new(150, 200, 250), new(235, 248, 255), new(200, 225, 250)),
        (new(35, 28, 85), new(150, 70, 130), new(70, 40, 90)),
    };

    /// <summary>A tall background of world n (0-based): a sky gradient, soft shapes of the world's theme and hills.</summary>
    public static void Background(SKCanvas c, int world, int w, int h)
    {
        var (top, bottom, ground) = Skies[world];
        using (var sky = Paint.Vertical(top, bottom, 0, h)) c.DrawRect(0, 0, w, h, sky);
        var rnd = new Random(4242 + world);
        using var shapes = new SKPath();
        for (int i = 0; i < 14; i++)
        {
            // Three numbers are drawn for each shape in every world, so position and size do not
            // depend on the theme. Shapes keep their centres in the top three quarters, above the
            // hills; their radius of 12 to 38 does not scale with the picture.
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h * 0.75f, r = 12 + (float)rnd.NextDouble() * 26;
            switch (world)
            {
                case 0: // clouds, merged into one shape so overlaps do not darken
                    shapes.AddCircle(x, y, r); shapes.AddCircle(x + r, y + r * 0.25f, r * 0.8f); shapes.AddCircle(x - r, y + r * 0.3f, r * 0.7f);
                    shapes.AddRect(new SKRect(x - r, y, x + r, y + r * 0.9f));
                    break;
                case 1: // candy drops
                    using (var dot = Paint.Fill(JewelColours[i % 5].WithAlpha(60))) c.DrawCircle(x, y, r * 0.7f, dot);
                    break;
                case 2: // snowflakes
                    using (var flake = Paint.Star(x, y, r * 0.5f, r * 0.14f, 6)) using (var f = Paint.Fill(new SKColor(255, 255, 255, 170))) c.DrawPath(flake, f);
                    break;
                default: // stars
                    using (var star = Paint.Star(x, y, r * 0.3f, r * 0.08f, 4)) using (var f = Paint.Fill(new SKColor(255, 240, 200, 220))) c.DrawPath(star, f);
                    break;
            }
        }
        // Only world 0 adds to this path; for the others it is empty and nothing is painted.
        using (var cloud = Paint.Fill(new SKColor(255, 255, 255, 150))) c.DrawPath(shapes, cloud);
        // The lighter, higher layer is painted first and the ground-coloured one covers its foot.
        // Crests swing by 2.5% of the height around 84% and 89% of it. A width divisible by 8 puts
        // the last wave sample exactly on the right edge.
        for (int layer = 0; layer < 2; layer++)
        {
            using var hills = new SKPath();
            hills.MoveTo(0, h);
            float baseY = h * (0.84f + layer * 0.05f);
            for (int x = 0; x <= w; x += 8) hills.LineTo(x, baseY + MathF.Sin(x * (0.014f + layer * 0.01f) + world + layer * 2) * h * 0.025f);
            hills.LineTo(w, h);
            hills.Close();
            using var hf = Paint.Fill(layer == 0 ? Paint.Lighter(ground, 0.3f) : ground);
            c.DrawPath(hills, hf);
        }
    }

    /// <summary>The title logo; the second edition of it carries a ribbon under the name.</summary>
    public static void Title(SKCanvas c, int w, int h, bool ribbon)
    {
        using (var glow = Paint.Radial(new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0), w / 2f, h * 0.45f, w * 0.45f))
            c.DrawOval(new SKRect(w * 0.05f, h * 0.05f, w * 0.95f, h * 0.85f), glow);
        const string name = "Tressvane";
        // All text measures follow from the height: h = 500 gives a size of 210, a baseline at 290
        // and an outline stroke of 42.
        float size = h * 0.42f, baseline = h * 0.58f;
        using var font = new SKFont(Paint.Font, size);
        // The word is painted four times, widest first, so each narrower pass leaves a rim of the
        // one before. A stroke is centred on the letter's contour, so half of it shows outside:
        // 10% of the size for the purple and 4% for the white. The shadow takes the outline's
        // width, or the outline would hide most of it.
        using (var sh = Paint.Shadow(110)) { sh.Style = SKPaintStyle.StrokeAndFill; sh.StrokeWidth = size * 0.2f; c.DrawText(name, w / 2f + 4, baseline + 8, SKTextAlign.Center, font, sh); }
        using (var outline = Paint.Stroke(new SKColor(90, 40, 130), size * 0.2f)) c.DrawText(name, w / 2f, baseline, SKTextAlign.Center, font, outline);
        using (var inner = Paint.Stroke(SKColors.White, size * 0.08f)) c.DrawText(name, w / 2f, baseline, SKTextAlign.Center, font, inner);
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - size * 0.8f), new SKPoint(0, baseline),
                new[] { new SKColor(255, 230, 90), new SKColor(255, 140, 60), new SKColor(255, 90, 150) }, null, SKShaderTileMode.Clamp),
        }) c.DrawText(name, w / 2f, baseline, SKTextAlign.Center, font, fill);
        // The measured width leaves out the outline stroke. The gem and star are placed outward
        // from it and painted last, so they lie over the outline where they meet.
        float textW = font.MeasureText(name);
        Jewel(c, JewelColours[2], w / 2f - textW / 2 - size * 0.25f, baseline - size * 0.55f, size * 0.2f);
        using (var star = Paint.Star(w / 2f + textW / 2 + size * 0.2f, baseline - size * 0.7f, size * 0.18f, size * 0.08f))
            Paint.Glossy(c, star, new SKColor(255, 220, 60));
        if (!ribbon) return;
        using var rib = Paint.RoundRect(w * 0.3f, h * 0.7f, w * 0.7f, h * 0.9f, h * 0.08f);
        Paint.Glossy(c, rib, new SKColor(90, 190, 255));
        DrawKana(c, w * 0.5f, h * 0.8f, h * 0.13f);
    }

    /// <summary>
    /// The name in katakana (to-re-su-be-long vowel-n) drawn as brush strokes, since the package carries no
    /// Japanese font. Each glyph is a few polylines in a unit box.
    /// </summary>
    private static readonly float[][][] Kana =
    {
        new[] { new[] { 0.35f, 0.05f, 0.35f, 0.95f }, new[] { 0.35f, 0.42f, 0.78f, 0.64f } },
        new[] { new[] { 0.3f, 0.05f, 0.3f, 0.9f, 0.85f, 0.48f } },
        new[] { new[] { 0.18f, 0.15f, 0.78f, 0.15f, 0.55f, 0.5f, 0.18f, 0.9f }, new[] { 0.5f, 0.56f, 0.85f, 0.9f } },
        new[] { new[] { 0.08f, 0.62f, 0.34f, 0.32f, 0.92f, 0.86f }, new[] { 0.68f, 0.08f, 0.74f, 0.26f }, new[] { 0.84f, 0.04f, 0.9f, 0.22f } },
        new[] { new[] { 0.1f, 0.5f, 0.9f, 0.5f } },
        new[] { new[] { 0.18f, 0.22f, 0.36f, 0.38f }, new[] { 0.18f, 0.9f, 0.55f, 0.72f, 0.86f, 0.2f } },
    };

    /// <summary>
    /// Centres the row of glyph cells on cx, with each cell 1.15 times the glyph size. With size
    /// 100 the cells are 115 apart, the first starts at cx - 345 and the sixth at cx + 230.
    /// </summary>
    private static void DrawKana(SKCanvas c, float cx, float cy, float size)
    {
        float gap = size * 1.15f, x0 = cx - gap * Kana.Length / 2f;
        using var outline = Paint.Stroke(new SKColor(30, 90, 150), size * 0.26f);
        using var ink = Paint.Stroke(SKColors.White, size * 0.14f);
        // The outline of the whole word is finished before any white ink goes down; done glyph by
        // glyph, a later outline could cover its neighbour's ink.
        foreach (var pass in new[] { outline, ink })
            for (int g = 0; g < Kana.Length; g++)
                foreach (var stroke in Kana[g])
                {
                    using var p = new SKPath();
                    // Each stroke is a flat list of x, y pairs, so it must hold an even number of
                    // values. The first pair starts the path and the rest extend it, with y
                    // growing downwards from the top of the glyph.
                    for (int i = 0; i < stroke.Length; i += 2)
                    {
                        var pt = new SKPoint(x0 + g * gap + stroke[i] * size, cy - size / 2 + stroke[i + 1] * size);
                        if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                    }
                    c.DrawPath(p, pass);
                }
    }
}
