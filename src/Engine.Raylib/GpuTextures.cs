using Raylib_cs;
using EngineTexture = Tressvane.Engine.Texture;

namespace Tressvane.Engine.Raylib;

/// <summary>Uploads engine textures once per version and frees the copies of textures that were destroyed.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Handle
    {
        public uint Id;
        public int Version = -1, Width, Height;
        public bool PointFilter;
    }

    private readonly List<(EngineTexture Texture, Handle Handle)> _uploaded = new();
    private long _frame;

    /// <summary>The GPU copy of a texture (the white one for none or a destroyed one).</summary>
    public Texture2D Get(EngineTexture? t)
    {
        if (t == null || !t.IsAlive()) t = EngineTexture.White;
        if (t.BackendHandle is not Handle h)
        {
            h = new Handle();
            t.BackendHandle = h;
            _uploaded.Add((t, h));
        }
        if (h.Version != t.Version || h.Width != t.Width || h.Height != t.Height) Upload(t, h);
        if (h.PointFilter != t.PointFilter)
        {
            h.PointFilter = t.PointFilter;
            Raylib_cs.Raylib.SetTextureFilter(Wrap(h), t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        return Wrap(h);
    }

    private static Texture2D Wrap(Handle h) => new() { Id = h.Id, Width = h.Width, Height = h.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static void Upload(EngineTexture t, Handle h)
    {
        fixed (byte* px = t.Pixels)
        {
            if (h.Id != 0 && h.Width == t.Width && h.Height == t.Height)
                Rlgl.UpdateTexture(h.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, px);
            else
            {
                if (h.Id != 0) { Rlgl.DrawRenderBatchActive(); Rlgl.UnloadTexture(h.Id); }
                h.Id = Rlgl.LoadTexture(px, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                h.Width = t.Width; h.Height = t.Height;
                var tex = Wrap(h);
                Raylib_cs.Raylib.SetTextureFilter(tex, t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                h.PointFilter = t.PointFilter;
            }
        }
        h.Version = t.Version;
    }

    /// <summary>Frees the copies of destroyed textures; cheap enough to call every frame, works every 60th.</summary>
    public void Sweep()
    {
        if (++_frame % 60 != 0) return;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (t, h) = _uploaded[i];
            if (t.IsAlive()) continue;
            Rlgl.UnloadTexture(h.Id);
            t.BackendHandle = null;
            _uploaded.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (t, h) in _uploaded) { Rlgl.UnloadTexture(h.Id); t.BackendHandle = null; }
        _uploaded.Clear();
    }
}
