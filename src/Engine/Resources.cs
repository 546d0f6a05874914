using System.Numerics;
using System.Text.Json;

namespace Tressvane.Engine;

/// <summary>
/// A picture: RGBA8 pixels (top row first). A picture of the package is kept as its file until it is first drawn (or
/// decoded ahead of that on a worker, <see cref="Decode"/>), and it is not readable: once a backend holds its own copy
/// its pixels are let go. Pictures made in code, loaded with <see cref="LoadImage"/> or downloaded stay readable.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private PixelBuffer? _decoded;
    private byte[]? _file;
    private bool _released;
    private bool _failed;
    private bool _destroyed;
    private readonly object _gate = new();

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
    /// <summary>Whether the pixels stay on the processor once a backend holds its own copy (to be read back).</summary>
    public bool IsReadable { get; set; } = true;
    /// <summary>Whether the pixels are at hand without decoding (or already handed to the backend).</summary>
    public bool IsDecoded { get { lock (_gate) return _file == null; } }
    public bool IsAlive() => !_destroyed;
    public static bool IsAlive(Texture? t) => t != null && !t._destroyed;

    /// <summary>
    /// Pictures a worker decoded ahead of their first draw, for a backend that uploads them in the frames before
    /// (only queued while <see cref="QueueDecodedAhead"/> is set, so nothing holds them where no backend takes them).
    /// </summary>
    internal static readonly System.Collections.Concurrent.ConcurrentQueue<Texture> DecodedAhead = new();
    internal static bool QueueDecodedAhead { get; set; }

    /// <summary>RGBA8, top row first. A picture whose pixels went to the backend cannot be read back.</summary>
    public byte[] Pixels
    {
        get
        {
            lock (_gate)
            {
                if (_pixels != null) return _pixels;
                if (_released) throw new InvalidOperationException($"the pixels of texture '{Name}' were let go once uploaded; load it readable to read them back");
                DecodeLocked();
                if (_decoded != null)
                {
                    _pixels = _decoded.ToArray();
                    _decoded.Dispose();
                    _decoded = null;
                }
                return _pixels ??= new byte[Width * Height * 4];
            }
        }
    }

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
            lock (_gate)
            {
                FreeDecoded();
                Width = w; Height = h; _pixels = px; _file = null; _released = false; _failed = false; Version++;
            }
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"texture '{Name}' not loaded: {e.Message}");
            return false;
        }
    }

    /// <summary>A readable texture decoded from a picture file now; none (with a warning) when it is not one.</summary>
    public static Texture? FromFile(byte[] data, string name)
    {
        var t = new Texture(name);
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>The most pixels on a side of a picture from outside: more than the largest screen shows.</summary>
    public const int MaxDownloadedSide = 4096;
    /// <summary>The most pixels of a picture from outside: twice the design screen (720 x 1280) each way.</summary>
    public const long MaxDownloadedPixels = 1440L * 2560;

    /// <summary>
    /// A readable texture of a picture from outside (a link the server sends): its size is read from the header
    /// first, and a picture larger than any screen shows is refused undecoded, with a warning, as is a file that is
    /// not a picture this program reads. None then.
    /// </summary>
    public static Texture? FromDownload(byte[] data, string name)
    {
        if (!ImageCodec.TryReadSize(data, out int w, out int h))
        {
            Log.Warning($"picture '{name}' not loaded: not a picture file this program reads");
            return null;
        }
        if (w > MaxDownloadedSide || h > MaxDownloadedSide || (long)w * h > MaxDownloadedPixels)
        {
            Log.Warning($"picture '{name}' refused: {w} x {h} pixels is more than a screen shows (at most {MaxDownloadedPixels} pixels, {MaxDownloadedSide} on a side)");
            return null;
        }
        return FromFile(data, name);
    }

    /// <summary>
    /// A texture of a picture file whose size is read from its header now and whose pixels are decoded when first
    /// needed; not readable. None when the header is not one of a picture this program reads.
    /// </summary>
    public static Texture? FromFileDeferred(byte[] data, string name)
    {
        if (!ImageCodec.TryReadSize(data, out int w, out int h)) return null;
        return new Texture(name) { Width = w, Height = h, _file = data, IsReadable = false };
    }

    /// <summary>
    /// Decodes a picture kept as its file now (any thread may call it, a worker ahead of the first draw); false when
    /// its file cannot be decoded (then it draws as nothing, with one error).
    /// </summary>
    public bool Decode()
    {
        bool queue;
        lock (_gate)
        {
            if (_file == null) return !_failed;
            DecodeLocked();
            queue = !_failed && QueueDecodedAhead;
        }
        if (queue) DecodedAhead.Enqueue(this);
        return !_failed;
    }

    private void DecodeLocked()
    {
        var file = _file;
        if (file == null) return;
        _file = null;
        try
        {
            var buffer = ImageCodec.DecodeToBuffer(file);
            if (buffer.Width != Width || buffer.Height != Height)
            {
                Width = buffer.Width; Height = buffer.Height;
            }
            _decoded = buffer;
        }
        catch (InvalidDataException e)
        {
            _failed = true;
            Log.Error($"texture '{Name}' could not be decoded: {e.Message}");
        }
    }

    /// <summary>
    /// For a backend: reads the pixels (decoding the file first when needed) and, once the backend holds its own
    /// copy (after the last piece, for an upload in pieces), lets them go unless the texture is readable. Empty when
    /// there is nothing to draw.
    /// </summary>
    internal void Upload(UploadPixels upload, bool last = true)
    {
        lock (_gate)
        {
            DecodeLocked();
            if (_failed || _released) { upload(ReadOnlySpan<byte>.Empty, Width, Height); return; }
            upload(_pixels ?? (_decoded != null ? _decoded.Rgba : (_pixels = new byte[Width * Height * 4])), Width, Height);
            if (IsReadable || !last) return;
            _pixels = null;
            FreeDecoded();
            _released = true;
        }
    }

    internal delegate void UploadPixels(ReadOnlySpan<byte> rgba, int width, int height);

    private void FreeDecoded()
    {
        _decoded?.Dispose();
        _decoded = null;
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

    public void Destroy()
    {
        lock (_gate)
        {
            _destroyed = true; _pixels = null; _file = null;
            FreeDecoded();
        }
    }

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
