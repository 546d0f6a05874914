/*
 * Paints the widget kit's sprites side by side on one 512-wide surface and writes them as a PNG
 * with a JSON index beside it. Build drives everything: its local function Place finds the next
 * free spot, shifts the canvas there, runs a drawing method in coordinates starting at (0, 0) and
 * records the rectangle. The drawing methods know nothing of the atlas; they fill the rectangle
 * they are given, mostly through the Paint and Vertical helpers. After the last Place call the
 * surface is cropped to the rows in use and Json turns the recorded entries into the index, so
 * later sprites must be placed before the snapshot.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tressvane.Tools;

/// <summary>
/// Draws the widget kit's own atlas (KitAtlas/Common.png and Common.atlas.json): a white pixel, the popup shade,
/// rounded panels, buttons in several colours, a check box, slider parts and an input box.
/// </summary>
public static class KitAtlasBuilder
{
    /// <summary>
    /// Sets both the width at which rows wrap and the height of the working surface; the saved
    /// picture is usually shorter, as it is cropped to the rows used.
    /// </summary>
    private const int Size = 512;
    /// <summary>
    /// Transparent gap around the sprites, so that filtering at the rim of one does not pick up its
    /// neighbour.
    /// </summary>
    private const int Pad = 2;

    /// <summary>
    /// X and Y give the drawn rectangle itself, without its bleed. Border is written to the index
    /// as it stands, four numbers in the order given to Place.
    /// </summary>
    private sealed record Entry(string Name, int X, int Y, int W, int H, int[] Border);

    public static void Build(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "KitAtlas");
        Directory.CreateDirectory(dir);
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var entries = new List<Entry>();
        // The cursor of the packer: x and y mark the next free corner, and rowH the tallest sprite
        // of the current row with its bleed.
        int x = Pad, y = Pad, rowH = 0;

        // Fills rows from left to right and starts a new one when a sprite and its gap would pass
        // the right edge. button_blue starts at x = 414 and just fits, as 414 + 96 + 2 = 512;
        // button_orange then wraps to x = 2, y = 2 + 112 + 2 = 116. Only the width is tested, so
        // the rows together must stay within Size.
        void Place(string name, int w, int h, int[] border, Action<SKCanvas, SKRect> draw, int bleed = 0)
        {
            if (x + w + bleed * 2 + Pad > Size) { x = Pad; y += rowH + Pad; rowH = 0; }
            canvas.Save();
            canvas.Translate(x + bleed, y + bleed);
            draw(canvas, new SKRect(0, 0, w, h));
            canvas.Restore();
            // Records the position after the bleed, so users of the sprite sample its inside and
            // the extra rim serves filtering alone.
            entries.Add(new Entry(name, x + bleed, y + bleed, w, h, border));
            x += w + bleed * 2 + Pad;
            rowH = Math.Max(rowH, h + bleed * 2);
        }

        // Flat white: the middle of an 8 x 8 block so filtering never reaches transparent pixels.
        Place("white", 4, 4, new[] { 0, 0, 0, 0 }, (c, r) => Fill(c, new SKRect(-2, -2, 6, 6), SKColors.White), bleed: 2);
        // Painted white just like the sprite before it; the darkness comes from the tint its user
        // sets, as ShopTemplates does for this name.
        Place("shade", 4, 4, new[] { 0, 0, 0, 0 }, (c, r) => Fill(c, new SKRect(-2, -2, 6, 6), SKColors.White), bleed: 2);

        Place("panel", 112, 112, new[] { 40, 40, 40, 40 }, (c, r) => Panel(c, r, new SKColor(0xFF, 0xFB, 0xF2), new SKColor(0xF3, 0xE9, 0xD9), new SKColor(0xE2, 0xCF, 0xB4)));
        Place("panel_inner", 64, 64, new[] { 22, 22, 22, 22 }, (c, r) => Inset(c, r, new SKColor(0xF1, 0xE6, 0xD4), new SKColor(0xDD, 0xCB, 0xAE), 18));
        Place("header", 112, 72, new[] { 40, 30, 40, 30 }, (c, r) => Pill(c, r, new SKColor(0x7C, 0x5C, 0xFF), new SKColor(0x5A, 0x3B, 0xE0), new SKColor(0x3F, 0x26, 0xB0), 30));

        var buttons = new (string Name, SKColor Top, SKColor Bottom, SKColor Lip)[]
        {
            ("button_green", new SKColor(0x7B, 0xE0, 0x4F), new SKColor(0x3F, 0xB8, 0x2A), new SKColor(0x2A, 0x86, 0x1C)),
            ("button_blue", new SKColor(0x5C, 0xC4, 0xFF), new SKColor(0x22, 0x8E, 0xF0), new SKColor(0x16, 0x63, 0xB8)),
            ("button_orange", new SKColor(0xFF, 0xC1, 0x4A), new SKColor(0xFF, 0x8F, 0x1F), new SKColor(0xC9, 0x62, 0x0C)),
            ("button_red", new SKColor(0xFF, 0x7A, 0x7A), new SKColor(0xE8, 0x3E, 0x4C), new SKColor(0xA8, 0x22, 0x33)),
            ("button_gray", new SKColor(0xD5, 0xD9, 0xE0), new SKColor(0xA9, 0xB0, 0xBC), new SKColor(0x7A, 0x82, 0x90)),
        };
        // The pill sits 2 pixels in and has corners of radius 32, so its curves end 34 pixels from
        // the sides, which is the side border. A larger radius needs a wider border.
        foreach (var b in buttons) Place(b.Name, 96, 80, new[] { 34, 30, 34, 36 }, (c, r) => Pill(c, r, b.Top, b.Bottom, b.Lip, 32));

        Place("checkbox", 64, 64, new[] { 0, 0, 0, 0 }, (c, r) => CheckBox(c, r));
        Place("checkmark", 64, 64, new[] { 0, 0, 0, 0 }, (c, r) => CheckMark(c, r));
        Place("slider_track", 64, 28, new[] { 14, 14, 14, 14 }, (c, r) => Inset(c, r, new SKColor(0xD9, 0xCD, 0xBB), new SKColor(0xB9, 0xA9, 0x90), 13));
        Place("slider_fill", 64, 28, new[] { 14, 14, 14, 14 }, (c, r) => Pill(c, r, new SKColor(0xFF, 0xD2, 0x4A), new SKColor(0xFF, 0xA6, 0x1F), new SKColor(0xD9, 0x7C, 0x0A), 13));
        Place("slider_thumb", 56, 56, new[] { 0, 0, 0, 0 }, (c, r) => Knob(c, r));
        Place("input_box", 96, 72, new[] { 26, 26, 26, 26 }, (c, r) => InputBox(c, r));
        Place("close", 72, 72, new[] { 0, 0, 0, 0 }, (c, r) => CloseButton(c, r));

        // Only the rows in use are kept: the picture is held whole on the graphics processor while a screen shows it.
        using (var img = surface.Snapshot())
        using (var bmp = Art.Paint.NewBitmap(Size, y + rowH + Pad))
        {
            // Read back in the byte order the encoder takes (a plain copy could come in the platform's BGRA order).
            img.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0);
            // With the present sprites the last row starts at y = 198 and is 72 high, so the
            // picture saved is 512 by 198 + 72 + 2 = 272.
            Art.Paint.SavePng(bmp, Path.Combine(dir, "Common.png"));
        }
        File.WriteAllText(Path.Combine(dir, "Common.atlas.json"), Json(entries));
    }

    /// <summary>
    /// Builds the text by hand in the order of placement. Names go in without escaping, so they
    /// must not contain quotes or backslashes. Every sprite gets the same central pivot.
    /// </summary>
    private static string Json(List<Entry> entries)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": \"Common.png\",\n  \"sprites\": [\n");
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{e.Name}\", \"x\": {e.X}, \"y\": {e.Y}, \"w\": {e.W}, \"h\": {e.H}, \"border\": [{string.Join(", ", e.Border)}], \"pivot\": [0.5, 0.5] }}");
            // JSON allows no trailing comma, so the last entry ends with a bare line break.
            sb.Append(i + 1 < entries.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The caller owns and disposes the paint. Inside this class the method hides the drawing
    /// helper class of the same name, which is why that one is written Art.Paint.
    /// </summary>
    private static SKPaint Paint(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Smoothing is off so the block's edge pixels stay fully opaque.
    /// </summary>
    private static void Fill(SKCanvas c, SKRect r, SKColor color)
    {
        using var p = new SKPaint { Color = color, IsAntialias = false };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// Runs from the rectangle's top to its bottom. A shader replaces the paint's colour but is
    /// still scaled by its alpha, so callers start from opaque white.
    /// </summary>
    private static SKShader Vertical(SKRect r, SKColor top, SKColor bottom)
        => SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp);

    /// <summary>A cream card with a soft outline and a lighter top.</summary>
    private static void Panel(SKCanvas c, SKRect r, SKColor top, SKColor bottom, SKColor edge)
    {
        // The inner card leaves 5 pixels of edge on three sides and 7 at the bottom, which reads
        // as thickness. Its radius drops from 30 to 25 to keep the curves parallel.
        var outer = new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2);
        using (var p = Paint(edge)) c.DrawRoundRect(outer, 30, 30, p);
        var inner = new SKRect(outer.Left + 5, outer.Top + 5, outer.Right - 5, outer.Bottom - 7);
        using (var p = Paint(SKColors.White)) { p.Shader = Vertical(inner, top, bottom); c.DrawRoundRect(inner, 25, 25, p); }
    }

    /// <summary>
    /// The reverse of a raised shape: the edge colour shows 3 pixels at the top but 1 at the
    /// bottom, so the field looks sunk. The radius must exceed 2, as the inner one is 2 smaller.
    /// </summary>
    private static void Inset(SKCanvas c, SKRect r, SKColor fill, SKColor edge, float radius)
    {
        var outer = new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1);
        using (var p = Paint(edge)) c.DrawRoundRect(outer, radius, radius, p);
        var inner = new SKRect(outer.Left + 2, outer.Top + 3, outer.Right - 2, outer.Bottom - 1);
        using (var p = Paint(fill)) c.DrawRoundRect(inner, radius - 2, radius - 2, p);
    }

    /// <summary>A raised pill: a darker lip below, a gradient face and a gloss on the top half.</summary>
    private static void Pill(SKCanvas c, SKRect r, SKColor top, SKColor bottom, SKColor lip, float radius)
    {
        // The lip is a tenth of the body's height but at least 4. An 80-high button has a body of
        // 76 and a lip of 7.6; the 28-high slider fill has a body of 24, where 2.4 is raised to 4.
        // The gloss starts 4 below the face's top and ends at 42% of its height, so the face must
        // be taller than about 9.5.
        var body = new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2);
        using (var p = Paint(lip)) c.DrawRoundRect(body, radius, radius, p);
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - Math.Max(4, body.Height * 0.1f));
        using (var p = Paint(SKColors.White)) { p.Shader = Vertical(face, top, bottom); c.DrawRoundRect(face, radius, radius, p); }
        var gloss = new SKRect(face.Left + radius * 0.45f, face.Top + 4, face.Right - radius * 0.45f, face.Top + face.Height * 0.42f);
        using (var p = Paint(SKColors.White)) { p.Shader = Vertical(gloss, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 10)); c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, p); }
    }

    private static void CheckBox(SKCanvas c, SKRect r)
    {
        var box = new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.Bottom - 4);
        using (var p = Paint(new SKColor(0xC9, 0xB8, 0x9C))) c.DrawRoundRect(box, 14, 14, p);
        var inner = new SKRect(box.Left + 4, box.Top + 4, box.Right - 4, box.Bottom - 5);
        using (var p = Paint(SKColors.White)) { p.Shader = Vertical(inner, new SKColor(0xF4, 0xEE, 0xE4), SKColors.White); c.DrawRoundRect(inner, 10, 10, p); }
    }

    private static void CheckMark(SKCanvas c, SKRect r)
    {
        using var path = new SKPath();
        path.MoveTo(r.Left + 14, r.MidY + 2);
        path.LineTo(r.Left + 27, r.Bottom - 15);
        path.LineTo(r.Right - 10, r.Top + 12);
        // The wide dark stroke goes first and the narrower bright one over it, leaving a rim of
        // (12 - 7) / 2 = 2.5 pixels.
        using (var p = new SKPaint { Color = new SKColor(0x1F, 0x7A, 0x12), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(path, p);
        using (var p = new SKPaint { Color = new SKColor(0x5B, 0xD8, 0x3A), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(path, p);
    }

    private static void Knob(SKCanvas c, SKRect r)
    {
        // The shade circle is larger and 2 lower than the face. At a width of 56 the radii are 25
        // and 21, so 2 pixels show above the face and 6 below.
        using (var p = Paint(new SKColor(0xC9, 0x62, 0x0C))) c.DrawCircle(r.MidX, r.MidY + 2, r.Width / 2 - 3, p);
        using (var p = Paint(SKColors.White)) { p.Shader = Vertical(r, SKColors.White, new SKColor(0xFF, 0xE7, 0xB8)); c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 7, p); }
    }

    private static void InputBox(SKCanvas c, SKRect r)
    {
        var outer = new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2);
        using (var p = Paint(new SKColor(0xC9, 0xB8, 0x9C))) c.DrawRoundRect(outer, 20, 20, p);
        var inner = new SKRect(outer.Left + 3, outer.Top + 4, outer.Right - 3, outer.Bottom - 3);
        using (var p = Paint(SKColors.White)) { p.Shader = Vertical(inner, new SKColor(0xEE, 0xE7, 0xDC), SKColors.White); c.DrawRoundRect(inner, 17, 17, p); }
    }

    private static void CloseButton(SKCanvas c, SKRect r)
    {
        // At a width of 72 the shade has radius 33 around y = 39 and ends exactly at the sprite's
        // bottom, 72. A further drop would cut it off.
        using (var p = Paint(new SKColor(0xA8, 0x22, 0x33))) c.DrawCircle(r.MidX, r.MidY + 3, r.Width / 2 - 3, p);
        using (var p = Paint(SKColors.White)) { p.Shader = Vertical(r, new SKColor(0xFF, 0x7A, 0x7A), new SKColor(0xE8, 0x3E, 0x4C)); c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 5, p); }
        using var x = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round };
        float k = r.Width * 0.22f;
        c.DrawLine(r.MidX - k, r.MidY - k, r.MidX + k, r.MidY + k, x);
        c.DrawLine(r.MidX + k, r.MidY - k, r.MidX - k, r.MidY + k, x);
    }
}
