using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>Where a widget's rectangle sits around its position.</summary>
public enum UiPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// One side of a widget tied to another object's rectangle: <c>relative</c> picks the point along the target's
/// side (0 = left or bottom, 1 = right or top) and <c>absolute</c> adds design pixels.
/// </summary>
public sealed class UiAnchor
{
    private Transform? _target;
    /// <summary>Giving or taking a target makes every root walk its whole tree again: its walk keeps the anchored widgets.</summary>
    public Transform? target { get => _target; set { if (_target == value) return; _target = value; UiRoot.Touch(); } }
    public float relative;
    public float absolute;
    public bool IsSet => _target != null;
}

/// <summary>
/// The base of everything the kit draws: a rectangle (size, pivot) on a scene object with a depth inside its
/// panel, a colour and alpha, optional anchors, and a fill step that emits its quads and text.
/// Sizes and positions are design pixels, y up, centred on the root.
/// </summary>
public class UiWidget : Component
{
    private int _depth;
    private int _width = 100, _height = 100;
    private UiPivot _pivot = UiPivot.Center;
    private Color _color = Color.White;
    private Material? _material;
    private string _shader = "Unlit/Transparent Colored";

    private UiAnchor _left = new(), _right = new(), _bottom = new(), _top = new();
    // An anchor put in place may come with a target: every root walks its whole tree again, as for a target given.
    public UiAnchor leftAnchor { get => _left; set { _left = value; UiRoot.Touch(); } }
    public UiAnchor rightAnchor { get => _right; set { _right = value; UiRoot.Touch(); } }
    public UiAnchor bottomAnchor { get => _bottom; set { _bottom = value; UiRoot.Touch(); } }
    public UiAnchor topAnchor { get => _top; set { _top = value; UiRoot.Touch(); } }

    // What the root keeps of this widget between builds: its quads and text as last filled (in window pixels),
    // what they were filled for, and where they sit in the root's draw list.
    internal UiRoot? _root;
    internal bool _fillDirty = true, _queued, _cacheValid, _listCulled;
    internal ScreenDrawList? _cache, _cacheSpare;
    internal Matrix4x4 _cacheMatrix;
    internal bool _cacheHasClip;
    internal Rect _cacheClip;
    internal float _cacheAlpha;
    internal int _cacheVersion;
    internal int _listBuild = -1, _listVertex, _listCommand, _listPanel;

    public int depth { get => _depth; set { if (_depth != value) { _depth = value; MarkAsChanged(); UiRoot.TouchOrder(_root); } } }
    public virtual int width { get { EnsureLayout(); return _width; } set { value = Math.Max(0, value); if (_width != value) { _width = value; OnSizeChanged(); } } }
    public virtual int height { get { EnsureLayout(); return _height; } set { value = Math.Max(0, value); if (_height != value) { _height = value; OnSizeChanged(); } } }
    public UiPivot pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkAsChanged(); } } }
    public Color color { get => _color; set { if (_color != value) { _color = value; MarkAsChanged(); } } }
    /// <summary>The widget's own alpha (the colour's alpha).</summary>
    public float alpha { get => _color.A; set => color = _color.WithAlpha(value); }
    /// <summary>Own alpha times the alpha of every panel it sits in.</summary>
    public float finalAlpha => _color.A * (panel?.finalAlpha ?? 1f);

    /// <summary>The texture the fill step draws with (none: the white texture).</summary>
    public virtual Texture? mainTexture { get => _material?.MainTexture; set { material ??= new Material(_shader); material!.MainTexture = value; MarkAsChanged(); } }
    public virtual Material? material { get => _material; set { _material = value; MarkAsChanged(); } }
    public virtual string shader { get => _material?.ShaderName ?? _shader; set { _shader = value; if (_material != null) _material.ShaderName = value; MarkAsChanged(); } }

    /// <summary>The nearest panel up the tree (none when the widget sits under no panel).</summary>
    public UiPanel? panel => IsAlive() ? SceneObject.GetComponentInParent<UiPanel>() : null;

    public Vector2 pivotOffset => PivotFraction(_pivot);
    public Vector2 localSize => new(width, height);

    /// <summary>The rectangle in the widget's own space: x, y is the bottom-left corner.</summary>
    public Rect localRect
    {
        get
        {
            var p = pivotOffset;
            float w = width, h = height;
            return new Rect(-p.X * w, -p.Y * h, w, h);
        }
    }

    /// <summary>Corners in world space, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var r = localRect;
            var m = Transform.LocalToWorld;
            return new[]
            {
                Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m), Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
                Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m), Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
            };
        }
    }

    public static Vector2 PivotFraction(UiPivot p) => p switch
    {
        UiPivot.TopLeft => new(0, 1), UiPivot.Top => new(0.5f, 1), UiPivot.TopRight => new(1, 1),
        UiPivot.Left => new(0, 0.5f), UiPivot.Center => new(0.5f, 0.5f), UiPivot.Right => new(1, 0.5f),
        UiPivot.BottomLeft => new(0, 0), UiPivot.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    /// <summary>Tells the root to fill this widget again for its next draw list.</summary>
    public void MarkAsChanged() => UiRoot.Touch(this);

    /// <summary>Resizes the widget to its picture's pixel size (sprites and textures).</summary>
    public virtual void MakePixelPerfect() { }

    /// <summary>Lets a subclass bring its size up to date before it is read (labels measure their text).</summary>
    protected virtual void EnsureLayout() { }
    protected virtual void OnSizeChanged() => MarkAsChanged();
    internal void SetSizeSilently(int w, int h) { _width = w; _height = h; }

    /// <summary>Emits the widget's quads (in its own space) and text into the geometry of the frame.</summary>
    protected internal virtual void OnFill(UiGeometry geometry) { }

    protected override void OnEnable() => MarkAsChanged();
    protected override void OnDisable() => MarkAsChanged();

    internal bool HasAnchors => leftAnchor.IsSet || rightAnchor.IsSet || bottomAnchor.IsSet || topAnchor.IsSet;

    /// <summary>Moves and resizes the widget so its anchored sides follow their targets (in the parent's space).</summary>
    public void UpdateAnchors()
    {
        if (!HasAnchors) return;
        var parent = Transform.Parent;
        var toParent = parent == null ? Matrix4x4.Identity : parent.WorldToLocal;
        var r = localRect;
        var pos = Transform.LocalPosition;
        float left = pos.X + r.XMin, right = pos.X + r.XMax, bottom = pos.Y + r.YMin, top = pos.Y + r.YMax;
        if (leftAnchor.IsSet) left = Side(leftAnchor, toParent, horizontal: true);
        if (rightAnchor.IsSet) right = Side(rightAnchor, toParent, horizontal: true);
        if (bottomAnchor.IsSet) bottom = Side(bottomAnchor, toParent, horizontal: false);
        if (topAnchor.IsSet) top = Side(topAnchor, toParent, horizontal: false);
        // A side anchored alone moves the widget; two opposite sides size it.
        if (leftAnchor.IsSet && !rightAnchor.IsSet) right = left + r.Width;
        if (rightAnchor.IsSet && !leftAnchor.IsSet) left = right - r.Width;
        if (bottomAnchor.IsSet && !topAnchor.IsSet) top = bottom + r.Height;
        if (topAnchor.IsSet && !bottomAnchor.IsSet) bottom = top - r.Height;
        int w = (int)MathF.Round(right - left), h = (int)MathF.Round(top - bottom);
        var pf = pivotOffset;
        var np = new Vector3(left + pf.X * (right - left), bottom + pf.Y * (top - bottom), pos.Z);
        if (np != pos) Transform.LocalPosition = np;
        width = w; height = h;
    }

    private static float Side(UiAnchor a, Matrix4x4 toParent, bool horizontal)
    {
        var t = a.target!;
        Rect tr;
        Matrix4x4 m;
        var w = t.SceneObject.GetComponent<UiWidget>();
        // A root stands for the window's visible part, even when a panel sits on the same object.
        if (t.SceneObject.GetComponent<UiRoot>() is { } root) { tr = root.visibleRect; m = t.LocalToWorld; }
        else if (w != null) { tr = w.localRect; m = t.LocalToWorld; }
        else if (t.SceneObject.GetComponent<UiPanel>() is { } p) { tr = p.viewRect; m = t.LocalToWorld; }
        else { tr = default; m = t.LocalToWorld; }
        var bl = Vector3.Transform(Vector3.Transform(new Vector3(tr.XMin, tr.YMin, 0), m), toParent);
        var ur = Vector3.Transform(Vector3.Transform(new Vector3(tr.XMax, tr.YMax, 0), m), toParent);
        return horizontal ? bl.X + (ur.X - bl.X) * a.relative + a.absolute : bl.Y + (ur.Y - bl.Y) * a.relative + a.absolute;
    }
}

/// <summary>
/// A draw-order group: widgets under it draw by their depth, panels by theirs. Its alpha multiplies into every
/// widget under it; with clipping on, what lies outside its view rectangle is cut away and takes no touches.
/// </summary>
public class UiPanel : Component
{
    private int _depth;
    private float _alpha = 1f;
    private bool _clipping;
    private Vector4 _baseClipRegion = new(0, 0, 720, 1280);
    private Vector2 _clipOffset;

    internal UiRoot? _root;
    internal int _builtVersion = -1;

    public int depth { get => _depth; set { if (_depth != value) { _depth = value; UiRoot.TouchPanel(this); UiRoot.TouchOrder(_root); } } }
    public float alpha { get => _alpha; set { value = Mathf.Clamp01(value); if (_alpha != value) { _alpha = value; UiRoot.TouchPanel(this); } } }
    public bool clipping { get => _clipping; set { if (_clipping != value) { _clipping = value; UiRoot.TouchPanel(this); } } }
    /// <summary>The view rectangle: centre x, y and width, height, in the panel's space.</summary>
    public Vector4 baseClipRegion { get => _baseClipRegion; set { if (_baseClipRegion != value) { _baseClipRegion = value; UiRoot.TouchPanel(this); } } }
    /// <summary>How far the view has scrolled (moves against the panel's own position so the view stays put).</summary>
    public Vector2 clipOffset { get => _clipOffset; set { if (_clipOffset != value) { _clipOffset = value; UiRoot.TouchPanel(this); } } }

    public float width => _baseClipRegion.Z;
    public float height => _baseClipRegion.W;

    /// <summary>Alpha times the alpha of the panels above it.</summary>
    public float finalAlpha
    {
        get
        {
            float a = _alpha;
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<UiPanel>() is { } up) { a *= up.finalAlpha; break; }
            return a;
        }
    }

    /// <summary>The visible rectangle in the panel's space (bottom-left origin).</summary>
    public Rect viewRect => new(_baseClipRegion.X + _clipOffset.X - _baseClipRegion.Z / 2, _baseClipRegion.Y + _clipOffset.Y - _baseClipRegion.W / 2, _baseClipRegion.Z, _baseClipRegion.W);

    protected override void OnEnable() => UiRoot.TouchPanel(this);
    protected override void OnDisable() => UiRoot.TouchPanel(this);
}
