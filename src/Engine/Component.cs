using System.Collections;
using System.Reflection;

namespace Tressvane.Engine;

/// <summary>
/// The base of every behaviour on a scene object. Override the steps you need; the world only calls
/// the per-frame steps a class overrides.
/// </summary>
public abstract class Component
{
    internal SceneObject? _owner;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enabledCalled;
    internal bool _destroyed;
    internal List<TaskHandle>? _tasks;
    internal ComponentTypeInfo? _typeInfo;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    /// <summary>Disabled components get no per-frame steps; their tasks keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null && !_destroyed) _owner.World.EnabledChanged(this);
        }
    }
    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _owner != null && _owner.ActiveInHierarchy;

    /// <summary>True until the component or its object is destroyed.</summary>
    public bool IsAlive() => !_destroyed && _owner != null && !_owner._destroyed;
    public static bool IsAlive(Component? c) => c != null && c.IsAlive();

    // ---- life cycle ----
    /// <summary>Runs inside <see cref="SceneObject.AddComponent{T}"/> (or when the object first becomes active).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Runs once, before the component's first frame step.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>The overlay pass, after the world and the UI are drawn.</summary>
    protected virtual void OnGUI() { }
    /// <summary>Called before a renderer on this object is drawn.</summary>
    protected virtual void OnWillRenderObject() { }


    // The world calls the steps through these, so every assembly overrides them the same way (protected override).
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    /// <summary>The generation of this component's entries in the world's step lists (bumped when it leaves them).</summary>
    internal int _stepGen;
    internal int _stepEntries;
    /// <summary>When the component was made, in its world: the order of its steps.</summary>
    internal long _order;
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnGUI() => OnGUI();
    internal void RunOnWillRenderObject() => OnWillRenderObject();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerExit(Collider other) => OnTriggerExit(other);

    // ---- helpers ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c._destroyed || c._owner == null) return;
        c._owner.World.QueueDestroy(c);
    }
    public static void Destroy(SceneObject? o) => SceneObject.Destroy(o);

    // ---- tasks ----
    /// <summary>Starts a resumable task owned by this component. Its first step runs inside this call.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        if (_owner == null || _destroyed || !_owner.ActiveInHierarchy)
        {
            Log.Warning($"task not started: '{(_owner?.Name ?? "?")}' is inactive or destroyed");
            (routine as IDisposable)?.Dispose();
            return TaskHandle.Finished(this);
        }
        var h = new TaskHandle(this, routine);
        (_tasks ??= new()).Add(h);
        _owner.World.Tasks.Start(h);
        return h;
    }
    public void StopTask(TaskHandle? handle) { if (handle != null && handle.Owner == this) handle.Stop(); }
    public void StopAllTasks()
    {
        if (_tasks == null) return;
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
    }
    internal void TaskEnded(TaskHandle h) => _tasks?.Remove(h);

    public override string ToString() => $"{(_owner?.Name ?? "?")} ({GetType().Name})";
}

/// <summary>Which per-frame steps a component class overrides, found once per class.</summary>
internal sealed class ComponentTypeInfo
{
    public bool Update, LateUpdate, FixedUpdate, OnGui, Start, WillRender, Trigger;
    private static readonly Dictionary<Type, ComponentTypeInfo> s_cache = new();
    public static ComponentTypeInfo For(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var i)) return i;
            i = new ComponentTypeInfo
            {
                Update = Overrides(t, "Update"),
                LateUpdate = Overrides(t, "LateUpdate"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                OnGui = Overrides(t, "OnGUI"),
                Start = Overrides(t, "Start"),
                WillRender = Overrides(t, "OnWillRenderObject"),
                Trigger = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit"),
            };
            s_cache[t] = i;
            return i;
        }
    }
    private static bool Overrides(Type t, string name)
    {
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            // A class may also declare overloads of a step's name (an Update(float) of its own): look at each.
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>Calls a method by name with one optional text argument, the way by-name messages and dialog answers arrive.</summary>
public static class MethodCaller
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_cache = new();

    public static MethodInfo? Find(Type type, string method)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((type, method), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != method) continue;
                    var ps = cand.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) { m = cand; break; }
                }
            }
            s_cache[(type, method)] = m;
            return m;
        }
    }

    /// <summary>True when a method was found and called; an exception inside it is logged, not raised.</summary>
    public static bool TryCall(object target, string method, string? argument)
    {
        var m = Find(target.GetType(), method);
        if (m == null) return false;
        try
        {
            var result = m.Invoke(target, m.GetParameters().Length == 0 ? null : new object?[] { argument });
            if (result is IEnumerator routine && target is Component c) c.StartTask(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, $"{target.GetType().Name}.{method}");
        }
        return true;
    }
}
