using System.Numerics;

namespace Tressvane.Engine;

/// <summary>
/// A node of the scene tree: a name, a transform, ordered children, active flags and components.
/// Objects are created in the current <see cref="World"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new(2);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal bool _kept;
    internal bool _awakened;

    public SceneObject(string name = "New Object") : this(name, World.Current) { }

    internal SceneObject(string name, World world)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
        world.Roots.Add(this);
        _awakened = true;
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public World World { get; }
    public string? Tag { get; set; }
    /// <summary>A free layer number, used by cameras and the UI to tell worlds apart.</summary>
    public int Layer { get; set; }

    public SceneObject? Parent => Transform._parent?.SceneObject;
    public int ChildCount => Transform._children.Count;
    public SceneObject GetChild(int index) => Transform._children[index].SceneObject;
    public IEnumerable<SceneObject> Children { get { foreach (var t in Transform._children) yield return t.SceneObject; } }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;
    /// <summary>Kept objects survive scene loads (and so do their children).</summary>
    public bool IsKept => _kept || (Parent?.IsKept ?? false);

    /// <summary>True until the object is destroyed; destroyed objects read as gone everywhere.</summary>
    public bool IsAlive() => !_destroyed;

    public static bool IsAlive(SceneObject? o) => o != null && !o._destroyed;

    /// <summary>Keeps the object (a root object) across scene loads.</summary>
    public void Keep()
    {
        if (Parent != null) SetParent(null, true);
        _kept = true;
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{Name}'");
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        Attach(c, awake: true);
        return c;
    }

    /// <summary>Attaches a constructed component; with awake false the caller runs <see cref="World.Awaken"/> later (templates set fields first).</summary>
    internal void Attach(Component c, bool awake)
    {
        c._owner = this;
        _components.Add(c);
        Transform.NoteChange();
        World.Register(c);
        if (awake && _activeInHierarchy && _awakened) World.AwakeAndEnable(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first in child order, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var t in Transform._children)
        {
            var found = t.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every matching component depth-first in child order, this object first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }
    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) into.Add(t);
        foreach (var ch in Transform._children) ch.SceneObject.CollectInChildren(into, includeInactive);
    }
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- tree ----
    /// <summary>A direct child by name, or a descendant by "a/b/c" path.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var t in cur!.Transform._children)
                if (t.SceneObject.Name == part && !t.SceneObject._destroyed) { next = t.SceneObject; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>A descendant at any depth with that name, depth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var t in Transform._children)
        {
            var o = t.SceneObject;
            if (o._destroyed) continue;
            if (o.Name == name) return o;
            var d = o.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be put under its own child");
        var oldParent = Transform._parent;
        if (oldParent == parent?.Transform) return;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Transform.Position; wr = Transform.Rotation; ws = Transform.LossyScale; }
        if (oldParent != null) { oldParent._children.Remove(Transform); oldParent.NoteChange(); } else World.Roots.Remove(this);
        Transform._parent = parent?.Transform;
        // Marked from the new parent up, so the new parents read as changed whatever this object's own mark was.
        if (parent != null) { parent.Transform._children.Add(Transform); parent.Transform.NoteChange(); } else World.Roots.Add(this);
        if (worldPositionStays)
        {
            Transform.Position = wp;
            Transform.Rotation = wr;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Transform.MarkDirty();
        World.UpdateActive(this, (parent?.ActiveInHierarchy ?? true) && _activeSelf);
    }
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        World.UpdateActive(this, (Parent?.ActiveInHierarchy ?? true) && value);
    }

    /// <summary>Calls every method of that name with one text argument (or none) on this object's components.</summary>
    public bool SendMessage(string method, string? argument = null)
    {
        bool any = false;
        foreach (var c in _components.ToArray())
            if (!c._destroyed && MethodCaller.TryCall(c, method, argument)) any = true;
        if (!any) Log.Warning($"SendMessage '{method}' has no receiver on '{Name}'");
        return any;
    }

    /// <summary>Destroys at the end of the current frame (of the next one when no frame is running); until then it still reads as alive.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        obj.World.QueueDestroy(obj);
    }
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        obj.World.DestroyNow(obj);
    }

    /// <summary>The first live object with that name among the roots of the world and their descendants.</summary>
    public static SceneObject? FindByName(string name)
    {
        // A read-only walk: lookups may run every frame, so no copy of the root list is made.
        var roots = World.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r._destroyed) continue;
            if (r.Name == name) return r;
            var d = r.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The first live component of that type anywhere in the world (active ones unless asked).</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var roots = World.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    /// <summary>The "a/b/c" path of this object from its root, for messages.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
}
