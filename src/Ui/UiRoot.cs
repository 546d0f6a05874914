using System.Numerics;
using System.Runtime.InteropServices;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>
/// The top of a UI tree. Its space is the design size (720 x 1280 unless set), y up, centred, scaled to fit the
/// window with the aspect kept. Each frame it walks its panels and widgets, builds the screen draw list when
/// something changed, and routes touches to the front-most widget that takes them.
/// </summary>
public sealed class UiRoot : Component, IScreenLayer
{
    public int manualWidth = 720;
    public int manualHeight = 1280;
    /// <summary>Roots with lower orders draw first (and lie under those drawn later).</summary>
    public int order;
    /// <summary>Window pixels a touch must travel before it counts as a drag.</summary>
    public float dragThreshold = 8f;

    private static int s_stamp;
    /// <summary>A change no root can be told of directly: every root builds its list again on the next frame.</summary>
    internal static void Touch() => s_stamp++;

    /// <summary>A widget changed: its root fills it again for the next draw list (every root, until it has one).</summary>
    internal static void Touch(UiWidget w)
    {
        w._fillDirty = true;
        var r = w._root;
        if (r == null || !r.IsAlive()) { s_stamp++; return; }
        r.Queue(w);
    }

    /// <summary>A panel's alpha, clip or depth changed: its root lays out its whole list again.</summary>
    internal static void TouchPanel(UiPanel p)
    {
        var r = p._root;
        if (r == null || !r.IsAlive()) { s_stamp++; return; }
        r._panelsChanged = true;
    }

    /// <summary>A depth changed: the root sorts again.</summary>
    internal static void TouchOrder(UiRoot? r)
    {
        if (r == null || !r.IsAlive()) { s_stamp++; return; }
        r._orderChanged = true;
    }

    /// <summary>A touch area changed its size or depth: the root works out its touch areas again.</summary>
    internal static void TouchHits(UiRoot? r)
    {
        if (r == null || !r.IsAlive()) { s_stamp++; return; }
        r._hitsStale = true;
    }

    private void Queue(UiWidget w)
    {
        if (w._queued) return;
        w._queued = true;
        _changed.Add(w);
    }

    private struct PanelEntry { public UiPanel? Panel; public int Parent, Walk, Depth; public bool HasClip; public Rect Clip; public float Alpha; public int Rank; }
    private struct WidgetEntry { public UiWidget Widget; public int Panel, Depth, Walk; }
    private struct HitEntry
    {
        public SceneObject Object; public int Panel, Depth, Walk;
        public Vector2 Bl, Tl, Tr, Br; public bool HasClip; public Rect Clip;
    }
    /// <summary>
    /// One object the walk met, in walk order: where its own pieces start in the walk's lists, the panel its widgets
    /// belong to, and where the objects under it end. A later walk skips an unchanged subtree by it and checks a
    /// changed one against it.
    /// </summary>
    private struct NodeEntry { public Transform Transform; public int Seq, Hit, Panel, End; }
    private struct TouchState { public int Finger; public SceneObject? Pressed; public UiScrollView? Scroll; public Vector2 Start, Last; public bool Dragging; }

    private List<PanelEntry> _panels = new(), _lastPanels = new();
    private readonly List<WidgetEntry> _widgets = new();
    private readonly List<HitEntry> _hits = new();
    private readonly List<HitEntry> _hitWalk = new();
    private readonly List<object> _sequence = new();
    private readonly List<NodeEntry> _nodes = new();
    private readonly List<TouchState> _touches = new(4);
    private readonly ScreenDrawList _list = new();
    private readonly UiGeometry _geometry = new();
    /// <summary>Widgets changed or moved since the last build, each once.</summary>
    private readonly List<UiWidget> _changed = new();
    /// <summary>The widgets of the last walk with anchors: they follow their targets every frame.</summary>
    private readonly List<UiWidget> _anchored = new();
    /// <summary>The widgets of the last build in draw order, with their panels' ranks.</summary>
    private readonly List<WidgetEntry> _drawOrder = new();
    private readonly List<PanelEntry> _builtPanels = new();
    private int[] _panelOrder = new int[16];
    private int _seqCount;
    private bool _seqChanged, _moved, _panelsChanged, _orderChanged = true, _hitsStale = true;
    private int _builtStamp = -1, _builtW, _builtH, _builtRootVersion = -1, _buildId, _layoutId = -1;
    /// <summary>The change clock of the last walk (0 before the first): marks under the root past it mean the walk is out of date.</summary>
    private long _walkClock;
    private Matrix4x4 _rootToScreen;
    private SceneObject? _hovered;

    private static readonly Comparison<WidgetEntry> s_byWidget = CompareWidgets;
    private static readonly Comparison<HitEntry> s_byHit = CompareHits;
    private static readonly Comparison<PanelEntry> s_byPanel = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Walk.CompareTo(b.Walk);

    public int Order => order;
    public bool Visible => IsAlive() && IsActiveAndEnabled;
    /// <summary>Window pixels per design pixel.</summary>
    public float Scale => MathF.Min(Screen.Width / (float)manualWidth, Screen.Height / (float)manualHeight);
    /// <summary>How many times the draw list was built (it is kept while nothing changes).</summary>
    public int BuildCount { get; private set; }
    /// <summary>The last touch that went down, in design pixels (y up, centred).</summary>
    public Vector2 lastTouchPosition { get; private set; }

    /// <summary>
    /// The part of the root's space the window shows: the design size, plus the margins a window of another aspect
    /// adds at the sides (wide windows) or at the top and bottom (tall ones). Anchors to the root follow it.
    /// </summary>
    public Rect visibleRect
    {
        get
        {
            float s = Scale;
            if (!(s > 0) || !float.IsFinite(s)) return new Rect(-manualWidth / 2f, -manualHeight / 2f + reservedBottom, manualWidth, manualHeight - reservedTop - reservedBottom);
            float w = Screen.Width / s, h = Screen.Height / s;
            return new Rect(-w / 2, -h / 2 + reservedBottom, w, h - reservedTop - reservedBottom);
        }
    }

    /// <summary>Design pixels at the window's top and bottom that something outside the kit covers (a banner ad): the visible rectangle leaves them out.</summary>
    public float reservedTop, reservedBottom;

    public Vector2 ScreenToDesign(Vector2 px) => new((px.X - Screen.Width / 2f) / Scale, (Screen.Height / 2f - px.Y) / Scale);
    public Vector2 DesignToScreen(Vector2 p) => new(Screen.Width / 2f + p.X * Scale, Screen.Height / 2f - p.Y * Scale);

    protected override void OnEnable() { if (!SceneObject.World.ScreenLayers.Contains(this)) SceneObject.World.ScreenLayers.Add(this); Touch(); }
    protected override void OnDisable() { SceneObject.World.ScreenLayers.Remove(this); Touch(); }
    protected override void OnDestroy() => SceneObject.World.ScreenLayers.Remove(this);

    protected override void Update() => RouteTouches();
    protected override void LateUpdate() => Refresh();

    public ScreenDrawList Build()
    {
        Refresh();
        return _list;
    }

    /// <summary>
    /// Brings the draw list and touch areas up to date when anything changed, and applies anchors. The tree is walked
    /// only when something under the root changed since the last walk (moved, switched, added or removed) or a panel,
    /// an order or the window did: a widget that changed only what it draws is queued by itself and filled again in
    /// place, so such a frame costs what the changed widgets cost, whatever the tree's size. The list is laid out
    /// again from the widgets' kept geometry when the order, a panel or the window changed.
    /// </summary>
    internal void Refresh()
    {
        if (!IsAlive()) return;
        var rt = Transform;
        bool rootMoved = rt._version != _builtRootVersion || rt._dirty;
        bool screenChanged = _builtW != Screen.Width || _builtH != Screen.Height;
        bool restamped = _builtStamp != s_stamp;
        bool walk = _walkClock == 0 || rt._changedAt > _walkClock || _panelsChanged || _orderChanged || rootMoved || screenChanged || restamped;
        bool rebuilt = false;
        if (walk)
        {
            // Only objects changed since the last walk need a look: when nothing else asks for the whole tree, the
            // walk goes down the changed branches alone and keeps what it found elsewhere.
            bool partial = _walkClock != 0 && !_panelsChanged && !_orderChanged && !rootMoved && !screenChanged && !restamped;
            long since = _walkClock;
            // Taken before the walk: what the walk or the anchors move from here on reads as a later change.
            _walkClock = Transform.TakeChangeClock();
            WalkCount++;
            if (!partial || !Rewalk(since)) { Walk(); rebuilt = true; }
        }
        for (int i = 0; i < _anchored.Count; i++) _anchored[i].UpdateAnchors();
        bool layout = _seqChanged || _orderChanged || _panelsChanged || rootMoved || screenChanged || restamped;
        if (!layout && _changed.Count == 0 && !_moved && !_hitsStale) { if (rebuilt) CarryPanels(); return; }
        BuildCount++;
        _buildId++;
        if (layout || !Patch()) Layout(sort: _seqChanged || _orderChanged || _panelsChanged || restamped);
        else if (rebuilt) CarryPanels();
        BuildHits();
        for (int i = 0; i < _changed.Count; i++) _changed[i]._queued = false;
        _changed.Clear();
        _panelsChanged = _orderChanged = _hitsStale = _seqChanged = _moved = false;
    }

    /// <summary>How many times the tree was walked, wholly or down its changed branches (only when something under the root changed since the last walk).</summary>
    internal int WalkCount { get; private set; }
    /// <summary>How many of those walks went through the whole tree.</summary>
    internal int WholeWalkCount { get; private set; }

    private void Walk()
    {
        WholeWalkCount++;
        (_panels, _lastPanels) = (_lastPanels, _panels);
        _panels.Clear(); _widgets.Clear(); _hitWalk.Clear(); _anchored.Clear(); _nodes.Clear();
        // The moved flag is left as it stands: a walk down the changed branches that gave up has cleared the moves it met.
        _seqCount = 0; _seqChanged = false;
        _panels.Add(new PanelEntry { Parent = -1, Alpha = 1f, Depth = 0 });
        var rt = Transform;
        if (rt.Changed) { _moved = true; rt.Changed = false; }
        Visit(rt, 0);
        if (_seqCount != _sequence.Count) { _seqChanged = true; _sequence.RemoveRange(_seqCount, _sequence.Count - _seqCount); }
    }

    /// <summary>
    /// Walks only the objects changed since <paramref name="since"/> (and those under a move), checking each against
    /// what the last walk found there; the rest of the tree is taken as it was. The lists stay as they are, so this
    /// holds only while every changed object still has the same panel, widgets and touch area in the same order and
    /// the same objects stand under it: false as soon as one does not (the caller then walks the whole tree).
    /// </summary>
    private bool Rewalk(long since)
    {
        if (_nodes.Count == 0 || !ReferenceEquals(_nodes[0].Transform, Transform)) return false;
        return Revisit(CollectionsMarshal.AsSpan(_nodes), 0, 0, since);
    }

    private bool Revisit(Span<NodeEntry> nodes, int index, int panel, long since)
    {
        ref readonly var node = ref nodes[index];
        var t = node.Transform;
        if (!t.SceneObject.ActiveInHierarchy) return false;
        if (t.Changed) { _moved = true; t.Changed = false; }
        int ownEnd = index + 1 < nodes.Length ? nodes[index + 1].Seq : _seqCount;
        if (!Own(t, ref panel, index, node, ownEnd, check: true)) return false;

        // The same objects under it in the same order; an object not met last time must still be switched off.
        int next = index + 1, end = node.End;
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            if (next < end && ReferenceEquals(nodes[next].Transform, ct))
            {
                // A transform left out of date keeps its old mark when its parent moves: it is looked at too.
                if ((ct._changedAt > since || ct._dirty) && !Revisit(nodes, next, panel, since)) return false;
                next = nodes[next].End;
            }
            else if (ct.SceneObject.ActiveInHierarchy) return false;
        }
        return next == end;
    }

    private void Note(object o)
    {
        if (_seqCount < _sequence.Count) { if (!ReferenceEquals(_sequence[_seqCount], o)) { _sequence[_seqCount] = o; _seqChanged = true; } }
        else { _sequence.Add(o); _seqChanged = true; }
        _seqCount++;
    }

    /// <summary>Whether the last walk noted the same object at this place of its sequence (and steps past it).</summary>
    private bool Met(object o, ref int seq, int end) => seq < end && ReferenceEquals(_sequence[seq++], o);

    private void Visit(Transform t, int panel)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        // Written only when set: a walk that writes every node costs memory traffic on big trees.
        if (t.Changed) { _moved = true; t.Changed = false; }
        int walk = _nodes.Count, seq = _seqCount, hit = _hitWalk.Count;
        Own(t, ref panel, walk, default, 0, check: false);
        _nodes.Add(new NodeEntry { Transform = t, Seq = seq, Hit = hit, Panel = panel });
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], panel);
        CollectionsMarshal.AsSpan(_nodes)[walk].End = _nodes.Count;
    }

    /// <summary>
    /// The panel, widgets and touch area on one object: entered in the walk's lists, or with <paramref name="check"/>
    /// compared with what the last walk entered for it (<paramref name="last"/>, its pieces of the sequence ending at
    /// <paramref name="lastEnd"/>): false when they differ. Either way the widgets that moved since they were filled
    /// are queued and a moved panel is noted; <paramref name="panel"/> comes back as the panel of what lies under it.
    /// </summary>
    private bool Own(Transform t, ref int panel, int walk, in NodeEntry last, int lastEnd, bool check)
    {
        var o = t.SceneObject;
        int seq = last.Seq;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiPanel p && p.Enabled)
            {
                if (check) { if (!Met(p, ref seq, lastEnd)) return false; panel = last.Panel; }
                else
                {
                    _panels.Add(new PanelEntry { Panel = p, Parent = panel, Walk = walk, Depth = p.depth });
                    panel = _panels.Count - 1;
                    if (p._root != this) p._root = this;
                    Note(p);
                }
                // A panel that moved moves its clip rectangle.
                if (p._builtVersion != t._version || t._dirty) _panelsChanged = true;
                break;
            }
        if (check && panel != last.Panel) return false;
        UiWidget? widget = null;
        bool touchable = false;
        UiCollider? collider = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is UiWidget w)
            {
                widget ??= w;
                if (check) { if (!Met(w, ref seq, lastEnd)) return false; }
                else
                {
                    _widgets.Add(new WidgetEntry { Widget = w, Panel = panel, Depth = w.depth, Walk = walk });
                    if (w._root != this) w._root = this;
                    if (w.HasAnchors) _anchored.Add(w);
                    Note(w);
                }
                // Moved since it was filled (itself or a parent): filled again for where it is now.
                if (w._cacheVersion != t._version || t._dirty) Queue(w);
            }
            else if (c is UiCollider col)
            {
                collider = col; touchable = true;
                if (col._root != this) col._root = this;
            }
            else if (c is UiBehaviour b && b.TakesTouches) touchable = true;
        }
        if (touchable && (widget != null || collider is { size.X: > 0 }))
        {
            int depth = widget?.depth ?? collider!.depth;
            if (!check) { _hitWalk.Add(new HitEntry { Object = o, Panel = panel, Depth = depth, Walk = walk }); Note(o); }
            else if (!Met(o, ref seq, lastEnd)) return false;
            // A touch area's own depth may change without anything else: the areas are sorted again at every build.
            else CollectionsMarshal.AsSpan(_hitWalk)[last.Hit].Depth = depth;
        }
        return !check || seq == lastEnd;
    }

    /// <summary>Panels' alpha and clip down the nesting, and their draw ranks by depth across the whole tree.</summary>
    private Span<int> LayOutPanels()
    {
        float s = Scale;
        _rootToScreen = Transform.WorldToLocal * Matrix4x4.CreateScale(s, -s, 1) * Matrix4x4.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f, 0);
        _builtStamp = s_stamp; _builtW = Screen.Width; _builtH = Screen.Height; _builtRootVersion = Transform._version;
        var panels = CollectionsMarshal.AsSpan(_panels);
        for (int i = 1; i < panels.Length; i++)
        {
            ref var pe = ref panels[i];
            ref readonly var parent = ref panels[pe.Parent];
            pe.Alpha = pe.Panel!.alpha * parent.Alpha;
            pe.HasClip = parent.HasClip; pe.Clip = parent.Clip;
            if (pe.Panel.clipping)
            {
                var r = ScreenBounds(pe.Panel.viewRect, pe.Panel.Transform.LocalToWorld * _rootToScreen);
                pe.Clip = pe.HasClip ? Rect.Intersect(pe.Clip, r) : r;
                pe.HasClip = true;
            }
            pe.Panel._builtVersion = pe.Panel.Transform._version;
        }
        if (_panelOrder.Length < panels.Length) _panelOrder = new int[panels.Length * 2];
        var sorted = _panelOrder.AsSpan(0, panels.Length);
        for (int i = 0; i < sorted.Length; i++) sorted[i] = i;
        SortPanels(sorted, panels);
        for (int i = 0; i < sorted.Length; i++) panels[sorted[i]].Rank = i;
        return sorted;
    }

    /// <summary>
    /// The panels' alpha, clip and rank as the last walk found them: the walk met the same panels in the same order,
    /// and none of them, the root or the window changed (each would have laid the list out again).
    /// </summary>
    private void CarryPanels()
    {
        var panels = CollectionsMarshal.AsSpan(_panels);
        var last = CollectionsMarshal.AsSpan(_lastPanels);
        if (last.Length != panels.Length) { LayOutPanels(); return; }
        for (int i = 0; i < panels.Length; i++)
        {
            ref var pe = ref panels[i];
            ref readonly var was = ref last[i];
            pe.Alpha = was.Alpha; pe.HasClip = was.HasClip; pe.Clip = was.Clip; pe.Rank = was.Rank;
        }
    }

    /// <summary>The whole list again, in draw order, each widget from its kept geometry unless it changed.</summary>
    private void Layout(bool sort)
    {
        var sorted = LayOutPanels();
        var panels = CollectionsMarshal.AsSpan(_panels);
        _builtPanels.Clear();
        for (int i = 0; i < sorted.Length; i++) _builtPanels.Add(panels[sorted[i]]);
        // The draw order stays while the same widgets stand in the same places with the same depths.
        // The walk's own list stays in walk order with its panels' places: a walk down changed branches keeps it.
        if (sort || _drawOrder.Count != _widgets.Count)
        {
            _drawOrder.Clear();
            _drawOrder.AddRange(_widgets);
            var sorting = CollectionsMarshal.AsSpan(_drawOrder);
            for (int i = 0; i < sorting.Length; i++) sorting[i].Panel = panels[sorting[i].Panel].Rank;
            sorting.Sort(s_byWidget);
        }

        _list.Clear();
        _layoutId = _buildId;
        var order = CollectionsMarshal.AsSpan(_drawOrder);
        var built = CollectionsMarshal.AsSpan(_builtPanels);
        for (int i = 0; i < order.Length; i++)
        {
            var w = order[i].Widget;
            ref readonly var pe = ref built[order[i].Panel];
            w._listBuild = _buildId;
            w._listPanel = order[i].Panel;
            if (Fill(w, pe) == FillResult.Hidden) { w._listCulled = true; continue; }
            w._listCulled = false;
            w._listVertex = _list.VertexCount;
            w._listCommand = _list.Append(w._cache!);
        }
    }

    /// <summary>Fills again only the widgets that changed, over their old place in the list; false when one no longer fits it.</summary>
    private bool Patch()
    {
        if (_drawOrder.Count != _widgets.Count) return false;
        var built = CollectionsMarshal.AsSpan(_builtPanels);
        for (int i = 0; i < _changed.Count; i++)
        {
            var w = _changed[i];
            if (!w.IsAlive() || w._root != this || w._listPanel >= built.Length) return false;
            // Not in the list laid out last: a widget that is not drawn (its object hidden) may still change, and
            // its old place now holds another widget's pieces. It is filled when it shows again.
            if (w._listBuild != _layoutId) { if (w.IsActiveAndEnabled) return false; continue; }
            var old = w._cache;
            var fill = Fill(w, built[w._listPanel], keepOld: true);
            if (fill == FillResult.Hidden) { if (!w._listCulled) return false; continue; }
            if (w._listCulled) return false;
            if (fill == FillResult.Kept) continue;
            if (old == null || !w._cache!.SameRuns(old)) return false;
            _list.Overwrite(w._listVertex, w._listCommand, w._cache);
        }
        return true;
    }

    private enum FillResult { Hidden, Kept, Filled }

    /// <summary>
    /// Brings a widget's kept geometry up to date for its panel: hidden by the panel's clip, kept as it was, or
    /// filled again. With <paramref name="keepOld"/> a new fill goes to the spare list, so the old one can be
    /// compared with it.
    /// </summary>
    private FillResult Fill(UiWidget w, in PanelEntry pe, bool keepOld = false)
    {
        var m = w.Transform.LocalToWorld * _rootToScreen;
        int version = w.Transform._version;
        if (pe.HasClip && !ScreenBounds(w.localRect, m).Overlaps(pe.Clip))
        {
            w._cacheValid = false;
            w._cacheVersion = version;
            return FillResult.Hidden;
        }
        bool same = w._cacheValid && !w._fillDirty && w._cacheMatrix == m && w._cacheAlpha == pe.Alpha
            && w._cacheHasClip == pe.HasClip && (!pe.HasClip || w._cacheClip == pe.Clip);
        w._cacheVersion = version;
        if (same) return FillResult.Kept;
        var target = keepOld ? (w._cacheSpare ??= new ScreenDrawList()) : (w._cache ??= new ScreenDrawList());
        target.Clear();
        _geometry.Begin(target);
        _geometry.Set(m, pe.HasClip ? pe.Clip : null, pe.Alpha);
        w.OnFill(_geometry);
        if (keepOld) { w._cacheSpare = w._cache; w._cache = target; }
        w._cacheMatrix = m; w._cacheAlpha = pe.Alpha; w._cacheHasClip = pe.HasClip; w._cacheClip = pe.Clip;
        w._cacheValid = true;
        w._fillDirty = false;
        return FillResult.Filled;
    }

    private void BuildHits()
    {
        var panels = CollectionsMarshal.AsSpan(_panels);
        _hits.Clear();
        _hits.AddRange(_hitWalk);
        var hits = CollectionsMarshal.AsSpan(_hits);
        for (int i = 0; i < hits.Length; i++)
        {
            ref var h = ref hits[i];
            ref readonly var pe = ref panels[h.Panel];
            h.Panel = pe.Rank;
            h.HasClip = pe.HasClip; h.Clip = pe.Clip;
            var m = h.Object.Transform.LocalToWorld * _rootToScreen;
            var r = HitRect(h.Object);
            h.Bl = Project(new Vector2(r.XMin, r.YMin), m); h.Tl = Project(new Vector2(r.XMin, r.YMax), m);
            h.Tr = Project(new Vector2(r.XMax, r.YMax), m); h.Br = Project(new Vector2(r.XMax, r.YMin), m);
        }
        hits.Sort(s_byHit);
    }

    private static void SortPanels(Span<int> order, Span<PanelEntry> panels)
    {
        // Insertion sort: few panels, stable, no allocation. The implicit root panel stays first.
        for (int i = 2; i < order.Length; i++)
        {
            int x = order[i], j = i - 1;
            while (j >= 1 && s_byPanel(panels[order[j]], panels[x]) > 0) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
    }

    private static Rect HitRect(SceneObject o)
    {
        var col = o.GetComponent<UiCollider>();
        if (col != null && col.size.X > 0) return new Rect(col.center.X - col.size.X / 2, col.center.Y - col.size.Y / 2, col.size.X, col.size.Y);
        return o.GetComponent<UiWidget>()!.localRect;
    }

    private static int CompareWidgets(WidgetEntry a, WidgetEntry b)
        => a.Panel != b.Panel ? a.Panel.CompareTo(b.Panel) : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Walk.CompareTo(b.Walk);
    private static int CompareHits(HitEntry a, HitEntry b)
        => a.Panel != b.Panel ? a.Panel.CompareTo(b.Panel) : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Walk.CompareTo(b.Walk);

    private static Vector2 Project(Vector2 p, in Matrix4x4 m) { var v = Vector3.Transform(new Vector3(p, 0), m); return new Vector2(v.X, v.Y); }

    internal static Rect ScreenBounds(Rect local, in Matrix4x4 m)
    {
        var a = Project(new Vector2(local.XMin, local.YMin), m); var b = Project(new Vector2(local.XMax, local.YMax), m);
        var c = Project(new Vector2(local.XMin, local.YMax), m); var d = Project(new Vector2(local.XMax, local.YMin), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The front-most object that takes touches at a window position (none when nothing is there).</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.HasClip && !h.Clip.Contains(screen)) continue;
            if (!h.Object.IsAlive() || !h.Object.ActiveInHierarchy) continue;
            if (InQuad(screen, h.Bl, h.Tl, h.Tr, h.Br)) return h.Object;
        }
        return null;
    }

    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float s1 = Cross(a, b, p), s2 = Cross(b, c, p), s3 = Cross(c, d, p), s4 = Cross(d, a, p);
        bool neg = s1 < 0 || s2 < 0 || s3 < 0 || s4 < 0, pos = s1 > 0 || s2 > 0 || s3 > 0 || s4 > 0;
        return !(neg && pos);
    }
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // ---- touches ----
    private void RouteTouches()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            int si = FindTouch(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    // A press whose release never came (the root was off meanwhile) gives way to the new one.
                    if (si >= 0) _touches.RemoveAt(si);
                    Press(t);
                    break;
                case TouchPhase.Moved:
                    if (si >= 0) Move(si, t.Position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (si >= 0) Release(si, t.Position, t.Phase == TouchPhase.Ended);
                    break;
            }
        }
        if (_touches.Count == 0 && Input.Enabled) Hover(Gui.IsOverGui(Input.PointerPosition) ? null : HitTest(Input.PointerPosition));
    }

    private int FindTouch(int finger)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].Finger == finger) return i;
        return -1;
    }

    private void Press(Touch t)
    {
        // A press on the overlay GUI (drawn over every widget) is not also a press on the widget under it.
        if (!Input.Enabled || Gui.IsOverGui(t.Position)) return;
        var hit = HitTest(t.Position);
        lastTouchPosition = ScreenToDesign(t.Position);
        Hover(null);
        var scroll = hit == null ? null : UiScrollView.For(hit);
        _touches.Add(new TouchState { Finger = t.FingerId, Pressed = hit, Scroll = scroll, Start = t.Position, Last = t.Position });
        UiInput.SelectFromTouch(hit);
        if (hit == null) return;
        scroll?.Press(true);
        Send(hit, static (b, _) => b.OnPress(true), Vector2.Zero);
    }

    private void Move(int si, Vector2 pos)
    {
        var st = _touches[si];
        var delta = pos - st.Last;
        st.Last = pos;
        if (!st.Dragging && Vector2.Distance(pos, st.Start) >= dragThreshold)
        {
            st.Dragging = true;
            delta = pos - st.Start;
        }
        _touches[si] = st;
        if (!st.Dragging || st.Pressed == null || delta == Vector2.Zero) return;
        var designDelta = new Vector2(delta.X, -delta.Y) / Scale;
        if (st.Scroll != null) st.Scroll.Drag(designDelta);
        else Send(st.Pressed, static (b, d) => b.OnDrag(d), designDelta);
    }

    private void Release(int si, Vector2 pos, bool ended)
    {
        var st = _touches[si];
        _touches.RemoveAt(si);
        if (st.Pressed == null || !st.Pressed.IsAlive()) return;
        Send(st.Pressed, static (b, _) => b.OnPress(false), Vector2.Zero);
        st.Scroll?.Press(false);
        bool draggedScroll = st.Dragging && st.Scroll != null;
        if (ended && !draggedScroll && st.Pressed.IsAlive() && st.Pressed.ActiveInHierarchy && HitTest(pos) == st.Pressed)
            Send(st.Pressed, static (b, _) => b.OnClick(), Vector2.Zero);
    }

    private void Hover(SceneObject? o)
    {
        if (_hovered == o) return;
        if (_hovered != null && _hovered.IsAlive()) Send(_hovered, static (b, _) => b.OnHover(false), Vector2.Zero);
        _hovered = o;
        if (o != null) Send(o, static (b, _) => b.OnHover(true), Vector2.Zero);
    }

    /// <summary>Gives an event to every enabled kit behaviour on an object.</summary>
    internal static void Send(SceneObject o, Action<UiBehaviour, Vector2> send, Vector2 arg)
    {
        var comps = o.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
            if (comps[i] is UiBehaviour b && b.IsActiveAndEnabled) send(b, arg);
    }
}

/// <summary>Makes an object take touches (and block what lies under it) over its widget's rectangle or a size of its own.</summary>
public sealed class UiCollider : Component
{
    private Vector2 _size, _center;
    private int _depth;
    internal UiRoot? _root;

    /// <summary>Design pixels; zero uses the widget's rectangle on the same object.</summary>
    public Vector2 size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }
    public Vector2 center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }
    /// <summary>The touch depth when the object has no widget.</summary>
    public int depth { get => _depth; set { if (_depth == value) return; _depth = value; Changed(); } }

    /// <summary>Its root walks the tree again (a size may give or take the touch area) and works out the areas again.</summary>
    private void Changed()
    {
        if (_owner == null) return;
        Transform.NoteChange();
        UiRoot.TouchHits(_root);
    }
}
