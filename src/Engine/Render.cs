using System.Numerics;

namespace Tressvane.Engine;

/// <summary>Triangles with positions, 32-bit colours and one UV channel (v down, 0 at the top of the texture).</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Color32[] Colors { get; private set; } = Array.Empty<Color32>();
    public Vector2[] Uv { get; private set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; private set; } = Array.Empty<int>();
    /// <summary>How many vertices and indices of the arrays are in use (arrays may be larger, to reuse them).</summary>
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int Version { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public object? BackendHandle { get; set; }

    public void Clear() { VertexCount = IndexCount = 0; Version++; }

    /// <summary>Sets the whole mesh; the arrays are kept, not copied, so a caller may reuse them next frame.</summary>
    public void Set(Vector3[] vertices, Color32[]? colors, Vector2[]? uv, int[] triangles, int vertexCount = -1, int indexCount = -1)
    {
        Vertices = vertices;
        VertexCount = vertexCount < 0 ? vertices.Length : vertexCount;
        Colors = colors ?? Colors;
        if (Colors.Length < VertexCount) { var c = new Color32[VertexCount]; Array.Fill(c, Color32.White); Colors = c; }
        Uv = uv ?? Uv;
        if (Uv.Length < VertexCount) Uv = new Vector2[VertexCount];
        Triangles = triangles;
        IndexCount = indexCount < 0 ? triangles.Length : indexCount;
        for (int i = 0; i < IndexCount; i++)
            if ((uint)triangles[i] >= (uint)VertexCount) throw new ArgumentException($"triangle index {triangles[i]} out of range ({VertexCount} vertices)");
        Version++;
        RecalculateBounds();
    }
    public void RecalculateBounds()
    {
        if (VertexCount == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = Vertices[0]; var mx = mn;
        for (int i = 1; i < VertexCount; i++) { mn = Vector3.Min(mn, Vertices[i]); mx = Vector3.Max(mx, Vertices[i]); }
        BoundsMin = mn; BoundsMax = mx;
    }
    /// <summary>Kept for callers that expect it: the unlit renderer needs no normals.</summary>
    public void RecalculateNormals() { }

    /// <summary>A box centred on the origin with one colour per face pair (top, sides, bottom).</summary>
    public static Mesh Box(Vector3 size, Color32 top, Color32 side, Color32 bottom, string name = "box")
    {
        var h = size / 2;
        var v = new List<Vector3>(); var c = new List<Color32>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color32 col)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(cc); v.Add(d);
            c.Add(col); c.Add(col); c.Add(col); c.Add(col);
            uv.Add(new(0, 1)); uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1));
            t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3);
        }
        Face(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), top);
        Face(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), bottom);
        Face(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), side);
        Face(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), side);
        Face(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), side);
        Face(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), side);
        var m = new Mesh { Name = name };
        m.Set(v.ToArray(), c.ToArray(), uv.ToArray(), t.ToArray());
        return m;
    }
}

/// <summary>How a mesh or sprite is filled: a texture, a tint, a queue and blending.</summary>
public sealed class Material
{
    public Material(string shader = "Unlit/Transparent") { ShaderName = shader; }
    public Material(Material other)
    {
        ShaderName = other.ShaderName; MainTexture = other.MainTexture; Color = other.Color; RenderQueue = other.RenderQueue; AlphaBlend = other.AlphaBlend;
    }
    public string Name { get; set; } = "";
    public string ShaderName { get; set; }
    public Texture? MainTexture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Lower queues draw first; 3000 and above are transparent and sorted back to front.</summary>
    public int RenderQueue { get; set; } = 3000;
    public bool AlphaBlend { get; set; } = true;
    public bool HasTexture => MainTexture != null && MainTexture.IsAlive();
    /// <summary>A built-in shader found by name; every shader of this host is unlit with optional alpha blending.</summary>
    public static Material FromShader(string name) => new(name) { AlphaBlend = !name.Contains("Opaque", StringComparison.OrdinalIgnoreCase) };
}

/// <summary>Something the backend draws in the world.</summary>
public abstract class Renderer : Component, IWorldComponent
{
    public Material? Material { get; set; }
    public Material[] SharedMaterials { get => Material == null ? Array.Empty<Material>() : new[] { Material }; set => Material = value.Length > 0 ? value[0] : null; }
    /// <summary>Order among renderers of the same queue (higher draws later).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Drawn over whatever was drawn before it, even what lies nearer the camera (a runner over its track).</summary>
    public bool IgnoreDepth { get; set; }
    public bool IsVisible => IsActiveAndEnabled;

    // Where the world keeps it: its place in the active list, how the render index files it, and with what sphere.
    internal int _activeAt = -1;
    internal RenderIndex.Filing _filing;
    internal int _filedAt = -1;
    internal long _cellKey;
    internal Vector3 _sphereCentre;
    internal float _sphereRadius;
    internal bool _reshapeQueued;
    // What the window's drawer kept from its last frame: where this renderer stood in its sorted list.
    internal int _drawSlot;
    internal long _drawStamp;

    internal enum Extent { Sphere, Nothing, Unknown }

    /// <summary>
    /// Where the renderer can draw this frame: inside a world sphere, nothing at all (no picture, no text), or an
    /// extent it cannot tell (then it is always drawn).
    /// </summary>
    internal virtual Extent WorldSphere(out Vector3 centre, out float radius)
    {
        centre = default; radius = 0;
        return Extent.Unknown;
    }

    /// <summary>True when the extent can change without the renderer hearing of it (a mesh rewritten in place): it is then read at every look.</summary>
    internal virtual bool ExtentChangesUnseen => false;

    /// <summary>What the renderer draws changed its size: the render index files it again before its next look.</summary>
    private protected void ShapeChanged()
    {
        if (_filing != RenderIndex.Filing.None && !_destroyed) SceneObject.World.RenderIndex.Reshaped(this);
    }

    private protected static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared(), y = new Vector3(m.M21, m.M22, m.M23).LengthSquared(), z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    void IWorldComponent.Registered(World w) { }
    void IWorldComponent.Unregistered(World w) { w.UnlistRenderer(this); }
    void IWorldComponent.Enabled(bool on) { var w = SceneObject.World; if (on) w.ListRenderer(this); else w.UnlistRenderer(this); }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    public Mesh? Mesh => (_filter != null && _filter.IsAlive() ? _filter : _filter = GetComponent<MeshFilter>())?.Mesh;

    internal override bool ExtentChangesUnseen => true;

    internal override Extent WorldSphere(out Vector3 centre, out float radius)
    {
        if (Mesh is not { VertexCount: > 0 } mesh) { centre = default; radius = 0; return Extent.Nothing; }
        var m = Transform.LocalToWorld;
        centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
        radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(m);
        return Extent.Sphere;
    }
}

/// <summary>A sprite in the world, in the object's local XY plane, facing -Z. One pixel is 1/PixelsPerUnit.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; ShapeChanged(); } }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>World size of the drawn sprite (its pixel size over its pixels per unit), before the transform's scale.</summary>
    public Vector2 Size => _sprite == null ? Vector2.Zero : new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / _sprite.PixelsPerUnit;

    internal override Extent WorldSphere(out Vector3 centre, out float radius)
    {
        centre = Transform.Position;
        if (_sprite == null) { radius = 0; return Extent.Nothing; }
        // The whole diagonal around the position, wherever the sprite's pivot puts the picture.
        radius = Size.Length() * MaxScale(Transform.LocalToWorld);
        return Extent.Sphere;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world, in the object's local XY plane.</summary>
public sealed class TextMesh : Renderer
{
    private string _text = "";
    private int _fontSize = 40;
    private float _characterSize = 0.1f;
    private Color _outline = Color.Clear;

    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; ShapeChanged(); } }
    /// <summary>Font size in pixels of the glyph texture; the world height of a line is FontSize * CharacterSize / 10.</summary>
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; ShapeChanged(); } }
    public float CharacterSize { get => _characterSize; set { if (_characterSize == value) return; _characterSize = value; ShapeChanged(); } }
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color OutlineColor { get => _outline; set { if (_outline == value) return; _outline = value; ShapeChanged(); } }

    internal override Extent WorldSphere(out Vector3 centre, out float radius)
    {
        centre = Transform.Position;
        if (_text.Length == 0) { radius = 0; return Extent.Nothing; }
        // Without the font's measures: no glyph of a line is wider or taller than two of the font's sizes, and the
        // box lies within its diagonal of the position whatever the anchor; the outline reaches a little further.
        int glyphs = 0, lines = 1;
        foreach (var r in _text.EnumerateRunes()) { glyphs++; if (r.Value == '\n') lines++; }
        float em = 2f * MathF.Abs(_fontSize), w = glyphs * em, h = lines * em;
        float outline = MathF.Max(1.5f, MathF.Abs(_fontSize) / 24f) * 2;
        radius = (MathF.Sqrt(w * w + h * h) + outline) * MathF.Abs(_characterSize) / 10f * MaxScale(Transform.LocalToWorld);
        return Extent.Sphere;
    }
}

public enum CameraClear { SolidColor, Depth, Nothing }

/// <summary>A perspective (or orthographic) camera looking along its +Z.</summary>
public sealed class Camera : Component, IWorldComponent
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    /// <summary>Cameras draw in order of depth (lower first).</summary>
    public float Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            var list = World.Current.ActiveCameras;
            foreach (var c in list) if (c.SceneObject.Tag == "MainCamera") return c;
            return list.Count > 0 ? list[0] : null;
        }
    }
    void IWorldComponent.Registered(World w) { }
    void IWorldComponent.Unregistered(World w) { w.ActiveCameras.Remove(this); }
    void IWorldComponent.Enabled(bool on) { var w = SceneObject.World; if (on) { w.ActiveCameras.Add(this); w.ActiveCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth)); } else w.ActiveCameras.Remove(this); }

    public float Aspect => Screen.Height == 0 ? 1 : (float)Screen.Width / Screen.Height;

    /// <summary>View to world (row vectors): the camera's turn and place, without its scale.</summary>
    public Matrix4x4 EyeMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to view (row vectors), left-handed: +X right, +Y up, +Z into the screen.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(EyeMatrix, out var v) ? v : Matrix4x4.Identity;

    /// <summary>What the camera sees now, worked out once for the many tests of a frame.</summary>
    public ViewVolume ViewVolume => new(this);

    /// <summary>
    /// Whether any part of a sphere in the world can show in this camera's view (its near and far planes and the
    /// four sides of the window). Generous at the corners: a sphere near a corner may pass though it is outside.
    /// </summary>
    public bool CanSee(Vector3 center, float radius) => ViewVolume.Sees(center, radius);

    /// <summary>A world point to window pixels (top-left origin) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, ViewMatrix);
        if (p.Z <= 1e-5f) return new Vector3(float.NaN, float.NaN, p.Z);
        float x, y;
        if (Orthographic)
        {
            x = p.X / (OrthographicSize * Aspect); y = p.Y / OrthographicSize;
        }
        else
        {
            float f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2);
            x = p.X * f / (Aspect * p.Z); y = p.Y * f / p.Z;
        }
        return new Vector3((x + 1) / 2 * Screen.Width, (1 - y) / 2 * Screen.Height, p.Z);
    }
}

/// <summary>
/// A camera's view as the tests of one frame need it: its view matrix inverted once, the slopes of its four sides
/// and its near and far planes.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Matrix4x4 _view, _eye;
    private readonly float _near, _far, _tanX, _tanY, _cosX, _cosY, _halfW, _halfH;
    private readonly bool _orthographic;

    public ViewVolume(Camera cam)
    {
        _eye = cam.EyeMatrix;
        _view = Matrix4x4.Invert(_eye, out var v) ? v : Matrix4x4.Identity;
        _near = cam.NearClip; _far = cam.FarClip;
        _orthographic = cam.Orthographic;
        _halfH = cam.OrthographicSize; _halfW = cam.OrthographicSize * cam.Aspect;
        _tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f); _tanX = _tanY * cam.Aspect;
        _cosY = 1f / MathF.Sqrt(1 + _tanY * _tanY); _cosX = 1f / MathF.Sqrt(1 + _tanX * _tanX);
    }

    public Matrix4x4 ViewMatrix => _view;

    /// <summary>Whether any part of a sphere can show (generous at the corners, as <see cref="Camera.CanSee"/> says).</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, _view);
        if (p.Z < _near - radius || p.Z > _far + radius) return false;
        if (_orthographic) return MathF.Abs(p.Y) <= _halfH + radius && MathF.Abs(p.X) <= _halfW + radius;
        // Each side plane passes through the eye; a sphere is out when its centre lies beyond the plane by more
        // than its radius (the distance to a plane at half-angle a is (|x| - z tan a) cos a).
        return (MathF.Abs(p.Y) - p.Z * _tanY) * _cosY <= radius && (MathF.Abs(p.X) - p.Z * _tanX) * _cosX <= radius;
    }

    /// <summary>
    /// The rectangle of the ground plane (world X and Z) holding every centre, between the heights
    /// <paramref name="yMin"/> and <paramref name="yMax"/>, of a sphere up to <paramref name="reach"/> in radius that
    /// <see cref="Sees"/> passes; false when there is none. That region is the view with each side pushed out by
    /// the reach: a solid with rectangular ends whose half widths grow with the depth.
    /// </summary>
    internal bool Footprint(float yMin, float yMax, float reach, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        float zLo = _near - reach, zHi = _far + reach;
        Span<Vector3> c = stackalloc Vector3[8];
        if (_orthographic)
        {
            float w = _halfW + reach, h = _halfH + reach;
            End(c, 0, w, h, zLo); End(c, 4, w, h, zHi);
        }
        else
        {
            // The pushed-out sides cross behind the eye, further back than the pushed-out near plane (1 / cos a is
            // more than tan a), so the near end still has a width.
            End(c, 0, zLo * _tanX + reach / _cosX, zLo * _tanY + reach / _cosY, zLo);
            End(c, 4, zHi * _tanX + reach / _cosX, zHi * _tanY + reach / _cosY, zHi);
        }
        for (int i = 0; i < 8; i++) c[i] = Vector3.Transform(c[i], _eye);
        bool any = false;
        for (int i = 0; i < 8; i++)
            if (c[i].Y >= yMin && c[i].Y <= yMax) { Take(c[i], ref min, ref max); any = true; }
        // The twelve edges: round each end, and from each corner of one end to the same corner of the other.
        for (int i = 0; i < 4; i++)
        {
            any |= Cross(c[i], c[(i + 1) % 4], yMin, yMax, ref min, ref max);
            any |= Cross(c[4 + i], c[4 + (i + 1) % 4], yMin, yMax, ref min, ref max);
            any |= Cross(c[i], c[4 + i], yMin, yMax, ref min, ref max);
        }
        return any;
    }

    private static void End(Span<Vector3> c, int at, float w, float h, float z)
    {
        c[at] = new Vector3(-w, -h, z); c[at + 1] = new Vector3(w, -h, z); c[at + 2] = new Vector3(w, h, z); c[at + 3] = new Vector3(-w, h, z);
    }

    private static void Take(Vector3 p, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z));
    }

    /// <summary>Where an edge crosses the two heights.</summary>
    private static bool Cross(Vector3 a, Vector3 b, float yMin, float yMax, ref Vector2 min, ref Vector2 max)
    {
        bool any = false;
        foreach (var y in (ReadOnlySpan<float>)[yMin, yMax])
        {
            if ((a.Y - y) * (b.Y - y) > 0 || a.Y == b.Y) continue;
            Take(Vector3.Lerp(a, b, (y - a.Y) / (b.Y - a.Y)), ref min, ref max);
            any = true;
        }
        return any;
    }
}
