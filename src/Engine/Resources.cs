using System.Numerics;
using System.Text.Json;

namespace Tressvane.Engine;

/// <summary>A picture: RGBA8 pixels (top row first), or encoded bytes a backend can decode itself.</summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private bool _destroyed;

    public Texture(int width, int height, string name = "")
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); Name = name;
        _pixels = new byte[Width * Height * 4];
    }
    private Texture(string name) { Name = name; }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Bumped whenever the pixels change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Filled with nearest-neighbour sampling instead of bilinear.</summary>
    public bool PointFilter { get; set; }
    /// <summary>The backend's handle for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }
    public bool IsAlive() => !_destroyed;
    public static bool IsAlive(Texture? t) => t != null && !t._destroyed;

    /// <summary>RGBA8, top row first.</summary>
    public byte[] Pixels => _pixels ??= new byte[Width * Height * 4];

    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        return new Texture(name) { Width = width, Height = height, _pixels = rgba };
    }

    /// <summary>Decodes a picture file (PNG, JPEG ...) into this texture; false (and the texture unchanged) when they are not a picture it can read.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var px = ImageCodec.Decode(data, out int w, out int h);
            Width = w; Height = h; _pixels = px; Version++;
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"texture '{Name}' not loaded: {e.Message}");
            return false;
        }
    }
    public static Texture? FromFile(byte[] data, string name)
    {
        var t = new Texture(name);
        return t.LoadImage(data) ? t : null;
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(Pixels, Width, Height);

    public Color32 GetPixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        var p = Pixels;
        return new Color32(p[o], p[o + 1], p[o + 2], p[o + 3]);
    }
    public void SetPixel(int x, int y, Color32 c)
    {
        int o = (y * Width + x) * 4;
        var p = Pixels;
        p[o] = c.R; p[o + 1] = c.G; p[o + 2] = c.B; p[o + 3] = c.A;
    }
    /// <summary>Call after writing pixels directly.</summary>
    public void Apply() => Version++;

    public void Destroy() { _destroyed = true; _pixels = null; }

    private static Texture? s_white;
    /// <summary>A shared 1x1 white texture for untextured quads.</summary>
    public static Texture White => s_white ??= FromPixels(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}

/// <summary>A rectangle of a texture with a pivot and nine-slice borders. Rect is in pixels, top-left origin.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        Name = name; Texture = texture; Rect = rect; Pivot = pivot; Border = border;
    }
    public string Name { get; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the size (0.5, 0.5 is the centre; y down).</summary>
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice borders in pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>UV rectangle (0..1, v down) of the sprite inside its texture.</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Whole(Texture t, string? name = null) => new(name ?? t.Name, t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), Vector4.Zero);
}

/// <summary>Named sprites on one texture, read from "name.atlas.json" beside "name.png".</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    public Atlas(string name, Texture texture) { Name = name; Texture = texture; }
    public string Name { get; }
    public Texture Texture { get; }
    public IEnumerable<string> SpriteNames => _sprites.Keys;
    public int Count => _sprites.Count;
    public void Add(Sprite s) => _sprites[s.Name] = s;
    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>The sprite, or none with one warning per missing name (not one per frame).</summary>
    public Sprite? GetSprite(string? name)
    {
        if (name == null) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        lock (_warned) if (_warned.Add(name)) Log.Warning($"atlas '{Name}' has no sprite '{name}'");
        return null;
    }

    /// <summary>Reads the atlas description; the texture is loaded by the caller.</summary>
    public static Atlas Parse(string name, string json, Func<string, Texture?> loadTexture)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var texName = root.GetProperty("texture").GetString() ?? throw new InvalidDataException("atlas without texture");
        var tex = loadTexture(texName) ?? throw new InvalidDataException($"atlas texture '{texName}' missing");
        var atlas = new Atlas(name, tex);
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var n = s.GetProperty("name").GetString()!;
            var rect = new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle());
            var pivot = new Vector2(0.5f, 0.5f);
            if (s.TryGetProperty("pivot", out var p)) pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
            var border = Vector4.Zero;
            if (s.TryGetProperty("border", out var b)) border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            atlas.Add(new Sprite(n, tex, rect, pivot, border));
        }
        return atlas;
    }
}

/// <summary>A sound: its length and, for a backend, its encoded bytes.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] data, float length) { Name = name; Data = data; Length = length; }
    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public string FileType { get; init; } = ".wav";
    public object? BackendHandle { get; set; }

    /// <summary>Reads the length of a PCM WAV file from its header (0 when it cannot tell).</summary>
    public static float WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 44 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F') return 0;
        long pos = 12;
        int byteRate = 0;
        while (pos + 8 <= d.Length)
        {
            int at = (int)pos;
            int len = BitConverter.ToInt32(d.Slice(at + 4, 4));
            if (len < 0) return 0;
            if (d[at] == 'f' && d[at + 1] == 'm' && d[at + 2] == 't')
            {
                if (at + 20 > d.Length) return 0;
                byteRate = BitConverter.ToInt32(d.Slice(at + 16, 4));
            }
            else if (d[at] == 'd' && d[at + 1] == 'a' && d[at + 2] == 't' && d[at + 3] == 'a')
                return byteRate > 0 ? (float)Math.Min(len, d.Length - at - 8) / byteRate : 0;
            // A damaged length must end the walk, not wrap around.
            pos += 8L + len + (len & 1);
        }
        return 0;
    }
}
