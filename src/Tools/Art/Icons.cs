/*
 * Paints the item pictures into a 128 by 128 cell whose corner is (0,0). Draw picks the picture by
 * sprite name and hands the work to a private helper or straight to Paint, whose Glossy gives the
 * main shapes their shared finish. Names is the list the atlas builder walks, passing each entry
 * back to Draw, so the list and the switch have to agree. The star stays out of both and has its
 * own DrawStar. Nothing is kept between calls, and later shapes cover earlier ones.
 */
using SkiaSharp;

namespace Tressvane.Tools.Art;

/// <summary>Item icons: one glossy picture per item of the item table.</summary>
public static class Icons
{
    /// <summary>
    /// Pen, Candy, Chest, Ticket, Bookmark and Badge use fixed coordinates for a 128 cell, so a new
    /// value here would resize the cell and move the middle without scaling those drawings.
    /// </summary>
    public const int Size = 128;

    /// <summary>Sprite names of the item atlas, in item-table row order.</summary>
    public static readonly string[] Names =
    {
        "icon_gold", "icon_gem", "icon_heart", "icon_storypen", "icon_storypen_l", "icon_storypen_r", "icon_hintcandy",
        "icon_heart_s", "icon_heart_f", "icon_cabinet_s", "icon_cabinet_m", "icon_cabinet_l", "icon_ticket_c", "icon_ticket_p", "icon_bookmark",
    };

    /// <summary>A rating star of the item atlas; it belongs to no item.</summary>
    public const string Star = "icon_star";

    public static void DrawStar(SKCanvas c)
    {
        // The centre sits 4 below the middle because a five-pointed star reaches less far down
        // than up: with radius 58 around y = 68 it spans about 10 to 115.
        using var star = Paint.Star(Size / 2f, Size / 2f + 4, 58, 26);
        Paint.Glossy(c, star, new SKColor(255, 196, 36));
        // Glossy has already drawn a rim about 3.9 wide on this path; this stroke of 4 covers it
        // with a lighter brown.
        using var edge = Paint.Stroke(new SKColor(214, 128, 14), 4);
        c.DrawPath(star, edge);
    }

    /// <summary>
    /// A name without a case throws. AtlasSheet.Save draws before it writes, so an entry added only
    /// to Names stops the build before the item atlas is saved.
    /// </summary>
    public static void Draw(SKCanvas c, string name)
    {
        const float m = Size / 2f;
        switch (name)
        {
            case "icon_gold": Coin(c, m, m, 46); break;
            // Facets needs the same centre and size as the gem, since its lines end on the gem's
            // corners.
            case "icon_gem": using (var g = Paint.Gem(m, m, 48)) { Paint.Glossy(c, g, new SKColor(80, 200, 255)); Facets(c, m, m, 48); } break;
            case "icon_heart": using (var h = Paint.Heart(m, m + 4, 50)) Paint.Glossy(c, h, new SKColor(255, 80, 120)); break;
            case "icon_heart_s": using (var h = Paint.Heart(m, m + 4, 50)) { Paint.Glossy(c, h, new SKColor(255, 150, 60)); Badge(c, "S"); } break;
            case "icon_heart_f": using (var h = Paint.Heart(m, m + 4, 50)) { Paint.Glossy(c, h, new SKColor(190, 110, 255)); Badge(c, "∞"); } break;
            case "icon_storypen": Pen(c, new SKColor(90, 170, 255), 0); break;
            case "icon_storypen_l": Pen(c, new SKColor(120, 220, 120), -1); break;
            case "icon_storypen_r": Pen(c, new SKColor(255, 170, 60), 1); break;
            case "icon_hintcandy": Candy(c); break;
            case "icon_cabinet_s": Chest(c, 0.72f, new SKColor(200, 140, 80)); break;
            case "icon_cabinet_m": Chest(c, 0.86f, new SKColor(120, 160, 230)); break;
            case "icon_cabinet_l": Chest(c, 1f, new SKColor(240, 190, 60)); break;
            case "icon_ticket_c": Ticket(c, new SKColor(100, 210, 190), "C"); break;
            case "icon_ticket_p": Ticket(c, new SKColor(255, 120, 170), "P"); break;
            case "icon_bookmark": Bookmark(c); break;
            default: throw new ArgumentException($"no drawing for icon '{name}'");
        }
    }

    /// <summary>
    /// Ring, star and line widths are fractions of r, so the coin works at any size and place: r =
    /// 46 gives a ring of radius 33.1 and a star reaching 20.7.
    /// </summary>
    public static void Coin(SKCanvas c, float x, float y, float r)
    {
        using var coin = Paint.Circle(x, y, r);
        Paint.Glossy(c, coin, new SKColor(255, 200, 40));
        using var ring = Paint.Stroke(new SKColor(200, 130, 20), r * 0.08f);
        c.DrawCircle(x, y, r * 0.72f, ring);
        using var star = Paint.Star(x, y + r * 0.02f, r * 0.45f, r * 0.2f);
        using var f = Paint.Fill(new SKColor(255, 245, 170));
        c.DrawPath(star, f);
    }

    /// <summary>
    /// The fractions repeat those of Paint.Gem, so a change to one must be made in both. With s =
    /// 48 around (64, 64) the long line runs from x = 16 to 112 at y = 56.8, and two lines meet at
    /// the lower tip, y = 112.
    /// </summary>
    private static void Facets(SKCanvas c, float x, float y, float s)
    {
        using var l = Paint.Stroke(new SKColor(255, 255, 255, 150), 2.5f);
        c.DrawLine(x - s * 0.55f, y - s * 0.6f, x - s * 0.25f, y - s * 0.15f, l);
        c.DrawLine(x + s * 0.55f, y - s * 0.6f, x + s * 0.25f, y - s * 0.15f, l);
        c.DrawLine(x - s, y - s * 0.15f, x + s, y - s * 0.15f, l);
        c.DrawLine(x - s * 0.25f, y - s * 0.15f, x, y + s, l);
        c.DrawLine(x + s * 0.25f, y - s * 0.15f, x, y + s, l);
    }

    private static void Badge(SKCanvas c, string text)
    {
        // The disc spans 74 to 118 on both axes, which keeps it inside the cell's lower right
        // corner.
        using var b = Paint.Circle(96, 96, 22);
        Paint.Glossy(c, b, new SKColor(255, 255, 255));
        // Text is placed by its baseline, so 106 rather than 96 is what brings the letter to the
        // middle of the disc.
        Paint.OutlinedText(c, text, 96, 106, 28, new SKColor(255, 110, 80), new SKColor(120, 40, 40));
    }

    /// <summary>
    /// The sign of arrow picks the side of the white triangle, and 0 leaves it out.
    /// </summary>
    private static void Pen(SKCanvas c, SKColor colour, int arrow)
    {
        c.Save();
        // The pen is laid out upright and turned clockwise about the cell's middle, which swings
        // its point from (64, 116) to roughly (31, 104).
        c.RotateDegrees(40, 64, 64);
        using var body = Paint.RoundRect(52, 14, 76, 92, 8);
        Paint.Glossy(c, body, colour);
        using var tip = new SKPath();
        tip.MoveTo(52, 92); tip.LineTo(76, 92); tip.LineTo(64, 116); tip.Close();
        using (var wood = Paint.Fill(new SKColor(255, 220, 160))) c.DrawPath(tip, wood);
        using (var lead = Paint.Fill(new SKColor(60, 50, 60))) c.DrawCircle(64, 112, 4, lead);
        // Undoing the turn here keeps the triangle upright and leaves the canvas balanced for the
        // early return below.
        c.Restore();
        if (arrow == 0) return;
        using var a = new SKPath();
        float x = arrow < 0 ? 28 : 100;
        // The tip faces the middle of the cell: for -1 it lies at x = 44 with the base at 20, for
        // 1 at x = 84 with the base at 108.
        a.MoveTo(x - arrow * 16, 100); a.LineTo(x + arrow * 8, 84); a.LineTo(x + arrow * 8, 116); a.Close();
        Paint.Glossy(c, a, new SKColor(255, 255, 255));
    }

    private static void Candy(SKCanvas c)
    {
        using var wrapL = new SKPath();
        wrapL.MoveTo(40, 64); wrapL.LineTo(12, 44); wrapL.LineTo(12, 84); wrapL.Close();
        using var wrapR = new SKPath();
        wrapR.MoveTo(88, 64); wrapR.LineTo(116, 44); wrapR.LineTo(116, 84); wrapR.Close();
        Paint.Glossy(c, wrapL, new SKColor(255, 150, 200));
        Paint.Glossy(c, wrapR, new SKColor(255, 150, 200));
        // Drawn after the wrappers to hide their inner points: the ball spans x = 34 to 94, while
        // the points end at 40 and 88.
        using var ball = Paint.Circle(64, 64, 30);
        Paint.Glossy(c, ball, new SKColor(255, 90, 160));
        using var swirl = Paint.Stroke(new SKColor(255, 255, 255, 200), 6);
        c.DrawArc(new SKRect(44, 44, 84, 84), 200, 200, false, swirl);
        Paint.OutlinedText(c, "?", 64, 76, 34, SKColors.White, new SKColor(170, 40, 100));
    }

    private static void Chest(SKCanvas c, float scale, SKColor colour)
    {
        c.Save();
        // Coordinates below are those of the full-size chest. Scaling about (64, 80) keeps it
        // centred sideways: at 0.72 the bottom edge moves from 110 to 101.6 and the lid's top from
        // 32 to about 45.4.
        c.Scale(scale, scale, 64, 80);
        using var box = Paint.RoundRect(18, 56, 110, 110, 10);
        Paint.Glossy(c, box, colour);
        using var lid = Paint.RoundRect(14, 32, 114, 62, 14);
        Paint.Glossy(c, lid, Paint.Lighter(colour, 0.2f));
        using var band = Paint.Fill(new SKColor(255, 215, 80));
        // The last two numbers are width and height, so the band runs from the lid's top at 32 to
        // the box's bottom at 110.
        c.DrawRect(58, 32, 12, 78, band);
        using var lockp = Paint.RoundRect(54, 54, 74, 74, 5);
        Paint.Glossy(c, lockp, new SKColor(255, 230, 120));
        c.Restore();
    }

    private static void Ticket(SKCanvas c, SKColor colour, string letter)
    {
        c.Save();
        c.RotateDegrees(-15, 64, 64);
        using var t = new SKPath();
        t.AddRoundRect(new SKRect(14, 38, 114, 90), 10, 10);
        using var notch = new SKPath();
        notch.AddCircle(14, 64, 10); notch.AddCircle(114, 64, 10);
        // Cutting the notches out of the path itself makes Glossy's shadow and rim follow them.
        // Each circle is centred on a side edge, so a half circle of radius 10 is removed.
        using var shape = t.Op(notch, SKPathOp.Difference);
        Paint.Glossy(c, shape, colour);
        using var dash = Paint.Stroke(new SKColor(255, 255, 255, 190), 3);
        // Stroke's round caps add 1.5 to each end of a dash, so the 5 on, 5 off pattern shows as
        // marks of 8 with gaps of 2.
        dash.PathEffect = SKPathEffect.CreateDash(new[] { 5f, 5f }, 0);
        c.DrawLine(40, 44, 40, 84, dash);
        Paint.OutlinedText(c, letter, 76, 78, 38, SKColors.White, Paint.Darker(colour, 0.5f));
        c.Restore();
    }

    private static void Bookmark(SKCanvas c)
    {
        using var p = new SKPath();
        // The point at (64, 94) lies 22 above the two lower corners and forms the ribbon's
        // swallowtail.
        p.MoveTo(36, 14); p.LineTo(92, 14); p.LineTo(92, 116); p.LineTo(64, 94); p.LineTo(36, 116); p.Close();
        Paint.Glossy(c, p, new SKColor(255, 100, 90));
        using var star = Paint.Star(64, 52, 20, 9);
        using var f = Paint.Fill(new SKColor(255, 240, 150));
        c.DrawPath(star, f);
    }
}
