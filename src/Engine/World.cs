namespace Tressvane.Engine;

/// <summary>
/// The scene tree and the frame loop. One world is current at a time (hosts make it); the frame order is
/// input, fixed steps, starts, per-frame steps, tasks, late steps, render, end-of-frame waits,
/// deferred destroys, pending scene load.
/// </summary>
public sealed class World
{
    private static World? s_current;
    /// <summary>The running world; a default one is made on first use so authoring code works without a host.</summary>
    public static World Current => s_current ??= new World();

    public readonly List<SceneObject> Roots = new();
    /// <summary>Renderers on active objects, enabled, in no particular order; <see cref="RenderIndex"/> finds the ones a camera sees.</summary>
    public readonly List<Renderer> ActiveRenderers = new();
    public readonly List<Camera> ActiveCameras = new();
    public readonly List<ParticleSystem> ActiveParticles = new();
    internal readonly List<Rigidbody> ActiveBodies = new();
    internal readonly List<AudioSource> ActiveAudio = new();
    /// <summary>Screen layers (UI roots) the backend draws after the world, in order.</summary>
    public readonly List<IScreenLayer> ScreenLayers = new();
    internal readonly TaskRunner Tasks;
    // The components that take each step, while they are enabled on an active object. An entry is good while its
    // generation is the component's: disabling bumps it, so an off component costs nothing per frame and its old
    // entry goes at the next compaction; enabling again adds a fresh entry at the end.
    private readonly struct StepEntry
    {
        public readonly Component C;
        public readonly int Gen;
        public StepEntry(Component c, int gen) { C = c; Gen = gen; }
    }
    private readonly List<StepEntry> _updaters = new();
    private readonly List<StepEntry> _lateUpdaters = new();
    private readonly List<StepEntry> _fixedUpdaters = new();
    private readonly List<StepEntry> _gui = new();
    private readonly List<StepEntry> _willRender = new();
    /// <summary>Entries for components switched on while a pass runs: put in place when it ends, so they do not shift it.</summary>
    private readonly List<(List<StepEntry> List, StepEntry Entry)> _joinsAfterPass = new();
    private int _passing;
    private int _staleEntries, _liveEntries;
    private long _nextOrder;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<object> _destroyQueue = new();
    /// <summary>Parents whose lists still hold children destroyed in this batch.</summary>
    private readonly HashSet<Transform> _sweep = new();
    private int _deadInLists;
    private float _fixedAccumulator;
    private float _smooth;

    public World()
    {
        Tasks = new TaskRunner(this);
        Physics = new PhysicsWorld(this);
        PhysicsStep = Physics.Step;
    }

    public PhysicsWorld Physics { get; }
    /// <summary>The active renderers filed by place, for the cameras.</summary>
    public RenderIndex RenderIndex { get; } = new();

    /// <summary>Makes this world current and resets the clocks and input.</summary>
    public void MakeCurrent()
    {
        s_current = this;
        Time.Reset();
        Input.Reset();
        Gui.Reset();
    }

    public long FrameCount { get; private set; }
    public int FixedStepCount { get; private set; }
    public bool InFrame { get; private set; }
    public int TaskCount => Tasks.Count;
    /// <summary>Enabled components on active objects that take a per-frame step.</summary>
    public int UpdaterCount
    {
        get { int n = 0; foreach (var e in _updaters) if (e.Gen == e.C._stepGen && !e.C._destroyed) n++; return n; }
    }

    /// <summary>Called after the late steps with the world ready to draw (hosts draw here).</summary>
    public event Action? Render;
    /// <summary>Called at the very end of a frame, after destroys and scene loads.</summary>
    public event Action? FrameEnded;
    /// <summary>The physics step, run at every fixed step (the physics module sets it).</summary>
    internal Action<float>? PhysicsStep;

    // ---- registration and life cycle ----
    internal void Register(Component c)
    {
        c._typeInfo ??= ComponentTypeInfo.For(c.GetType());
        c._order = ++_nextOrder;
        if (c is IWorldComponent wc) wc.Registered(this);
    }

    internal void AwakeAndEnable(Component c)
    {
        if (c._destroyed) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Safe(c, static x => x.RunAwake(), "Awake");
            if (c._destroyed) return;
        }
        if (c._enabled && !c._enabledCalled && c._owner!.ActiveInHierarchy)
        {
            c._enabledCalled = true;
            JoinSteps(c);
            if (c is IWorldComponent wc) wc.Enabled(true);
            Safe(c, static x => x.RunOnEnable(), "OnEnable");
            if (!c._started && !c._startQueued && !c._destroyed) { c._startQueued = true; _pendingStart.Add(c); }
        }
    }

    /// <summary>Wakes the components of an object tree that was built with awake deferred (template copies).</summary>
    public void Awaken(SceneObject root)
    {
        // Inactive parts are marked ready and wake when they are first activated.
        root._awakened = true;
        if (root.ActiveInHierarchy)
            foreach (var c in root._components.ToArray()) AwakeAndEnable(c);
        foreach (var t in root.Transform._children.ToArray()) Awaken(t.SceneObject);
    }

    internal void EnabledChanged(Component c)
    {
        c._owner!.Transform.NoteChange();
        if (!c._owner.ActiveInHierarchy || !c._owner._awakened) return;
        if (c._enabled) AwakeAndEnable(c);
        else Disable(c);
    }

    private void JoinSteps(Component c)
    {
        var info = c._typeInfo!;
        int gen = ++c._stepGen;
        int before = _liveEntries;
        if (info.Update) Join(_updaters, c, gen);
        if (info.LateUpdate) Join(_lateUpdaters, c, gen);
        if (info.FixedUpdate) Join(_fixedUpdaters, c, gen);
        if (info.OnGui) Join(_gui, c, gen);
        if (info.WillRender) Join(_willRender, c, gen);
        c._stepEntries = _liveEntries - before;
    }

    /// <summary>Components step in the order they were made: a new one goes last, one enabled again back to its place.</summary>
    private void Join(List<StepEntry> list, Component c, int gen)
    {
        _liveEntries++;
        if (_passing > 0) { _joinsAfterPass.Add((list, new StepEntry(c, gen))); return; }
        Insert(list, new StepEntry(c, gen));
    }

    private static void Insert(List<StepEntry> list, StepEntry entry)
    {
        var c = entry.C;
        int n = list.Count;
        if (n == 0 || list[n - 1].C._order <= c._order) { list.Add(entry); return; }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].C._order <= c._order) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, entry);
    }

    /// <summary>
    /// Puts in place the entries of components switched on during a pass. One switched off again meanwhile goes in
    /// too, already stale, and is swept with the others.
    /// </summary>
    private void JoinAfterPass()
    {
        foreach (var (list, entry) in _joinsAfterPass) Insert(list, entry);
        _joinsAfterPass.Clear();
    }

    private void LeaveSteps(Component c)
    {
        c._stepGen++;
        _staleEntries += c._stepEntries;
        _liveEntries -= c._stepEntries;
        c._stepEntries = 0;
    }

    /// <summary>Runs OnDisable once for a component that had its OnEnable.</summary>
    private void Disable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        LeaveSteps(c);
        if (c is IWorldComponent wc) wc.Enabled(false);
        Safe(c, static x => x.RunOnDisable(), "OnDisable");
    }

    internal void UpdateActive(SceneObject o, bool activeInHierarchy)
    {
        if (o._destroyed) return;
        if (o._activeInHierarchy == activeInHierarchy)
        {
            // Nothing changes below unless this object itself flips.
            return;
        }
        o._activeInHierarchy = activeInHierarchy;
        o.Transform.NoteChange();
        if (o._awakened)
        {
            foreach (var c in o._components.ToArray())
            {
                if (c._destroyed) continue;
                if (activeInHierarchy) AwakeAndEnable(c);
                else
                {
                    Disable(c);
                    c.StopAllTasks();
                }
            }
        }
        foreach (var t in o.Transform._children.ToArray())
            UpdateActive(t.SceneObject, activeInHierarchy && t.SceneObject._activeSelf);
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject o) { if (o._destroyQueued) return; o._destroyQueued = true; }
        _destroyQueue.Add(target);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        DestroyTree(o);
        var parent = o.Transform._parent;
        if (parent != null) { parent._children.Remove(o.Transform); parent.NoteChange(); }
        else Roots.Remove(o);
        o.Transform._parent = null;
    }

    /// <summary>
    /// Destroys an object and everything under it, children first and in order. The children leave their parent's
    /// list together once they are all gone: taking them out one at a time from the front would move the rest each time.
    /// </summary>
    private void DestroyTree(SceneObject o)
    {
        var t = o.Transform;
        if (t._children.Count > 0)
        {
            foreach (var c in t._children.ToArray())
            {
                var child = c.SceneObject;
                if (child._destroyed) continue;
                // One that a handler moved elsewhere meanwhile leaves its new parent as a single destroy does.
                if (c._parent != t) { DestroyNow(child); continue; }
                DestroyTree(child);
                c._parent = null;
            }
            t._children.RemoveAll(static c => c.SceneObject._destroyed);
        }
        foreach (var c in o._components.ToArray()) DestroyComponentNow(c, removeFromOwner: false);
        o._components.Clear();
        o._destroyed = true;
    }

    /// <summary>Destroys objects of one batch and then takes them out of their parents' lists (and the roots) together.</summary>
    private void DestroyBatched(SceneObject o)
    {
        if (o._destroyed) return;
        DestroyTree(o);
        var parent = o.Transform._parent;
        if (parent != null) { _sweep.Add(parent); parent.NoteChange(); }
        else _sweep.Add(o.Transform);
        o.Transform._parent = null;
    }

    private void EndBatch()
    {
        if (_sweep.Count == 0) return;
        bool roots = false;
        foreach (var t in _sweep)
        {
            // A root destroyed in the batch stands for the root list.
            if (t._parent == null && t.SceneObject._destroyed) roots = true;
            else t._children.RemoveAll(static c => c.SceneObject._destroyed);
        }
        if (roots) Roots.RemoveAll(static r => r._destroyed);
        _sweep.Clear();
    }

    internal void DestroyComponentNow(Component c, bool removeFromOwner = true)
    {
        if (c._destroyed) return;
        Disable(c);
        c.StopAllTasks();
        if (c._awoken) Safe(c, static x => x.RunOnDestroy(), "OnDestroy");
        c._destroyed = true;
        if (c is IWorldComponent w) w.Unregistered(this);
        _deadInLists++;
        c._owner?.Transform.NoteChange();
        if (removeFromOwner) c._owner?._components.Remove(c);
    }

    // The renderers on active objects: each keeps its place in the list, so one leaves it in constant time.
    internal void ListRenderer(Renderer r)
    {
        if (r._activeAt >= 0) return;
        r._activeAt = ActiveRenderers.Count;
        ActiveRenderers.Add(r);
        RenderIndex.Add(r);
    }

    internal void UnlistRenderer(Renderer r)
    {
        int i = r._activeAt;
        if (i < 0) return;
        var last = ActiveRenderers[^1];
        ActiveRenderers[i] = last;
        last._activeAt = i;
        ActiveRenderers.RemoveAt(ActiveRenderers.Count - 1);
        r._activeAt = -1;
        RenderIndex.Remove(r);
    }

    // ---- the frame ----
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            if (s_current != this) s_current = this;
            FrameCount++;
            Time.FrameCount = FrameCount;
            float dt = MathF.Max(0, unscaledDelta);
            Time.UnscaledDeltaTime = dt;
            Time.DeltaTime = dt * Time.TimeScale;
            _smooth = FrameCount == 1 ? Time.DeltaTime : _smooth + (Time.DeltaTime - _smooth) * 0.2f;
            Time.SmoothDeltaTime = _smooth;
            Time.s_sinceStart += Time.DeltaTime;
            Time.s_unscaledSinceStart += dt;

            RunStarts();
            _fixedAccumulator += Time.DeltaTime;
            int steps = 0;
            float fixedDt = Time.FixedDeltaTime;
            while (_fixedAccumulator >= fixedDt - 1e-6f && steps < 8)
            {
                _fixedAccumulator -= fixedDt;
                steps++;
                Time.InFixedStep = true;
                Time.FixedSinceStart += fixedDt;
                var saved = Time.DeltaTime;
                Time.DeltaTime = fixedDt;
                Pass(_fixedUpdaters, default(FixedStep));
                PhysicsStep?.Invoke(fixedDt);
                FixedStepCount++;
                Tasks.Run(TaskPhase.Fixed);
                Time.DeltaTime = saved;
                Time.InFixedStep = false;
            }
            if (steps == 8) _fixedAccumulator = 0; // a long stall must not snowball

            RunStarts();
            Pass(_updaters, default(UpdateStep));
            Tasks.Run(TaskPhase.Frame);
            Pass(_lateUpdaters, default(LateStep));
            Pass(_willRender, default(WillRenderStep));
            Render?.Invoke();
            Tasks.Run(TaskPhase.EndOfFrame);
            ProcessDestroys();
            Compact();
            RenderIndex.RefreshIfLong();
            Prefs.FlushIfDirty();
            Scenes.ProcessPending(this);
            FrameEnded?.Invoke();
        }
        finally { InFrame = false; }
    }

    /// <summary>The overlay pass; the window host calls it after drawing the world and the UI.</summary>
    public void RunGui() => Pass(_gui, default(GuiStep));

    private void RunStarts()
    {
        for (int pass = 0; pass < 16 && _pendingStart.Count > 0; pass++)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                c._startQueued = false;
                // A disabled or inactive one is queued again when it is next enabled.
                if (c._destroyed || c._started || !c.IsActiveAndEnabled) continue;
                c._started = true;
                Safe(c, static x => x.RunStart(), "Start");
            }
        }
    }

    // One step of the frame as a struct, so each pass over a list is compiled with its call made directly.
    private interface IStep { void Run(Component c); string Name { get; } }
    private readonly struct FixedStep : IStep { public void Run(Component c) => c.RunFixedUpdate(); public string Name => "FixedUpdate"; }
    private readonly struct UpdateStep : IStep { public void Run(Component c) => c.RunUpdate(); public string Name => "Update"; }
    private readonly struct LateStep : IStep { public void Run(Component c) => c.RunLateUpdate(); public string Name => "LateUpdate"; }
    private readonly struct WillRenderStep : IStep { public void Run(Component c) => c.RunOnWillRenderObject(); public string Name => "OnWillRenderObject"; }
    private readonly struct GuiStep : IStep { public void Run(Component c) => c.RunOnGUI(); public string Name => "OnGUI"; }

    /// <summary>One pass over a step list; what it switches on joins the lists when it ends.</summary>
    private void Pass<TStep>(List<StepEntry> list, TStep step) where TStep : struct, IStep
    {
        _passing++;
        try { Each(list, step); }
        finally { if (--_passing == 0 && _joinsAfterPass.Count > 0) JoinAfterPass(); }
    }

    private static void Each<TStep>(List<StepEntry> list, TStep step) where TStep : struct, IStep
    {
        int n = list.Count; // components added during the pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            var c = e.C;
            // A component switched off or deactivated leaves the lists at once (its generation moves on); one
            // destroyed this frame stays in them until the frame ends.
            if (e.Gen != c._stepGen || c._destroyed || !c._started || c._owner!._destroyed) continue;
            try { step.Run(c); }
            catch (Exception ex) { Log.Exception(ex, $"{step.Name} of {c}"); }
        }
    }

    private static void Safe(Component c, Action<Component> step, string what)
    {
        try { step(c); }
        catch (Exception e) { Log.Exception(e, $"{what} of {c}"); }
    }

    private void ProcessDestroys()
    {
        // Destroys queued by OnDestroy handlers are handled in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyBatched(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
        EndBatch();
    }

    private void Compact()
    {
        // Old entries go once they are many (a fourth of the lists), so frames that switch a few components pay nothing.
        if (_staleEntries > 0 && (_staleEntries * 4 > _liveEntries || _staleEntries > 4096))
        {
            static bool Stale(StepEntry e) => e.Gen != e.C._stepGen || e.C._destroyed;
            _updaters.RemoveAll(Stale);
            _lateUpdaters.RemoveAll(Stale);
            _fixedUpdaters.RemoveAll(Stale);
            _gui.RemoveAll(Stale);
            _willRender.RemoveAll(Stale);
            _staleEntries = 0;
        }
        if (_deadInLists == 0) return;
        _pendingStart.RemoveAll(static c => c._destroyed);
        _deadInLists = 0;
    }

    // ---- application events ----
    public void SetPaused(bool paused) => Broadcast(c => c.RunOnApplicationPause(paused), "OnApplicationPause");
    public void SetFocus(bool focused) => Broadcast(c => c.RunOnApplicationFocus(focused), "OnApplicationFocus");
    public void Quit()
    {
        Broadcast(static c => c.RunOnApplicationQuit(), "OnApplicationQuit");
        Prefs.Save();
    }
    private void Broadcast(Action<Component> a, string what)
    {
        foreach (var r in Roots.ToArray())
            foreach (var c in r.GetComponentsInChildren<Component>(includeInactive: false))
                if (c.IsActiveAndEnabled) Safe(c, a, what);
    }

    /// <summary>Destroys every object that is not kept (a scene change).</summary>
    internal void ClearScene()
    {
        foreach (var r in Roots.ToArray()) if (!r.IsKept) DestroyBatched(r);
        EndBatch();
        Compact();
    }

    /// <summary>Destroys everything, kept objects too, and stops every task (a host shutting down or a test ending).</summary>
    public void Clear()
    {
        foreach (var r in Roots.ToArray()) DestroyBatched(r);
        EndBatch();
        _destroyQueue.Clear();
        Tasks.StopAll();
        Compact();
    }
}

/// <summary>Engine components that keep a registry of their own (renderers, colliders, cameras).</summary>
internal interface IWorldComponent
{
    void Registered(World w);
    void Unregistered(World w);
    void Enabled(bool on);
}
