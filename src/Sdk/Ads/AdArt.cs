using Tressvane.Engine;

namespace Tressvane.Sdk.Ads;

/// <summary>
/// Drawn pictures for the stand-in creatives and house promotions: a rounded tile with a soft gradient and a
/// pale emblem (a disc, a star, a diamond or a heart, by number), an animation strip of such tiles whose emblem
/// bobs, a wide banner with stripes, and the ad-choices mark. Pictures are PNG files.
/// </summary>
public static class AdArt
{
    public enum Emblem { Disc = 0, Star = 1, Diamond = 2, Heart = 3 }

    // The same picture is asked for again and again (each list answer, each ad face): drawn and encoded once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(char Kind, int W, int H, uint Rgba, Emblem Emblem), byte[]> s_made = new();

    private static byte[] Once(char kind, int w, int h, uint rgba, Emblem emblem, Func<byte[]> make)
        => s_made.GetOrAdd((kind, w, h, rgba, emblem), _ => make());

    /// <summary>A rounded tile of a colour with its emblem in the middle.</summary>
    public static byte[] Tile(int w, int h, uint rgba, Emblem emblem) => Once('t', w, h, rgba, emblem, () => MakeTile(w, h, rgba, emblem));

    /// <summary>Square frames side by side (a frame is as wide as the strip is high); the emblem bobs from frame to frame.</summary>
    public static byte[] Strip(int size, int frames, uint rgba, Emblem emblem) => Once('s', size, frames, rgba, emblem, () => MakeStrip(size, frames, rgba, emblem));

    /// <summary>A wide banner: a gradient with light diagonal stripes, the emblem on the left and a pale button on the right.</summary>
    public static byte[] Banner(int w, int h, uint rgba, Emblem emblem) => Once('b', w, h, rgba, emblem, () => MakeBanner(w, h, rgba, emblem));

    private static byte[] MakeTile(int w, int h, uint rgba, Emblem emblem)
    {
        var px = new byte[w * h * 4];
        PaintTile(px, w, 0, w, h, rgba, emblem, 0);
        return ImageCodec.EncodePng(px, w, h);
    }

    private static byte[] MakeStrip(int size, int frames, uint rgba, Emblem emblem)
    {
        int w = size * frames;
        var px = new byte[w * size * 4];
        for (int f = 0; f < frames; f++)
            PaintTile(px, w, f * size, size, size, rgba, emblem, MathF.Sin(f * MathF.Tau / frames) * size * 0.08f);
        return ImageCodec.EncodePng(px, w, size);
    }

    private static byte[] MakeBanner(int w, int h, uint rgba, Emblem emblem)
    {
        var px = new byte[w * h * 4];
        PaintTile(px, w, 0, w, h, rgba, Emblem.Disc, 0, emblemAt: -1);
        float r = MathF.Min(h * 0.3f, w * 0.18f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (px[i + 3] == 0) continue;
                if (((x + y) / 18) % 5 == 0) Blend(px, i, 0xFFFFFF22);
                if (Inside(emblem, x - w * 0.22f, y - h / 2f, r)) Blend(px, i, 0xFFFFFFE6);
                // The call-to-action pill on the right.
                float bw = w * 0.18f, bh = MathF.Min(h * 0.2f, bw * 0.45f), bx = w * 0.7f, by = h / 2f;
                float dx = MathF.Max(0, MathF.Abs(x - bx) - bw + bh), dy = y - by;
                if (dx * dx + dy * dy < bh * bh) Blend(px, i, 0xFFF3C8FF);
            }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The ad-choices mark: a blue triangle on a white rounded square.</summary>
    public static byte[] AdChoices(int size)
    {
        var px = new byte[size * size * 4];
        PaintRounded(px, size, 0, size, size, size * 0.2f, (_, _) => 0xFFFFFFFF);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x - size * 0.3f) / (size * 0.45f), v = MathF.Abs(y - size / 2f) / (size * 0.3f);
                if (u >= 0 && u <= 1 && v <= 1 - u) Blend(px, (y * size + x) * 4, 0x2F8FD8FF);
            }
        return ImageCodec.EncodePng(px, size, size);
    }

    private static void PaintTile(byte[] px, int stride, int x0, int w, int h, uint rgba, Emblem emblem, float bob, int emblemAt = 0)
    {
        uint top = Lighter(rgba, 50), bottom = Darker(rgba, 0.8f);
        PaintRounded(px, stride, x0, w, h, MathF.Min(w, h) * 0.16f, (_, y) => Mix(top, bottom, y / (float)h));
        if (emblemAt < 0) return;
        float r = MathF.Min(w, h) * 0.3f, cx = w / 2f, cy = h / 2f + bob;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * stride + x0 + x) * 4;
                if (px[i + 3] == 0) continue;
                // A soft shadow under the emblem, then the emblem.
                if (Inside(emblem, x - cx, y - cy - r * 0.12f, r)) Blend(px, i, 0x00000040);
                if (Inside(emblem, x - cx, y - cy, r)) Blend(px, i, 0xFFFFFFF0);
            }
    }

    private static bool Inside(Emblem e, float dx, float dy, float r)
    {
        switch (e)
        {
            case Emblem.Star:
                float a = MathF.Atan2(dy, dx), d = MathF.Sqrt(dx * dx + dy * dy);
                float k = MathF.Cos(2.5f * (a + MathF.PI / 2)); // five points, one straight up
                return d < r * (0.62f + 0.38f * MathF.Abs(k) * MathF.Abs(k));
            case Emblem.Diamond:
                return MathF.Abs(dx) / (r * 0.8f) + MathF.Abs(dy) / r <= 1;
            case Emblem.Heart:
                float x = dx / (r * 0.8f), y = -dy / (r * 0.8f) + 0.15f;
                float q = x * x + y * y - 1;
                return q * q * q - x * x * y * y * y < 0;
            default:
                return dx * dx + dy * dy < r * r;
        }
    }

    private static void PaintRounded(byte[] px, int stride, int x0, int w, int h, float radius, Func<int, int, uint> colour)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = MathF.Max(0, MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius));
                float dy = MathF.Max(0, MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius));
                if (dx * dx + dy * dy > radius * radius) continue;
                uint c = colour(x, y);
                int i = (y * stride + x0 + x) * 4;
                px[i] = (byte)(c >> 24); px[i + 1] = (byte)(c >> 16); px[i + 2] = (byte)(c >> 8); px[i + 3] = 255;
            }
    }

    private static void Blend(byte[] px, int i, uint c)
    {
        float a = (c & 0xFF) / 255f;
        px[i] = (byte)(px[i] + ((int)(c >> 24) - px[i]) * a);
        px[i + 1] = (byte)(px[i + 1] + ((int)((c >> 16) & 0xFF) - px[i + 1]) * a);
        px[i + 2] = (byte)(px[i + 2] + ((int)((c >> 8) & 0xFF) - px[i + 2]) * a);
    }

    private static uint Lighter(uint c, int by) => Rgb(Math.Min(255, (int)(c >> 24) + by), Math.Min(255, (int)((c >> 16) & 0xFF) + by), Math.Min(255, (int)((c >> 8) & 0xFF) + by));
    private static uint Darker(uint c, float f) => Rgb((int)((c >> 24) * f), (int)(((c >> 16) & 0xFF) * f), (int)(((c >> 8) & 0xFF) * f));
    private static uint Mix(uint a, uint b, float t) => Rgb((int)((a >> 24) + ((int)(b >> 24) - (int)(a >> 24)) * t),
        (int)(((a >> 16) & 0xFF) + ((int)((b >> 16) & 0xFF) - (int)((a >> 16) & 0xFF)) * t),
        (int)(((a >> 8) & 0xFF) + ((int)((b >> 8) & 0xFF) - (int)((a >> 8) & 0xFF)) * t));
    private static uint Rgb(int r, int g, int b) => ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | 0xFF;
}
