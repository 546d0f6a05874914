using Raylib_cs;
using EngineTexture = Tressvane.Engine.Texture;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// Uploads engine textures once per version (a picture of the package then lets go of its pixels) and frees the
/// copies of textures that were destroyed or that nothing holds any more.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Handle
    {
        public uint Id;
        public int Version = -1, Width, Height;
        public bool PointFilter;
        public bool Empty;
    }

    /// <summary>
    /// Bytes of pictures decoded ahead that one frame uploads (a picture larger than that goes up in bands of rows
    /// over several frames).
    /// </summary>
    public const int AheadBytesPerFrame = 1 << 20;

    // The textures are held weakly: a picture that nothing draws or holds any more is collected, and its copy freed.
    private readonly List<(WeakReference<EngineTexture> Texture, Handle Handle)> _uploaded = new();
    private long _frame;
    private EngineTexture? _banded;
    private int _bandedRows;

    /// <summary>The GPU copy of a texture (the white one for none, a destroyed one or one without pixels).</summary>
    public Texture2D Get(EngineTexture? t)
    {
        if (t == null || !t.IsAlive()) t = EngineTexture.White;
        var h = HandleOf(t);
        if (h.Version != t.Version || h.Width != t.Width || h.Height != t.Height)
        {
            // Drawn before its bands were all up: the rest goes up now, with the whole picture.
            if (t == _banded) _banded = null;
            Upload(t, h);
        }
        if (h.Empty) return Get(EngineTexture.White);
        if (h.PointFilter != t.PointFilter)
        {
            h.PointFilter = t.PointFilter;
            Raylib_cs.Raylib.SetTextureFilter(Wrap(h), t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        return Wrap(h);
    }

    private Handle HandleOf(EngineTexture t)
    {
        if (t.BackendHandle is Handle h) return h;
        h = new Handle();
        t.BackendHandle = h;
        _uploaded.Add((new WeakReference<EngineTexture>(t), h));
        return h;
    }

    /// <summary>
    /// Uploads pictures that workers decoded ahead of their first draw, up to <see cref="AheadBytesPerFrame"/> a
    /// frame: the frames before a scene change carry the uploads instead of the change's first frame.
    /// </summary>
    public void UploadDecodedAhead()
    {
        long budget = AheadBytesPerFrame;
        while (budget > 0)
        {
            var t = _banded;
            if (t == null)
            {
                if (!EngineTexture.DecodedAhead.TryDequeue(out t)) return;
                if (!t.IsAlive() || t.BackendHandle is Handle { Version: >= 0 }) continue;
                _bandedRows = 0;
            }
            else if (!t.IsAlive()) { _banded = null; continue; }
            budget -= UploadBand(t, budget);
        }
    }

    /// <summary>Uploads the next rows of a picture, as many as the budget takes (at least one); the bytes they took.</summary>
    private long UploadBand(EngineTexture t, long budget)
    {
        var h = HandleOf(t);
        long rowBytes = t.Width * 4L;
        int rows = (int)Math.Clamp(budget / rowBytes, 1, t.Height - _bandedRows);
        if (_bandedRows == 0 && rows == t.Height)
        {
            _banded = null;
            Upload(t, h);
            return rows * rowBytes;
        }
        bool last = _bandedRows + rows >= t.Height;
        int from = _bandedRows;
        t.Upload((rgba, width, height) =>
        {
            h.Empty = rgba.IsEmpty;
            if (h.Empty || width != t.Width || height != t.Height) return;
            if (h.Id == 0 || h.Width != width || h.Height != height) Allocate(t, h, null, width, height);
            fixed (byte* px = rgba) Rlgl.UpdateTexture(h.Id, 0, from, width, rows, PixelFormat.UncompressedR8G8B8A8, px + (long)from * width * 4);
        }, last);
        _bandedRows += rows;
        if (last || h.Empty)
        {
            _banded = null;
            h.Width = t.Width; h.Height = t.Height;
            h.Version = t.Version;
        }
        else _banded = t;
        return rows * rowBytes;
    }

    private static void Allocate(EngineTexture t, Handle h, byte* px, int width, int height)
    {
        if (h.Id != 0) { Rlgl.DrawRenderBatchActive(); Rlgl.UnloadTexture(h.Id); }
        h.Id = Rlgl.LoadTexture(px, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        h.Width = width; h.Height = height;
        var tex = Wrap(h);
        Raylib_cs.Raylib.SetTextureFilter(tex, t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        h.PointFilter = t.PointFilter;
    }

    private static Texture2D Wrap(Handle h) => new() { Id = h.Id, Width = h.Width, Height = h.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static void Upload(EngineTexture t, Handle h)
    {
        t.Upload((rgba, width, height) =>
        {
            h.Empty = rgba.IsEmpty;
            if (h.Empty) return;
            fixed (byte* px = rgba)
            {
                if (h.Id != 0 && h.Width == width && h.Height == height)
                    Rlgl.UpdateTexture(h.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, px);
                else Allocate(t, h, px, width, height);
            }
        });
        h.Width = t.Width; h.Height = t.Height;
        h.Version = t.Version;
    }

    /// <summary>Frees the copies of destroyed or collected textures; cheap enough to call every frame, works every 60th.</summary>
    public void Sweep()
    {
        if (++_frame % 60 != 0) return;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (weak, h) = _uploaded[i];
            bool held = weak.TryGetTarget(out var t);
            if (held && t!.IsAlive()) continue;
            if (h.Id != 0) { Rlgl.DrawRenderBatchActive(); Rlgl.UnloadTexture(h.Id); }
            if (held) t!.BackendHandle = null;
            _uploaded[i] = _uploaded[^1];
            _uploaded.RemoveAt(_uploaded.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var (weak, h) in _uploaded)
        {
            if (h.Id != 0) Rlgl.UnloadTexture(h.Id);
            if (weak.TryGetTarget(out var t)) t.BackendHandle = null;
        }
        _uploaded.Clear();
        while (EngineTexture.DecodedAhead.TryDequeue(out _)) { }
    }
}
