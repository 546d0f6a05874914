/*
 * Serialises a sprite-animation model into one byte array, built in memory. The records hold plain
 * values, and BuildFileWriter.Write walks them once from front to back: modules, animations with
 * their layers and ticks, image name, script pairs, animation names, then texture size. It writes
 * no offsets or section tags, so the order and width of each write are the format itself. Lists
 * are preceded by their count, and integers are little-endian.
 */
using System.Text;

namespace Tressvane.Tools.Quorvel;

/// <summary>An image rectangle of the texture, with its pivot measured from its left-top corner.</summary>
public sealed record QvModule(int Id, int X, int Y, int W, int H, int PivotX, int PivotY);

/// <summary>One key of a layer. Colours are plain RGBA; the writer stores them in the file's inverted form.</summary>
public sealed record QvTick
{
    public int Frame { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    public float Rot { get; init; }
    public byte R { get; init; } = 255;
    public byte G { get; init; } = 255;
    public byte B { get; init; } = 255;
    public byte A { get; init; } = 255;
    public int Tag { get; init; }
    public bool Link { get; init; } = true;
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    public int Type { get; init; }
    public int Blend { get; init; }
    /// <summary>Corner offsets of a twisted layer: left-top x, y; right-top; left-bottom; right-bottom.</summary>
    public float[]? Corners { get; init; }
}

/// <summary>
/// Twisted decides whether corner values are written; when it is false, any Corners set on the
/// ticks are ignored.
/// </summary>
public sealed record QvLayer(int Module, IReadOnlyList<QvTick> Ticks, bool Twisted = false);

public sealed record QvAnimation(int Id, string Name, int Fps, IReadOnlyList<QvLayer> Layers);

public sealed record QvFile(string ImageName, int Width, int Height, IReadOnlyList<QvModule> Modules,
    IReadOnlyList<QvAnimation> Animations, IReadOnlyList<KeyValuePair<string, string>>? Script = null);

/// <summary>
/// Writes sprite-animation build files. The reserved spans are zero and the reserved tables empty, which the
/// reader treats the same as the tool's own content there.
/// </summary>
public static class BuildFileWriter
{
    /// <summary>
    /// Added to the module number of a twisted layer, so module 5 is stored as 131077. Module
    /// numbers must stay below this value for the sum to be told apart from a plain number.
    /// </summary>
    public const int TwistMark = 131072;

    public static byte[] Write(QvFile file)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            Zeros(w, 12);
            w.Write(file.Modules.Count);
            foreach (var m in file.Modules)
            {
                w.Write(0);
                w.Write(m.Id); w.Write(m.X); w.Write(m.Y); w.Write(m.W); w.Write(m.H); w.Write(m.PivotX); w.Write(m.PivotY);
                Zeros(w, 8);
            }
            Zeros(w, 4); w.Write(0);
            Zeros(w, 4); w.Write(0);
            Zeros(w, 4);
            w.Write(file.Animations.Count);
            foreach (var a in file.Animations) WriteAnimation(w, a);
            Zeros(w, 4); w.Write(0);
            WriteString(w, file.ImageName);
            Zeros(w, 4);
            // A null script is written like an empty one, as a count of zero.
            var script = file.Script ?? Array.Empty<KeyValuePair<string, string>>();
            w.Write(script.Count);
            foreach (var kv in script) { WriteString(w, kv.Key); WriteString(w, kv.Value); }
            Zeros(w, 4);
            w.Write(0);
            w.Write(0);
            // Names are stored apart from the animation bodies and tied to them by Id, which is
            // not checked for duplicates.
            w.Write(file.Animations.Count);
            foreach (var a in file.Animations) { w.Write(a.Id); WriteString(w, a.Name); }
            Zeros(w, 4);
            w.Write(file.Width);
            w.Write(file.Height);
        }
        return ms.ToArray();
    }

    private static void WriteAnimation(BinaryWriter w, QvAnimation a)
    {
        w.Write(0);
        w.Write(a.Id);
        w.Write(a.Fps);
        w.Write(a.Layers.Count);
        foreach (var layer in a.Layers)
        {
            w.Write(layer.Twisted ? layer.Module + TwistMark : layer.Module);
            w.Write(layer.Ticks.Count);
            foreach (var t in layer.Ticks)
            {
                // A plain tick takes 44 bytes, a twisted one 76.
                w.Write(t.Type); w.Write(t.Frame);
                Q10(w, t.X); Q10(w, t.Y); Q10(w, t.ScaleX); Q10(w, t.ScaleY); Q10(w, t.Rot);
                w.Write(t.Blend);
                // Red, green and blue are inverted but alpha is not: opaque white becomes
                // 0x000000FF and opaque red 0x00FFFFFF.
                w.Write(((uint)(255 - t.R) << 24) | ((uint)(255 - t.G) << 16) | ((uint)(255 - t.B) << 8) | t.A);
                w.Write(t.Tag);
                // Link, FlipX and FlipY are bits 0, 1 and 2, so a default tick stores 1 and one
                // with FlipX added stores 3.
                w.Write((t.Link ? 1 : 0) | (t.FlipX ? 2 : 0) | (t.FlipY ? 4 : 0));
                if (!layer.Twisted) continue;
                // Missing corners become eight zeros, because a twisted tick has to keep its full
                // length.
                var c = t.Corners ?? new float[8];
                if (c.Length != 8) throw new ArgumentException($"animation {a.Id}: a twisted tick needs 8 corner values");
                foreach (var v in c) Q10(w, v);
            }
        }
    }

    /// <summary>
    /// Fixed point with ten fractional bits: 1 becomes 1024 and 0.5 becomes 512. Ties round to the
    /// even integer, and magnitudes from 2097152 upwards do not fit the int.
    /// </summary>
    private static void Q10(BinaryWriter w, float v) => w.Write((int)MathF.Round(v * 1024f));

    private static void Zeros(BinaryWriter w, int n) { for (int i = 0; i < n; i++) w.Write((byte)0); }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, in groups of seven bits, lowest first, with
    /// the high bit set while more follow. A length of 300 gives 0xAC 0x02, and an empty string
    /// still writes a single zero byte.
    /// </summary>
    private static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        uint len = (uint)bytes.Length;
        do
        {
            byte b = (byte)(len & 0x7F);
            len >>= 7;
            w.Write(len != 0 ? (byte)(b | 0x80) : b);
        } while (len != 0);
        w.Write(bytes);
    }
}
