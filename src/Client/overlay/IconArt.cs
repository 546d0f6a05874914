/*
 * Paints each icon on a fresh, transparent canvas and returns it as PNG bytes. A shape is a
 * function giving the signed distance from a point to its edge; Paint turns that distance into
 * coverage for each pixel and blends the colour over what is there. The calls are chained, so
 * their order is the order of the layers, and Png comes last.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Client.Settings.GUI;

/// <summary>
/// The overlay's icon artwork, painted from simple shapes into 48 x 48 PNG images (each holder decodes its images once).
/// Edges are smoothed by the distance to the shape.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// The icons' coordinates are written for this grid and do not scale with it.
    /// </summary>
    public const int Size = 48;
    private static readonly Color32 White = new(255, 255, 255, 255);

    private sealed class Canvas
    {
        /// <summary>
        /// Row by row, four bytes a pixel, with colour not multiplied by alpha.
        /// </summary>
        public readonly byte[] Rgba = new byte[Size * Size * 4];

        /// <summary>Paints where the signed distance (negative inside) is below half a pixel.</summary>
        public Canvas Paint(Func<Vector2, float> distance, Color32 c)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Measured at the pixel's centre: a distance of -0.5 or less covers it fully,
                    // 0 covers half, and 0.5 or more nothing.
                    float a = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0, 1) * c.A / 255f;
                    // Also keeps outA above zero for the divisions below.
                    if (a <= 0) continue;
                    int i = (y * Size + x) * 4;
                    // Dividing by outA gives back the plain colour: half-covering white on an
                    // empty pixel stays 255 white with outA 0.5, and on an opaque pixel it mixes
                    // evenly with outA 1.
                    float keep = 1 - a, outA = a + Rgba[i + 3] / 255f * keep;
                    Rgba[i] = (byte)((c.R * a + Rgba[i] * Rgba[i + 3] / 255f * keep) / outA);
                    Rgba[i + 1] = (byte)((c.G * a + Rgba[i + 1] * Rgba[i + 3] / 255f * keep) / outA);
                    Rgba[i + 2] = (byte)((c.B * a + Rgba[i + 2] * Rgba[i + 3] / 255f * keep) / outA);
                    // Alpha is written last because the three colour lines still need the old
                    // value.
                    Rgba[i + 3] = (byte)(outA * 255);
                }
            return this;
        }

        public Canvas Disc(float cx, float cy, float r, Color32 c) => Paint(p => Vector2.Distance(p, new(cx, cy)) - r, c);
        /// <summary>
        /// The width straddles the radius: r 15 and w 5 paint from 12.5 to 17.5.
        /// </summary>
        public Canvas Ring(float cx, float cy, float r, float w, Color32 c) => Paint(p => MathF.Abs(Vector2.Distance(p, new(cx, cy)) - r) - w / 2, c);
        /// <summary>
        /// Distance to a segment gives the line round ends, which reach w / 2 past both points.
        /// </summary>
        public Canvas Line(float x0, float y0, float x1, float y1, float w, Color32 c) => Paint(p => Segment(p, new(x0, y0), new(x1, y1)) - w / 2, c);
        /// <summary>
        /// The largest of the four side distances is negative only inside all sides. Whole-number
        /// sides fall between pixel centres, so they come out sharp.
        /// </summary>
        public Canvas Box(float x0, float y0, float x1, float y1, Color32 c)
            => Paint(p => MathF.Max(MathF.Max(x0 - p.X, p.X - x1), MathF.Max(y0 - p.Y, p.Y - y1)), c);
        public Canvas Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 col) => Paint(p => InTriangle(p, a, b, c), col);
        public byte[] Png() => ImageCodec.EncodePng(Rgba, Size, Size);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point between the ends. For a segment of no length the floor
        // avoids dividing by zero, and the result is the distance to a.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Distance to the nearest edge, negative inside (the triangle is wound either way).
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        // Each sign tells the side of an edge on which p lies; three alike, or zero, mean inside.
        // In the Warning triangle the point (24, 30) gives 500, 440 and 500, and the result is
        // -11, its distance to the bottom edge.
        float s1 = Cross(a, b, p), s2 = Cross(b, c, p), s3 = Cross(c, a, p);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Canvas New() => new();

    public static byte[] Close() => New().Line(13, 13, 35, 35, 5, White).Line(35, 13, 13, 35, 5, White).Png();

    /// <summary>
    /// The blue box over the white one leaves a white frame 5 pixels wide; the short lines are the
    /// pins.
    /// </summary>
    public static byte[] SystemInfo() => New().Box(12, 12, 36, 36, White).Box(17, 17, 31, 31, new(0x02, 0x88, 0xD1, 255))
        .Line(18, 6, 18, 12, 3, White).Line(30, 6, 30, 12, 3, White).Line(18, 36, 18, 42, 3, White).Line(30, 36, 30, 42, 3, White)
        .Line(6, 18, 12, 18, 3, White).Line(6, 30, 12, 30, 3, White).Line(36, 18, 42, 18, 3, White).Line(36, 30, 42, 30, 3, White).Png();

    public static byte[] Log() => New().Disc(24, 24, 18, new(0x42, 0x42, 0x42, 255)).Disc(24, 14, 3, White).Line(24, 21, 24, 34, 5, White).Png();

    public static byte[] Warning() => New().Triangle(new(24, 5), new(44, 41), new(4, 41), new(0xF9, 0xA8, 0x25, 255))
        .Line(24, 17, 24, 28, 5, White).Disc(24, 34, 3, White).Png();

    public static byte[] Error() => New().Disc(24, 24, 18, new(0xE5, 0x39, 0x35, 255)).Line(16, 16, 32, 32, 5, White).Line(32, 16, 16, 32, 5, White).Png();

    public static byte[] Clear() => New().Ring(24, 24, 15, 5, White).Line(14, 34, 34, 14, 5, White).Png();

    public static byte[] Collapse() => New().Box(10, 10, 38, 16, White).Box(10, 21, 38, 27, White).Box(10, 32, 38, 38, White).Png();

    public static byte[] KeepScrollToLast() => New().Line(24, 8, 24, 30, 5, White).Line(14, 21, 24, 31, 5, White).Line(34, 21, 24, 31, 5, White)
        .Box(10, 36, 38, 41, White).Png();

    public static byte[] ShowTime() => New().Ring(24, 24, 16, 4, White).Line(24, 24, 24, 13, 4, White).Line(24, 24, 32, 28, 4, White).Png();

    /// <summary>
    /// The grey box leaves a white frame 4 pixels wide, and the triangle and disc must follow it to
    /// stay visible.
    /// </summary>
    public static byte[] ShowScene() => New().Box(7, 11, 41, 37, White).Box(11, 15, 37, 33, new(0x61, 0x61, 0x61, 255))
        .Triangle(new(13, 31), new(22, 20), new(29, 31), White).Disc(32, 20, 3, White).Png();
}
