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
    void IWorldComponent.Registered(World w) { }
    void IWorldComponent.Unregistered(World w) { w.ActiveRenderers.Remove(this); }
    void IWorldComponent.Enabled(bool on) { var w = SceneObject.World; if (on) w.ActiveRenderers.Add(this); else w.ActiveRenderers.Remove(this); }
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
}

/// <summary>A sprite in the world, in the object's local XY plane, facing -Z. One pixel is 1/PixelsPerUnit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>World size of the drawn sprite (its pixel size over its pixels per unit), before the transform's scale.</summary>
    public Vector2 Size => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / Sprite.PixelsPerUnit;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world, in the object's local XY plane.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>Font size in pixels of the glyph texture; the world height of a line is FontSize * CharacterSize / 10.</summary>
    public int FontSize { get; set; } = 40;
    public float CharacterSize { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color OutlineColor { get; set; } = Color.Clear;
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

    /// <summary>World to view (row vectors), left-handed: +X right, +Y up, +Z into the screen.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v) ? v : Matrix4x4.Identity;

    /// <summary>
    /// Whether any part of a sphere in the world can show in this camera's view (its near and far planes and the
    /// four sides of the window). Generous at the corners: a sphere near a corner may pass though it is outside.
    /// </summary>
    public bool CanSee(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, ViewMatrix);
        if (p.Z < NearClip - radius || p.Z > FarClip + radius) return false;
        if (Orthographic)
            return MathF.Abs(p.Y) <= OrthographicSize + radius && MathF.Abs(p.X) <= OrthographicSize * Aspect + radius;
        // Each side plane passes through the eye; a sphere is out when its centre lies beyond the plane by more
        // than its radius (the distance to a plane at half-angle a is (|x| - z tan a) cos a).
        float tanY = MathF.Tan(FieldOfView * MathF.PI / 360f), tanX = tanY * Aspect;
        float cosY = 1f / MathF.Sqrt(1 + tanY * tanY), cosX = 1f / MathF.Sqrt(1 + tanX * tanX);
        return (MathF.Abs(p.Y) - p.Z * tanY) * cosY <= radius && (MathF.Abs(p.X) - p.Z * tanX) * cosX <= radius;
    }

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
