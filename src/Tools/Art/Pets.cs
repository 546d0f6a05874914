/*
 * Draws a round character from nothing but its index, position and pose. Draw works out the body
 * oval and passes its centre and radii to the helpers for ears, markings and face, which place
 * their parts as fractions of it, so a squashed body carries them along. Different remainders of
 * the index choose colour, ears, markings and mouth. Parts are painted from back to front, so the
 * order of calls in Draw decides what hides what.
 */
using SkiaSharp;

namespace Tressvane.Tools.Art;

/// <summary>The round pets: one colour and one set of ears, markings and face per character.</summary>
public static class Pets
{
    /// <summary>
    /// The last index, 20, is the one that gets a shell, so raising this moves the shell to another
    /// pet.
    /// </summary>
    public const int Count = 21;

    /// <summary>
    /// Hues in degrees, one for each of the 21 pets; a larger index starts over at the first.
    /// </summary>
    private static readonly float[] Hues = { 28, 200, 330, 95, 48, 265, 175, 5, 220, 140, 300, 60, 185, 350, 120, 240, 15, 280, 160, 40, 90 };

    /// <summary>
    /// The index must not be negative. The remainders by 3 and 4 vary paleness and brightness apart
    /// from the hue: index 7 has hue 5, saturation 45 because 7 % 3 is 1, and value 88 because 7 %
    /// 4 is 3.
    /// </summary>
    public static SKColor BodyColour(int index) =>
        Paint.Hsv(Hues[index % Hues.Length], index % 3 == 1 ? 45 : 58, index % 4 == 3 ? 88 : 97);

    /// <summary>
    /// Draws pet <paramref name="index"/> centred at (cx, cy) in a box of size s. squash stretches the body
    /// (jumping above 1, landing below), closed draws the eyes shut (the locked or sleeping look).
    /// </summary>
    public static void Draw(SKCanvas c, int index, float cx, float cy, float s, bool closed = false, float squash = 1f, float tilt = 0f)
    {
        var body = BodyColour(index);
        var dark = Paint.Darker(body, 0.55f);
        // A taller body also gets narrower. At s = 120 the radii are 43.2 and 39.6; squash 1.21
        // makes them about 39.3 and 47.9. Squash must be above zero.
        float rx = s * 0.36f / MathF.Sqrt(squash), ry = s * 0.33f * squash;
        // The body sits a little below the given centre, which leaves room for the ears: with cy =
        // 64 and s = 120 it is centred at 71.2 and spans 31.6 to 110.8.
        float by = cy + s * 0.06f;
        c.Save();
        // Turning about the lowest point of the body makes the pet rock on its foot instead of
        // spinning around its middle.
        c.RotateDegrees(tilt, cx, by + ry);

        using (var sh = Paint.Shadow(60)) c.DrawOval(new SKRect(cx - rx * 0.9f, by + ry * 0.85f, cx + rx * 0.9f, by + ry * 1.15f), sh);
        // Shell and ears come before the body so that it covers their inner parts and they seem to
        // grow from behind it.
        if (index == Count - 1) DrawShell(c, cx + rx * 0.55f, by - ry * 0.15f, s * 0.3f);
        DrawEars(c, index % 5, cx, by, rx, ry, body, dark);

        using var bodyPath = new SKPath();
        bodyPath.AddOval(new SKRect(cx - rx, by - ry, cx + rx, by + ry));
        using (var g = Paint.Radial(Paint.Lighter(body, 0.35f), body, cx - rx * 0.3f, by - ry * 0.4f, rx * 1.5f)) c.DrawPath(bodyPath, g);
        // Markings change after every fifth index while ears cycle through five kinds, so 0 to 19
        // give twenty different pairs: index 7 has ears 2 and markings 1. Index 20 returns to the
        // pair of index 0 and differs in shell and colour.
        DrawMarkings(c, (index / 5) % 4, cx, by, rx, ry, body, bodyPath);
        // Drawn after the markings so that the outline covers their cut edges.
        using (var rim = Paint.Stroke(dark, s * 0.025f)) c.DrawPath(bodyPath, rim);
        using (var hl = Paint.Fill(new SKColor(255, 255, 255, 120)))
            c.DrawOval(new SKRect(cx - rx * 0.6f, by - ry * 0.85f, cx - rx * 0.1f, by - ry * 0.55f), hl);

        DrawFace(c, index, cx, by, rx, ry, s, closed);
        c.Restore();
    }

    private static void DrawEars(SKCanvas c, int kind, float cx, float by, float rx, float ry, SKColor body, SKColor dark)
    {
        using var fill = Paint.Fill(body);
        using var inner = Paint.Fill(new SKColor(255, 180, 200));
        using var rim = Paint.Stroke(dark, rx * 0.07f);
        // Side is -1 for the left ear and 1 for the right; multiplying an x offset by it mirrors
        // the shape.
        for (int side = -1; side <= 1; side += 2)
        {
            using var ear = new SKPath();
            float ex = cx + side * rx * 0.55f, ey = by - ry * 0.75f;
            switch (kind)
            {
                case 0: // pointed
                    ear.MoveTo(ex - side * rx * 0.35f, ey + ry * 0.2f);
                    ear.LineTo(ex + side * rx * 0.15f, ey - ry * 0.55f);
                    ear.LineTo(ex + side * rx * 0.4f, ey + ry * 0.15f);
                    ear.Close();
                    break;
                case 1: // long
                    ear.AddOval(new SKRect(ex - rx * 0.17f, ey - ry * 0.9f, ex + rx * 0.17f, ey + ry * 0.2f));
                    break;
                case 2: // round
                    ear.AddCircle(ex + side * rx * 0.1f, ey, rx * 0.25f);
                    break;
                case 3: // antenna
                    // The stalk is a line of its own because the path below is filled as well as
                    // outlined. The ball is drawn later and covers the stalk's upper end.
                    c.DrawLine(ex - side * rx * 0.2f, ey + ry * 0.1f, ex, ey - ry * 0.45f, rim);
                    ear.AddCircle(ex, ey - ry * 0.5f, rx * 0.12f);
                    break;
                default: // little horns
                    ear.MoveTo(ex - rx * 0.14f, ey + ry * 0.15f);
                    ear.QuadTo(ex + side * rx * 0.25f, ey - ry * 0.2f, ex + side * rx * 0.05f, ey - ry * 0.45f);
                    ear.LineTo(ex + rx * 0.14f, ey + ry * 0.15f);
                    ear.Close();
                    break;
            }
            c.DrawPath(ear, kind == 4 ? Paint.Fill(new SKColor(255, 236, 170)) : fill);
            c.DrawPath(ear, rim);
            if (kind is 0 or 1)
            {
                c.Save();
                // The pink inside is the same ear shrunk by the canvas. The pivot lies 12 percent
                // of the height below the middle, so the copy ends up lower by 0.12 * 0.4, about 5
                // percent of the height.
                c.Scale(0.55f, 0.6f, ear.Bounds.MidX, ear.Bounds.MidY + ear.Bounds.Height * 0.12f);
                c.DrawPath(ear, inner);
                c.Restore();
            }
        }
    }

    private static void DrawMarkings(SKCanvas c, int kind, float cx, float by, float rx, float ry, SKColor body, SKPath clip)
    {
        c.Save();
        // Some shapes run past the body on purpose, such as the belly patch down to 1.1 ry, and
        // are cut to its outline here. The Restore at the end lifts the clip again for the rim and
        // face.
        c.ClipPath(clip, antialias: true);
        using var light = Paint.Fill(Paint.Lighter(body, 0.6f));
        using var dark = Paint.Fill(Paint.Darker(body, 0.85f));
        // Kind 0 matches no case and leaves the body plain.
        switch (kind)
        {
            case 1: c.DrawOval(new SKRect(cx - rx * 0.55f, by + ry * 0.05f, cx + rx * 0.55f, by + ry * 1.1f), light); break;
            case 2:
                c.DrawCircle(cx + rx * 0.6f, by - ry * 0.35f, rx * 0.18f, dark);
                c.DrawCircle(cx - rx * 0.7f, by + ry * 0.35f, rx * 0.14f, dark);
                c.DrawCircle(cx + rx * 0.45f, by + ry * 0.6f, rx * 0.1f, dark);
                break;
            case 3:
                // Three stripes across the forehead, at -0.35, 0 and 0.35 of rx from the middle.
                for (int i = -1; i <= 1; i++)
                    c.DrawOval(new SKRect(cx + i * rx * 0.35f - rx * 0.08f, by - ry * 1.1f, cx + i * rx * 0.35f + rx * 0.08f, by - ry * 0.6f), dark);
                break;
        }
        c.Restore();
    }

    private static void DrawFace(SKCanvas c, int index, float cx, float by, float rx, float ry, float s, bool closed)
    {
        // Eye spacing follows the body's width but eye size follows s, so squashing moves the eyes
        // without resizing them: at s = 120 each has a half width of 6.6.
        float ey = by - ry * 0.1f, ex = rx * 0.38f, er = s * 0.055f;
        using var ink = Paint.Fill(new SKColor(50, 35, 45));
        using var line = Paint.Stroke(new SKColor(50, 35, 45), s * 0.028f);
        using var white = Paint.Fill(SKColors.White);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * ex;
            if (closed)
            {
                using var lid = new SKPath();
                lid.MoveTo(x - er, ey);
                // The control point lies below the ends, so the lid sags; the curve itself dips
                // half as far, 0.45 er.
                lid.QuadTo(x, ey + er * 0.9f, x + er, ey);
                c.DrawPath(lid, line);
            }
            else
            {
                c.DrawOval(new SKRect(x - er, ey - er * 1.2f, x + er, ey + er * 1.2f), ink);
                // The offset is not multiplied by side, so both glints sit at the upper left, as
                // if lit from one direction.
                c.DrawCircle(x - er * 0.35f, ey - er * 0.5f, er * 0.4f, white);
            }
        }
        using (var blush = Paint.Fill(new SKColor(255, 120, 150, 110)))
        {
            c.DrawOval(new SKRect(cx - ex - er * 2.2f, ey + er * 1.1f, cx - ex + er * 0.2f, ey + er * 2.3f), blush);
            c.DrawOval(new SKRect(cx + ex - er * 0.2f, ey + er * 1.1f, cx + ex + er * 2.2f, ey + er * 2.3f), blush);
        }
        using var mouth = new SKPath();
        float my = ey + er * 1.6f;
        // An even index gets two small joined arcs, an odd one an open mouth.
        if (index % 2 == 0)
        {
            mouth.MoveTo(cx - er * 0.9f, my);
            mouth.QuadTo(cx - er * 0.45f, my + er * 0.8f, cx, my);
            mouth.QuadTo(cx + er * 0.45f, my + er * 0.8f, cx + er * 0.9f, my);
            c.DrawPath(mouth, line);
        }
        else
        {
            mouth.MoveTo(cx - er * 0.7f, my - er * 0.1f);
            mouth.QuadTo(cx, my + er * 1.4f, cx + er * 0.7f, my - er * 0.1f);
            // Closing the path makes the outline below run along the upper lip too.
            mouth.Close();
            using var red = Paint.Fill(new SKColor(230, 90, 110));
            c.DrawPath(mouth, red);
            c.DrawPath(mouth, line);
        }
    }

    private static void DrawShell(SKCanvas c, float x, float y, float r)
    {
        using var shell = Paint.Circle(x, y, r);
        Paint.Glossy(c, shell, new SKColor(235, 150, 70));
        using var spiral = Paint.Stroke(new SKColor(150, 80, 40), r * 0.12f);
        using var p = new SKPath();
        for (int i = 0; i <= 40; i++)
        {
            // Angle and radius grow together, which gives a spiral: the last step, i = 40, reaches
            // 18 radians, nearly three turns, at 0.75 r, so the line ends inside the shell.
            float a = i * 0.45f, rr = r * 0.75f * i / 40f;
            var pt = new SKPoint(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        c.DrawPath(p, spiral);
    }
}
