/*
 * Supplies colour and rectangle values, angle and rotation helpers in degrees, and a shared random
 * source. Colours are mixed as floats and become bytes through ToColor32, the step that rounds and
 * clamps. Euler and LookRotation build quaternions, and ToEuler turns one back into angles that
 * Wrap brings into a single turn. Only Rand holds state that changes: Seed swaps its generator, so
 * later draws depend on the seed and the order of calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tressvane.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Sequential layout makes this field order the memory order. The constructor does not clamp,
    /// so values outside 0..1 survive until ToColor32.
    /// </summary>
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// The top byte is red and the lowest alpha: 0xFF800040 gives R 1, G 128/255, B 0, A 64/255.
    /// </summary>
    public static Color FromHex(uint rgba) => new(((rgba >> 24) & 255) / 255f, ((rgba >> 16) & 255) / 255f, ((rgba >> 8) & 255) / 255f, (rgba & 255) / 255f);
    public static Color FromRgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Clamps as an int before the cast, which would otherwise wrap: 1.2 becomes 306 and is held at
    /// 255, and 0.5 becomes 127.5, rounded to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>A colour with byte channels, the vertex colour of meshes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;
    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }
    public static readonly Color32 White = new(255, 255, 255, 255);
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
}

/// <summary>An axis-aligned rectangle: X, Y is the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Minimum edges count and maximum edges do not, so a point on the border of two adjoining
    /// rectangles falls in only one.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Without an overlap x1 - x0 is negative, and the floor of 0 makes the size empty. (0, 0,
        // 4, 4) and (3, 3, 4, 4) give (3, 3, 1, 1).
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}

/// <summary>Small maths helpers in degrees, with the engine's Euler convention (Z, then X, then Y).</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// Returns the target itself once it is within maxDelta, so repeated calls settle on it without
    /// overshooting: 9 towards 10 by 3 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor, unlike %, carries negative values upward: Repeat(-90, 360) is -90 + 360 = 270. The
    /// clamp absorbs rounding, so a tiny negative t can return length itself. Length must be
    /// positive; a negative one makes Math.Clamp throw.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        // Takes the shorter way round: from 10 to 350 Repeat gives 340, returned as -20. A half
        // turn stays +180.
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Rotation from Euler angles in degrees: Z first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (each in 0..360) of a rotation made by <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for q = qy * qx * qz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Within about 0.26 degrees of X = ±90 the Y and Z turns share an axis and cannot be told
        // apart, so Z is set to 0 and Y carries both: Euler(90, 30, 10) comes back as (90, 20, 0).
        // This also keeps a sine rounded past 1 away from Asin.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            // Asin covers only -90..90, so other X angles return as an equal rotation with
            // different numbers: Euler(100, 0, 0) gives (80, 180, 180).
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }
    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // Rounding noise on either side of zero becomes exactly 0: -0.0002 turns into 359.9998
        // above and ends here as 0.
        if (deg > 359.9995f) deg = 0;
        return MathF.Abs(deg) < 0.0005f ? 0 : deg;
    }

    /// <summary>The rotation that makes +Z point along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        // When up is zero or parallel to f the cross product vanishes and cannot be normalized; a
        // world axis that is not parallel to f replaces it.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are where X, Y and Z end up;
        // swapping rows and columns would give the inverse rotation.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);
}

/// <summary>The engine's random source: a seedable generator shared by the game.</summary>
public static class Rand
{
    /// <summary>
    /// One instance serves all callers, and System.Random is not thread-safe, so draws must not run
    /// at the same time on several threads.
    /// </summary>
    private static System.Random s_rng = new();
    public static void Seed(int seed) => s_rng = new System.Random(seed);
    /// <summary>An integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : s_rng.Next(minInclusive, maxExclusive);
    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (float)s_rng.NextDouble() * (maxInclusive - minInclusive);
    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)s_rng.NextDouble();
}
