using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>The edge of the window a group of widgets keeps to.</summary>
public enum UiEdge { Top, Bottom }

/// <summary>
/// Ties screens to the window's real edges: the root is the design size scaled to fit, so a window of another aspect
/// shows more than the design size above and below (tall) or beside it (wide).
/// </summary>
public static class UiWindowEdges
{
    /// <summary>
    /// Keeps an object, and everything under it, as far from the window's top or bottom edge as it stands from the
    /// design size's: its widget (an empty one is added when it has none) is anchored to the root's visible edge.
    /// </summary>
    public static UiWidget PinToEdge(SceneObject o, UiEdge edge)
    {
        var root = o.GetComponentInParent<UiRoot>() ?? throw new InvalidOperationException($"'{o.Name}' is not under a UI root");
        var w = o.GetComponent<UiWidget>();
        if (w == null) { w = o.AddComponent<UiWidget>(); w.width = 0; w.height = 0; }
        var r = w.localRect;
        var toRoot = o.Transform.LocalToWorld * root.Transform.WorldToLocal;
        float top = Vector3.Transform(new Vector3(0, r.YMax, 0), toRoot).Y, bottom = Vector3.Transform(new Vector3(0, r.YMin, 0), toRoot).Y;
        var anchor = edge == UiEdge.Top ? w.topAnchor : w.bottomAnchor;
        anchor.target = root.Transform;
        anchor.relative = edge == UiEdge.Top ? 1 : 0;
        anchor.absolute = edge == UiEdge.Top ? top - root.manualHeight / 2f : bottom + root.manualHeight / 2f;
        return w;
    }
}

/// <summary>
/// Scales its object so that a rectangle of <see cref="size"/> design pixels centred on the root covers the whole
/// window at any aspect, keeping its proportions (a backdrop, a curtain); it never shrinks below its own scale.
/// </summary>
public sealed class UiCoverWindow : Component
{
    public Vector2 size = new(720, 1280);
    private Vector3 _ownScale;
    private UiRoot? _root;

    protected override void Start()
    {
        _ownScale = Transform.LocalScale;
        Cover();
    }

    protected override void Update() => Cover();

    /// <summary>The factor the object is scaled by beyond its own scale (1 when the design size already covers).</summary>
    public float Factor { get; private set; } = 1;

    private void Cover()
    {
        _root ??= SceneObject.GetComponentInParent<UiRoot>();
        if (_root == null || size.X <= 0 || size.Y <= 0) return;
        var v = _root.visibleRect;
        float f = MathF.Max(1, MathF.Max(v.Width / size.X, v.Height / size.Y));
        Factor = f;
        var s = new Vector3(_ownScale.X * f, _ownScale.Y * f, _ownScale.Z);
        if (Transform.LocalScale != s) Transform.LocalScale = s;
    }
}
