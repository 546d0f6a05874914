using System.Globalization;
using System.Numerics;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;

namespace Tressvane.Client.Game;

/// <summary>
/// The running character's look: its sprite animation "character_N" (running, jumping) lying under the camera, or,
/// when the package has no animation for it, a small body in the character's own colours with a bob while it runs.
/// </summary>
public sealed class CharacterView : Component
{
    public bool m_isPause
    {
        get => _pause;
        set { _pause = value; if (_ani != null) _ani.m_isPause = value; }
    }
    public string _spriteName = "";
    /// <summary>World units per pixel of the animation files.</summary>
    public const float AnimationScale = 0.0065f;
    private bool _pause;
    private VESK_SPRITE_ANI? _ani;
    private MeshRenderer? _bodyRenderer;
    private MeshFilter? _filter;
    private float _phase;
    private static readonly Dictionary<int, Mesh> s_meshes = new();

    private static readonly Color32[] Bodies =
    {
        new(255, 170, 60, 255), new(120, 200, 255, 255), new(255, 120, 160, 255), new(140, 220, 120, 255), new(200, 150, 255, 255),
        new(255, 220, 80, 255), new(90, 210, 200, 255), new(255, 140, 100, 255), new(170, 170, 255, 255), new(230, 230, 230, 255),
    };

    protected override void Awake()
    {
        _filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        _bodyRenderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        _bodyRenderer.Material = new Material("Unlit/Opaque") { RenderQueue = 2000, AlphaBlend = false };
        SetSprite("character_1");
    }

    /// <summary>Shows a character by its animation name ("character_1" .. "character_21").</summary>
    public void SetSprite(string name)
    {
        _spriteName = name;
        if (Assets.Exists("quorvel/" + name, ".bytes"))
        {
            if (_ani == null)
            {
                var o = new SceneObject("Sprite");
                o.SetParent(SceneObject, false);
                o.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
                o.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                o.Transform.LocalScale = new Vector3(AnimationScale, AnimationScale, AnimationScale);
                o.AddComponent<MeshFilter>();
                // The runner always draws over the track's markers, jewels and tiles it stands on: markers stand
                // nearer the camera than the runner's feet, so depth alone would hide it under them. The renderer
                // is made here so the animation player takes this one rather than making its own.
                var r = o.AddComponent<MeshRenderer>();
                r.SortingOrder = 20;
                r.IgnoreDepth = true;
                _ani = o.AddComponent<VESK_SPRITE_ANI>();
            }
            _ani.SceneObject.SetActive(true);
            _ani.SetSprite(name);
            _ani.SetAnimation("run");
            _ani.m_isPause = _pause;
            if (_bodyRenderer != null) _bodyRenderer.Enabled = false;
            return;
        }
        _ani?.SceneObject.SetActive(false);
        if (_bodyRenderer != null) _bodyRenderer.Enabled = true;
        int n = 1;
        int us = name.LastIndexOf('_');
        if (us >= 0) int.TryParse(name.AsSpan(us + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
        if (!s_meshes.TryGetValue(n, out var mesh))
        {
            var body = n == 21 ? new Color32(180, 180, 200, 255) : Bodies[(Math.Max(1, n) - 1) % Bodies.Length];
            mesh = BuildMesh(body, n > 10 && n != 21);
            s_meshes[n] = mesh;
        }
        if (_filter != null) _filter.Mesh = mesh;
    }

    private static Mesh BuildMesh(Color32 body, bool stripe)
    {
        var dark = new Color32((byte)(body.R * 0.6f), (byte)(body.G * 0.6f), (byte)(body.B * 0.6f), 255);
        var a = Mesh.Box(new Vector3(0.5f, 0.5f, 0.5f), body, dark, dark);
        var eye = Mesh.Box(new Vector3(0.1f, 0.05f, 0.1f), new Color32(40, 30, 50, 255), new Color32(40, 30, 50, 255), new Color32(40, 30, 50, 255));
        var belly = Mesh.Box(new Vector3(0.3f, 0.05f, 0.16f), stripe ? new Color32(255, 255, 255, 255) : new Color32(255, 240, 220, 255), dark, dark);
        var v = new List<Vector3>(); var c = new List<Color32>(); var t = new List<int>();
        void Add(Mesh m, Vector3 offset)
        {
            int b = v.Count;
            for (int i = 0; i < m.VertexCount; i++) { v.Add(m.Vertices[i] + offset); c.Add(m.Colors[i]); }
            for (int i = 0; i < m.IndexCount; i++) t.Add(m.Triangles[i] + b);
        }
        Add(a, Vector3.Zero);
        Add(eye, new Vector3(-0.12f, 0.27f, 0.12f));
        Add(eye, new Vector3(0.12f, 0.27f, 0.12f));
        Add(belly, new Vector3(0, 0.27f, -0.08f));
        var mesh = new Mesh { Name = "character" };
        mesh.Set(v.ToArray(), c.ToArray(), null, t.ToArray());
        return mesh;
    }

    protected override void Update()
    {
        if (m_isPause) return;
        _phase += Time.DeltaTime * 14f;
        Transform.LocalPosition = new Vector3(0, 0.05f * MathF.Abs(MathF.Sin(_phase)), 0);
    }
}
