using System.Numerics;
using Raylib_cs;
using static Tressvane.Engine.Raylib.RaylibSpace;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// Draws the world for every active camera with rlgl in immediate mode (meshes may change every frame): opaque
/// renderers first, then transparent ones sorted by queue, sorting order and back to front; particles with them.
/// Only what the camera can see is visited (the world's render index finds it), and the order of the last frame is
/// kept and mended rather than sorted afresh.
/// </summary>
internal sealed class WorldDrawer
{
    private struct Item
    {
        public Component Source;
        public int Queue, Order;
        public float Distance;
        /// <summary>When the component was made: the last word between equals, so every frame draws them alike.</summary>
        public long Made;
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b) => WorldDrawer.Compare(a, b);
    }

    private static int Compare(in Item a, in Item b)
    {
        bool ta = a.Queue >= 3000, tb = b.Queue >= 3000;
        if (ta != tb) return ta ? 1 : -1;
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = ta ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Made.CompareTo(b.Made);
    }

    private static readonly ItemOrder s_order = new();
    private const int TrianglesPerPiece = 2048;
    /// <summary>More newcomers than this in a frame and the list is sorted afresh rather than mended.</summary>
    private const int MendLimit = 24;
    private readonly GpuTextures _textures;
    private readonly Fonts _fonts;
    private readonly List<Renderer> _seen = new();
    private Item[] _items = new Item[256], _ordered = new Item[256];
    private int[] _bySlot = new int[256];
    private int _count;
    // Per camera (by its place in the list): the stamp its renderers carried when it last drew them.
    private long[] _lastStamp = new long[4];
    private long _stamp;

    public WorldDrawer(GpuTextures textures, Fonts fonts) { _textures = textures; _fonts = fonts; }

    public void Draw(World world)
    {
        var cams = world.ActiveCameras;
        if (cams.Count == 0) { Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black); return; }
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.Clear == CameraClear.SolidColor) Raylib_cs.Raylib.ClearBackground(ToRl(cam.ClearColor));
            Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
            Raylib_cs.Raylib.BeginMode3D(ToCamera3D(cam));
            Rlgl.DisableBackfaceCulling();
            Collect(world, cam);
            Order(i);
            bool transparent = false;
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            for (int k = 0; k < _count; k++)
            {
                ref var it = ref _items[k];
                if (!transparent && it.Queue >= 3000)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    transparent = true;
                }
                if (it.Source is Renderer { IgnoreDepth: true })
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthTest();
                    DrawItem(it.Source, cam);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthTest();
                }
                else DrawItem(it.Source, cam);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib_cs.Raylib.EndMode3D();
            Rlgl.DisableDepthTest();
            Array.Clear(_items, 0, _count); // do not keep destroyed components alive
        }
    }

    /// <summary>The renderers the camera can see (and the particles), with their texts' glyphs noted for the font.</summary>
    private void Collect(World world, Tressvane.Engine.Camera cam)
    {
        _count = 0;
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        _seen.Clear();
        world.RenderIndex.Query(cam.ViewVolume, _seen);
        foreach (var r in _seen)
        {
            // Before anything is drawn, so new characters of this frame's texts go into one font reload.
            if (r is TextMesh tm) _fonts.Add(tm.Text);
            int queue = r.Material?.RenderQueue ?? (r is MeshRenderer ? 2000 : 3000);
            Add(r, queue, r.SortingOrder, Vector3.Dot(r.Transform.Position - eye, fwd));
        }
        _seen.Clear();
        foreach (var p in world.ActiveParticles)
            if (p.IsActiveAndEnabled && p.Count > 0) Add(p, 3000, 0, Vector3.Dot(p.Transform.Position - eye, fwd));
    }

    private void Add(Component c, int queue, int order, float distance)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new Item { Source = c, Queue = queue, Order = order, Distance = distance, Made = c._order };
    }

    /// <summary>
    /// Puts the items in draw order. Those the camera drew last frame go first in last frame's order, newcomers after
    /// them, and an insertion sort mends the few places that changed; many newcomers (a new scene) sort afresh.
    /// </summary>
    private void Order(int camera)
    {
        if (camera >= _lastStamp.Length) Array.Resize(ref _lastStamp, camera + 4);
        long last = _lastStamp[camera], stamp = ++_stamp;
        int n = _count, known = 0, lastCount = 0;
        for (int k = 0; k < n; k++)
            if (Known(_items[k], last)) { known++; lastCount = Math.Max(lastCount, ((Renderer)_items[k].Source)._drawSlot + 1); }
        if (_ordered.Length < _items.Length) _ordered = new Item[_items.Length];
        if (n - known > MendLimit)
        {
            Array.Sort(_items, 0, n, s_order);
        }
        else
        {
            if (_bySlot.Length < lastCount) _bySlot = new int[Math.Max(lastCount, _bySlot.Length * 2)];
            Array.Fill(_bySlot, -1, 0, lastCount);
            int m = 0;
            for (int k = 0; k < n; k++)
                if (Known(_items[k], last)) _bySlot[((Renderer)_items[k].Source)._drawSlot] = k;
            for (int slot = 0; slot < lastCount; slot++)
                if (_bySlot[slot] >= 0) _ordered[m++] = _items[_bySlot[slot]];
            for (int k = 0; k < n; k++)
                if (!Known(_items[k], last)) _ordered[m++] = _items[k];
            // The mending gives up for a plain sort once it has moved items further than a few places each.
            long budget = 8L * n + 64;
            for (int k = 1; k < n && budget >= 0; k++)
            {
                var x = _ordered[k];
                int j = k - 1;
                while (j >= 0 && Compare(_ordered[j], x) > 0) { _ordered[j + 1] = _ordered[j]; j--; budget--; }
                _ordered[j + 1] = x;
            }
            if (budget < 0) Array.Sort(_ordered, 0, n, s_order);
            Array.Clear(_items, 0, n);
            (_items, _ordered) = (_ordered, _items);
        }
        for (int k = 0; k < n; k++)
            if (_items[k].Source is Renderer r) { r._drawStamp = stamp; r._drawSlot = k; }
        _lastStamp[camera] = stamp;
    }

    /// <summary>Drawn by this camera in its last frame (stamps start at 1, so nothing is known before a first frame).</summary>
    private static bool Known(in Item it, long last) => last != 0 && it.Source is Renderer r && r._drawStamp == last;

    private void DrawItem(Component c, Tressvane.Engine.Camera cam)
    {
        switch (c)
        {
            case MeshRenderer mr: DrawMesh(mr); break;
            case SpriteRenderer sr: DrawSprite(sr); break;
            case TextMesh tm: DrawText(tm); break;
            case ParticleSystem ps:
                // Sparks add light rather than cover what is behind them.
                Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
                DrawParticles(ps, cam);
                Raylib_cs.Raylib.EndBlendMode();
                break;
        }
    }

    private void DrawMesh(MeshRenderer mr)
    {
        var mesh = mr.Mesh;
        if (mesh == null || mesh.IndexCount == 0) return;
        var m = mr.Transform.LocalToWorld;
        var tint = (mr.Material?.Color ?? Tressvane.Engine.Color.White);
        var tex = _textures.Get(mr.Material?.MainTexture);
        var v = mesh.Vertices; var col = mesh.Colors; var uv = mesh.Uv; var tri = mesh.Triangles;
        // Big meshes go in pieces that each fit the immediate-mode batch.
        for (int start = 0; start < mesh.IndexCount; start += TrianglesPerPiece * 3)
        {
            int end = Math.Min(mesh.IndexCount, start + TrianglesPerPiece * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin((int)DrawMode.Triangles);
            // After Begin: a Begin that changes the draw mode starts a new draw call on the default (white) texture.
            Rlgl.SetTexture(tex.Id);
            for (int i = start; i < end; i++)
            {
                int k = tri[i];
                var cc = col[k];
                Rlgl.Color4ub(Mul(cc.R, tint.R), Mul(cc.G, tint.G), Mul(cc.B, tint.B), Mul(cc.A, tint.A));
                Rlgl.TexCoord2f(uv[k].X, uv[k].Y);
                Vertex(Vector3.Transform(v[k], m));
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static byte Mul(byte b, float f) => (byte)Math.Clamp(b * f + 0.5f, 0, 255);
    private static void Vertex(Vector3 world) { var p = ToGl(world); Rlgl.Vertex3f(p.X, p.Y, p.Z); }

    /// <summary>A textured quad given by its four world corners (top-left, top-right, bottom-right, bottom-left).</summary>
    private static void Quad(uint texture, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Rect uv, Raylib_cs.Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Vertex(tl);
        Rlgl.TexCoord2f(uv.X, uv.YMax); Vertex(bl);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); Vertex(br);
        Rlgl.TexCoord2f(uv.XMax, uv.Y); Vertex(tr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var s = sr.Sprite;
        if (s == null) return;
        var size = sr.Size;
        float left = -s.Pivot.X * size.X, right = left + size.X;
        float top = s.Pivot.Y * size.Y, bottom = top - size.Y;
        var uv = s.Uv;
        if (sr.FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (sr.FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        var m = sr.Transform.LocalToWorld;
        var tint = sr.Color * (sr.Material?.Color ?? Tressvane.Engine.Color.White);
        Quad(_textures.Get(s.Texture).Id, Vector3.Transform(new(left, top, 0), m), Vector3.Transform(new(right, top, 0), m),
            Vector3.Transform(new(right, bottom, 0), m), Vector3.Transform(new(left, bottom, 0), m), uv, ToRl(tint));
    }

    private void DrawText(TextMesh tm)
    {
        if (string.IsNullOrEmpty(tm.Text)) return;
        var lineSize = _fonts.Measure(tm.Text, tm.FontSize);
        // Glyph pixels at the text's font size map to CharacterSize / 10 world units.
        float unit = tm.CharacterSize / 10f, scale = (float)tm.FontSize / _fonts.GlyphSize, spacing = _fonts.Spacing(tm.FontSize);
        int col = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
        float x0 = -lineSize.X * col / 2f, y0 = -lineSize.Y * row / 2f;
        var m = tm.Transform.LocalToWorld;
        var outline = tm.OutlineColor;
        if (outline.A > 0)
        {
            float d = MathF.Max(1.5f, tm.FontSize / 24f);
            for (int k = 0; k < 4; k++)
                Glyphs(tm.Text, x0 + (k % 2 == 0 ? -d : d), y0 + (k < 2 ? -d : d), scale, spacing, unit, m, ToRl(outline));
        }
        Glyphs(tm.Text, x0, y0, scale, spacing, unit, m, ToRl(tm.Color * (tm.Material?.Color ?? Tressvane.Engine.Color.White)));
    }

    private void Glyphs(string text, float x, float y, float scale, float spacing, float unit, Matrix4x4 m, Raylib_cs.Color color)
    {
        var tex = _fonts.Texture;
        float pad = _fonts.Padding;
        foreach (var cp in _fonts.Runes(text))
        {
            if (!_fonts.TryGlyph(cp, out var g, out var r)) continue;
            if (cp != ' ' && cp != '\t')
            {
                float gx = x + (g.OffsetX - pad) * scale, gy = y + (g.OffsetY - pad) * scale;
                float gw = (r.Width + 2 * pad) * scale, gh = (r.Height + 2 * pad) * scale;
                // pixel space is y down; the text plane is y up
                Vector3 P(float px, float py) => Vector3.Transform(new Vector3(px * unit, -py * unit, 0), m);
                var uv = new Rect((r.X - pad) / tex.Width, (r.Y - pad) / tex.Height, (r.Width + 2 * pad) / tex.Width, (r.Height + 2 * pad) / tex.Height);
                Quad(tex.Id, P(gx, gy), P(gx + gw, gy), P(gx + gw, gy + gh), P(gx, gy + gh), uv, color);
            }
            x += _fonts.Advance(g, r) * scale + spacing;
        }
    }

    private static Texture? s_softDot;
    /// <summary>Particles without a texture are drawn as soft round dots.</summary>
    private static Texture SoftDot => s_softDot ??= MakeSoftDot(32);

    private static Texture MakeSoftDot(int n)
    {
        var t = new Texture(n, n, "soft-dot");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * MathF.Min(1, a * 1.8f))));
            }
        t.Apply();
        return t;
    }

    private void DrawParticles(ParticleSystem ps, Tressvane.Engine.Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var tex = _textures.Get(ps.Texture ?? SoftDot).Id;
        var full = new Rect(0, 0, 1, 1);
        foreach (ref readonly var p in ps.Particles)
        {
            var h = p.Size / 2;
            var rr = right * h; var uu = up * h;
            Quad(tex, p.Position - rr + uu, p.Position + rr + uu, p.Position + rr - uu, p.Position - rr - uu, full, ToRl(ps.ColorAt(p)));
        }
    }
}
