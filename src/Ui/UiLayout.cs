using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>Bounds of the widgets under an object, in another object's space.</summary>
public static class UiBounds
{
    [ThreadStatic] private static List<UiWidget>? s_widgets;

    /// <summary>False when <paramref name="content"/> holds no active widget.</summary>
    public static bool Calculate(Transform relativeTo, Transform content, out Rect bounds)
    {
        var list = s_widgets ??= new List<UiWidget>(64);
        list.Clear();
        content.SceneObject.CollectInChildren(list, includeInactive: false);
        var inv = relativeTo.WorldToLocal;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        Span<Vector2> pts = stackalloc Vector2[4];
        foreach (var w in list)
        {
            if (!w.Enabled) continue;
            var r = w.localRect;
            var m = w.Transform.LocalToWorld * inv;
            pts[0] = new(r.XMin, r.YMin); pts[1] = new(r.XMax, r.YMax); pts[2] = new(r.XMin, r.YMax); pts[3] = new(r.XMax, r.YMin);
            foreach (var p in pts)
            {
                var v = Vector3.Transform(new Vector3(p, 0), m);
                x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
            }
            any = true;
        }
        list.Clear();
        bounds = any ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
        return any;
    }
}

/// <summary>
/// Scrolls a clipped panel by dragging: the panel moves while its view stays put. Released, it glides on and
/// springs back inside its content's bounds, then reports drag-finished.
/// </summary>
public sealed class UiScrollView : Component
{
    public enum Movement { Horizontal, Vertical, Unrestricted }

    public Movement movement = Movement.Vertical;
    /// <summary>How quickly a released glide slows (per second).</summary>
    public float momentumDamping = 6f;
    /// <summary>How quickly it springs back inside its bounds.</summary>
    public float springStrength = 13f;
    public bool restrictWithinPanel = true;
    public List<EventDelegate> onDragStarted = new();
    public List<EventDelegate> onDragFinished = new();
    public List<EventDelegate> onStoppedMoving = new();

    internal UiCenterOnChild? centerOnChild;
    private bool _pressed;
    private Vector2 _velocity;
    private bool _springing, _gliding;
    private Vector3 _springTarget;
    private float _springPower;
    private Action? _springDone;

    public UiPanel? panel => GetComponent<UiPanel>();
    public bool isDragging { get; private set; }
    public bool isMoving => _springing || _gliding || isDragging;

    /// <summary>The scroll view a drag on an object goes to (its drag forwarder's, else the nearest above it).</summary>
    internal static UiScrollView? For(SceneObject o)
    {
        var d = o.GetComponent<UiDragScrollView>();
        if (d != null && d.IsActiveAndEnabled && d.scrollView != null) return d.scrollView;
        var s = o.GetComponentInParent<UiScrollView>();
        return s != null && s.IsActiveAndEnabled ? s : null;
    }

    internal void Press(bool down)
    {
        if (down)
        {
            _pressed = true; _springing = false; _gliding = false; _velocity = Vector2.Zero;
            return;
        }
        _pressed = false;
        if (!isDragging) return;
        isDragging = false;
        if (centerOnChild != null && centerOnChild.IsActiveAndEnabled) { _gliding = false; centerOnChild.Recenter(); }
        else if (restrictWithinPanel && ConstrainOffset() is var off && off != Vector2.Zero) { _gliding = false; SpringBy(off, springStrength, null); }
        else _gliding = _velocity.LengthSquared() > 1f;
        EventDelegate.Execute(onDragFinished);
    }

    /// <summary>Moves the content by a drag step in design pixels.</summary>
    public void Drag(Vector2 delta)
    {
        delta = Filter(delta);
        if (delta == Vector2.Zero) return;
        if (!isDragging) { isDragging = true; EventDelegate.Execute(onDragStarted); }
        if (restrictWithinPanel)
        {
            // Past the end the content follows at half the finger's pace.
            var off = ConstrainOffset();
            if ((off.X != 0 && MathF.Sign(off.X) != MathF.Sign(delta.X)) || (off.Y != 0 && MathF.Sign(off.Y) != MathF.Sign(delta.Y))) delta *= 0.5f;
        }
        MoveRelative(delta);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    private Vector2 Filter(Vector2 d) => movement switch
    {
        Movement.Horizontal => new Vector2(d.X, 0),
        Movement.Vertical => new Vector2(0, d.Y),
        _ => d,
    };

    /// <summary>Moves the panel by an offset while its view stays where it is on screen.</summary>
    public void MoveRelative(Vector2 d)
    {
        var p = panel;
        Transform.LocalPosition += new Vector3(d, 0);
        if (p != null) p.clipOffset -= d;
    }

    /// <summary>How far the content must move to sit inside the view (zero when it does).</summary>
    public Vector2 ConstrainOffset()
    {
        var p = panel;
        if (p == null || !UiBounds.Calculate(Transform, Transform, out var c)) return Vector2.Zero;
        var v = p.viewRect;
        float dx = 0, dy = 0;
        if (movement != Movement.Vertical)
        {
            if (c.Width <= v.Width) dx = v.XMin - c.XMin;
            else if (c.XMin > v.XMin) dx = v.XMin - c.XMin;
            else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        }
        if (movement != Movement.Horizontal)
        {
            if (c.Height <= v.Height) dy = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
            else if (c.YMin > v.YMin) dy = v.YMin - c.YMin;
        }
        if (MathF.Abs(dx) < 0.01f) dx = 0;
        if (MathF.Abs(dy) < 0.01f) dy = 0;
        return new Vector2(dx, dy);
    }

    /// <summary>Puts the content back at its start (top, or left for a horizontal view) at once.</summary>
    public void ResetPosition()
    {
        _springing = false; _gliding = false; _velocity = Vector2.Zero;
        var p = panel;
        if (p == null || !UiBounds.Calculate(Transform, Transform, out var c)) return;
        var v = p.viewRect;
        float dx = movement == Movement.Vertical ? 0 : v.XMin - c.XMin;
        float dy = movement == Movement.Horizontal ? 0 : v.YMax - c.YMax;
        MoveRelative(new Vector2(dx, dy));
    }

    /// <summary>Glides the content by an offset, slowing as it nears the end.</summary>
    public void SpringBy(Vector2 offset, float strength, Action? done)
    {
        _springTarget = Transform.LocalPosition + new Vector3(Filter(offset), 0);
        _springPower = strength;
        _springDone = done;
        _springing = true;
        _gliding = false;
    }

    protected override void Update()
    {
        if (_pressed) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        if (_springing)
        {
            var pos = Transform.LocalPosition;
            var next = Vector3.Lerp(pos, _springTarget, 1f - MathF.Exp(-_springPower * dt));
            bool arrived = Vector3.DistanceSquared(next, _springTarget) < 0.25f;
            if (arrived) next = _springTarget;
            var d = next - pos;
            MoveRelative(new Vector2(d.X, d.Y));
            if (!arrived) return;
            _springing = false;
            var done = _springDone;
            _springDone = null;
            done?.Invoke();
            EventDelegate.Execute(onStoppedMoving);
            return;
        }
        if (!_gliding) return;
        _velocity *= MathF.Exp(-momentumDamping * dt);
        MoveRelative(Filter(_velocity * dt));
        var off = restrictWithinPanel ? ConstrainOffset() : Vector2.Zero;
        if (off != Vector2.Zero) { SpringBy(off, springStrength, null); return; }
        if (_velocity.LengthSquared() < 25f) { _gliding = false; EventDelegate.Execute(onStoppedMoving); }
    }
}

/// <summary>Sends drags on its object (a page or row) to a scroll view.</summary>
public sealed class UiDragScrollView : UiBehaviour
{
    public UiScrollView? scrollView;
    protected override void Start() => scrollView ??= SceneObject.GetComponentInParent<UiScrollView>();
}

/// <summary>Scrolls so that a child (a page) sits in the middle of the view; after a drag, the nearest one.</summary>
public sealed class UiCenterOnChild : Component
{
    public float springStrength = 8f;
    public List<EventDelegate> onFinished = new();
    /// <summary>Called with the object chosen, as the spring starts.</summary>
    public Action<SceneObject>? onCenter;

    private UiScrollView? _scroll;
    public SceneObject? centeredObject { get; private set; }

    private UiScrollView? Scroll => _scroll is { } s && s.IsAlive() ? s : _scroll = SceneObject.GetComponentInParent<UiScrollView>();

    protected override void OnEnable() { if (Scroll is { } s) s.centerOnChild = this; }
    protected override void OnDisable() { if (_scroll != null && _scroll.centerOnChild == this) _scroll.centerOnChild = null; }

    /// <summary>Centres on the active child nearest the middle of the view.</summary>
    public void Recenter()
    {
        var s = Scroll;
        var p = s?.panel;
        if (s == null || p == null) return;
        var mid = p.viewRect.Center;
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var c in Transform.Children)
        {
            if (!c.SceneObject.ActiveInHierarchy) continue;
            var lp = s.Transform.InverseTransformPoint(c.Position);
            float d = Vector2.DistanceSquared(new Vector2(lp.X, lp.Y), mid);
            if (d < bestD) { bestD = d; best = c; }
        }
        if (best != null) CenterOn(best);
    }

    /// <summary>Springs the view so that <paramref name="target"/> lands in its middle.</summary>
    public void CenterOn(Transform target)
    {
        var s = Scroll;
        var p = s?.panel;
        if (s == null || p == null) return;
        var lp = s.Transform.InverseTransformPoint(target.Position);
        var off = p.viewRect.Center - new Vector2(lp.X, lp.Y);
        centeredObject = target.SceneObject;
        onCenter?.Invoke(target.SceneObject);
        s.SpringBy(off, springStrength, () => EventDelegate.Execute(onFinished));
    }
}

/// <summary>How the children of a grid or table are ordered before they are placed.</summary>
public enum UiSorting { None, Alphabetic, Horizontal, Vertical, Custom }

/// <summary>Shared child gathering and sorting of the grid and the table.</summary>
public abstract class UiLayoutGroup : Component
{
    public UiSorting sorting = UiSorting.None;
    public bool hideInactive = true;
    /// <summary>Set to lay out on the next frame.</summary>
    public bool repositionNow;
    public Comparison<Transform>? onCustomSort;
    public Action? onReposition;

    private readonly List<Transform> _children = new();

    protected override void Start() => Reposition();
    protected override void Update() { if (repositionNow) { repositionNow = false; Reposition(); } }

    /// <summary>The children in layout order (the list is reused).</summary>
    public List<Transform> GetChildList()
    {
        _children.Clear();
        foreach (var c in Transform.Children) if (!hideInactive || c.SceneObject.ActiveSelf) _children.Add(c);
        switch (sorting)
        {
            case UiSorting.Alphabetic: _children.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name)); break;
            case UiSorting.Horizontal: _children.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)); break;
            case UiSorting.Vertical: _children.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y)); break;
            case UiSorting.Custom when onCustomSort != null: _children.Sort(onCustomSort); break;
        }
        return _children;
    }

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        Place(GetChildList());
        onReposition?.Invoke();
    }

    protected abstract void Place(List<Transform> children);
}

/// <summary>Lays children out in fixed-size cells, in rows (or columns) of <c>maxPerLine</c>.</summary>
public sealed class UiGrid : UiLayoutGroup
{
    public enum Arrangement { Horizontal, Vertical }
    public Arrangement arrangement = Arrangement.Horizontal;
    public float cellWidth = 200f, cellHeight = 200f;
    /// <summary>0: one line.</summary>
    public int maxPerLine;

    protected override void Place(List<Transform> children)
    {
        for (int i = 0; i < children.Count; i++)
        {
            int along = maxPerLine > 0 ? i % maxPerLine : i, across = maxPerLine > 0 ? i / maxPerLine : 0;
            var (col, row) = arrangement == Arrangement.Horizontal ? (along, across) : (across, along);
            var t = children[i];
            t.LocalPosition = new Vector3(col * cellWidth, -row * cellHeight, t.LocalPosition.Z);
        }
    }
}

/// <summary>Lays children out by their own sizes in <c>columns</c> (0: one row), with padding, top to bottom.</summary>
public sealed class UiTable : UiLayoutGroup
{
    public enum Direction { Down, Up }
    public int columns;
    public Direction direction = Direction.Down;
    public Vector2 padding;

    protected override void Place(List<Transform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int cols = columns > 0 ? columns : n;
        int rows = (n + cols - 1) / cols;
        Span<Rect> b = n <= 64 ? stackalloc Rect[n] : new Rect[n];
        Span<float> colW = cols <= 64 ? stackalloc float[cols] : new float[cols];
        Span<float> rowH = rows <= 64 ? stackalloc float[rows] : new float[rows];
        colW.Clear(); rowH.Clear();
        for (int i = 0; i < n; i++)
        {
            UiBounds.Calculate(children[i], children[i], out b[i]);
            colW[i % cols] = MathF.Max(colW[i % cols], b[i].Width);
            rowH[i / cols] = MathF.Max(rowH[i / cols], b[i].Height);
        }
        float y = 0;
        for (int r = 0; r < rows; r++)
        {
            float x = 0;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= n) break;
                var t = children[i];
                float px = x + padding.X - b[i].XMin;
                float py = direction == Direction.Down ? y - padding.Y - b[i].YMax : y + padding.Y - b[i].YMin;
                t.LocalPosition = new Vector3(px, py, t.LocalPosition.Z);
                x += colW[c] + padding.X * 2;
            }
            y += direction == Direction.Down ? -(rowH[r] + padding.Y * 2) : rowH[r] + padding.Y * 2;
        }
    }
}
