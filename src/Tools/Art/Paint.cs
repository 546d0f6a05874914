/*
 * Supplies the steps shared by the pictures, from an empty bitmap to a PNG on disk. A picture
 * starts with NewBitmap, is drawn through a canvas using the paints and paths made here, and ends
 * in SavePng, which relies on the pixel layout NewBitmap chose. The paint and path makers hand
 * back new Skia objects that the caller must dispose, while Glossy only borrows the path it is
 * given. The one state held between calls is the typeface that OutlinedText uses.
 */
using SkiaSharp;
using Tressvane.Engine;

namespace Tressvane.Tools.Art;

/// <summary>Drawing helpers shared by every picture: pixel buffers, soft shapes, fonts and PNG output.</summary>
public static class Paint
{
    /// <summary>
    /// Tried in order, and the first file that exists is used, so lettering can differ between
    /// machines with different fonts installed.
    /// </summary>
    private static readonly string[] TitleFonts =
    {
        "/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    };

    /// <summary>
    /// Filled on the first read of Font and then shared by later text, so callers must not dispose
    /// it.
    /// </summary>
    private static SKTypeface? s_font;

    /// <summary>A rounded bold face (Hangul capable when the system has one).</summary>
    public static SKTypeface Font => s_font ??= TitleFonts.Where(File.Exists).Select(SKTypeface.FromFile).FirstOrDefault() ?? SKTypeface.Default;

    public static SKBitmap NewBitmap(int w, int h)
    {
        // SavePng reads four bytes per pixel with alpha last and colours multiplied by alpha;
        // another colour or alpha type here would break it.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>Writes the bitmap (premultiplied RGBA) as PNG through the engine's encoder, so the bytes are the same on every run.</summary>
    public static void SavePng(SKBitmap bmp, string path)
    {
        var src = bmp.GetPixelSpan();
        var rgba = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            byte a = src[i + 3];
            rgba[i + 3] = a;
            // Skipping clear pixels avoids a division by zero and leaves their colour bytes at 0.
            if (a == 0) continue;
            // Undoes the alpha multiplication, with a / 2 added to round to nearest: a stored 64
            // at alpha 128 gives (16320 + 64) / 128 = 128. The cap keeps a channel larger than its
            // alpha from wrapping in the byte cast.
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (src[i + c] * 255 + a / 2) / a);
        }
        // The path needs a folder part; that folder is created when absent.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePng(rgba, bmp.Width, bmp.Height));
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// y0 and y1 are positions on the canvas, not fractions of the shape; beyond them the end
    /// colours simply continue.
    /// </summary>
    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKColor inner, SKColor outer, float cx, float cy, float r) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { inner, outer }, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft drop shadow under a shape.</summary>
    public static SKPaint Shadow(byte alpha = 70) => new()
    {
        Color = new SKColor(40, 20, 60, alpha), IsAntialias = true,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f),
    };

    /// <summary>
    /// The double remainder brings negative hues into range: -30 becomes 330. Saturation and value
    /// run from 0 to 100.
    /// </summary>
    public static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s, v, a);

    /// <summary>
    /// f is the share of each channel that is kept, so a smaller f is darker: 200 at 0.5 gives 100.
    /// Keep it within 0 to 1 so the byte casts stay in range.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.7f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Here f is the share of the way to white, so a larger f is lighter: 55 at 0.5 gives 155.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.45f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    /// <summary>Glossy blob: gradient body, dark rim and a white highlight, the look of every icon.</summary>
    public static void Glossy(SKCanvas c, SKPath shape, SKColor colour)
    {
        // The bounds size every layer. They include the control points of curves, so a heart
        // counts as 2.6 times its s wide, more than its visible outline.
        var b = shape.Bounds;
        // Only the shadow is shifted down; the body then covers all but its lower edge.
        using (var sh = Shadow()) { c.Save(); c.Translate(0, b.Height * 0.05f); c.DrawPath(shape, sh); c.Restore(); }
        using (var body = Vertical(Lighter(colour, 0.35f), Darker(colour, 0.85f), b.Top, b.Bottom)) c.DrawPath(shape, body);
        using (var rim = Stroke(Darker(colour, 0.55f), Math.Max(2f, b.Width * 0.035f))) c.DrawPath(shape, rim);
        using var hl = Fill(new SKColor(255, 255, 255, 110));
        c.DrawOval(new SKRect(b.Left + b.Width * 0.2f, b.Top + b.Height * 0.1f, b.Left + b.Width * 0.55f, b.Top + b.Height * 0.3f), hl);
    }

    /// <summary>Centred bold text with a dark outline, as on game buttons and logos.</summary>
    public static void OutlinedText(SKCanvas c, string text, float cx, float baseline, float size, SKColor fill, SKColor outline)
    {
        using var font = new SKFont(Font, size);
        // The outline goes first because the fill then hides its inner half: at size 34 the stroke
        // is 5.44 wide and about 2.7 shows around the letters.
        using (var o = Stroke(outline, size * 0.16f)) c.DrawText(text, cx, baseline, SKTextAlign.Center, font, o);
        using var f = Fill(fill);
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, f);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Even corners are outer points and odd ones inner, 180 / points degrees apart. With
            // five points from -90, the first is straight up, since y grows downwards, and the
            // next is an inner one at -54.
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Two mirrored curves, up the left side to the notch and back down the right, so control
        // points must be changed in pairs.
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.3f, cy + s * 0.1f, cx - s * 0.9f, cy - s * 1.0f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 0.9f, cy - s * 1.0f, cx + s * 1.3f, cy + s * 0.1f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static SKPath Gem(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Icons.Facets repeats these corner fractions to place its lines.
        p.MoveTo(cx - s * 0.55f, cy - s * 0.6f);
        p.LineTo(cx + s * 0.55f, cy - s * 0.6f);
        p.LineTo(cx + s, cy - s * 0.15f);
        p.LineTo(cx, cy + s);
        p.LineTo(cx - s, cy - s * 0.15f);
        p.Close();
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r) { var p = new SKPath(); p.AddCircle(cx, cy, r); return p; }

    /// <summary>
    /// Takes four edges, not a width and height: (52, 14, 76, 92) is 24 wide and 78 high.
    /// </summary>
    public static SKPath RoundRect(float l, float t, float r, float b, float rad)
    { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), rad, rad); return p; }
}
