using System.Numerics;

namespace Tressvane.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Force: newtons over one fixed step (force × step / mass); Impulse: a change of momentum at once (impulse / mass);
/// VelocityChange: added straight to the velocity.</summary>
public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A collider: solid ones carry bodies, triggers report entry and exit. Sizes are in the object's local space.</summary>
public abstract class Collider : Component, IWorldComponent
{
    private bool _isTrigger;
    private Vector3 _center;
    private static int s_nextId;
    internal readonly int _id = Interlocked.Increment(ref s_nextId);

    // World bounds are kept until the transform (or a parent) moves or the shape changes; a step then reads them
    // without walking matrices again.
    private int _boundsVersion = -1;
    private Vector3 _boundsMin, _boundsMax;
    private protected Vector3 _worldCenter;
    private protected float _worldRadius;

    // Where the physics keeps it: the grid it is filed in, the cells it covers, its order of enabling.
    internal ColliderGrid? _grid;
    internal int _cellX0, _cellZ0, _cellX1, _cellZ1;
    internal bool _inBigList;
    internal long _physicsOrder;
    internal int _queryStamp;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; SceneObject?.World.Physics.Refile(this); }
    }
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The body this collider moves with (on its object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider.</summary>
    public void WorldBounds(out Vector3 min, out Vector3 max)
    {
        EnsureBounds();
        min = _boundsMin; max = _boundsMax;
    }

    private protected void EnsureBounds()
    {
        var t = Transform;
        if (_boundsVersion == t._version && !t._dirty) return;
        ComputeBounds(t.LocalToWorld, out _boundsMin, out _boundsMax);
        _boundsVersion = t._version;
    }

    /// <summary>The world box from the object's world matrix (a sphere also sets its world centre and radius).</summary>
    private protected abstract void ComputeBounds(in Matrix4x4 localToWorld, out Vector3 min, out Vector3 max);

    /// <summary>A size, radius or centre changed: the kept bounds and the grid cells are out of date.</summary>
    private protected void ShapeChanged()
    {
        _boundsVersion = -1;
        if (_grid != null) SceneObject.World.Physics.Refile(this);
    }

    /// <summary>Whether this collider and another overlap (boxes as their world bounds; spheres as spheres against them).</summary>
    public bool Overlaps(Collider other)
    {
        WorldBounds(out var aMin, out var aMax);
        other.WorldBounds(out var bMin, out var bMax);
        if (aMin.X > bMax.X || aMax.X < bMin.X || aMin.Y > bMax.Y || aMax.Y < bMin.Y || aMin.Z > bMax.Z || aMax.Z < bMin.Z) return false;
        if (this is SphereCollider s) return s.Touches(bMin, bMax, other as SphereCollider);
        if (other is SphereCollider o) return o.Touches(aMin, aMax, null);
        return true;
    }

    void IWorldComponent.Registered(World w) { }
    void IWorldComponent.Unregistered(World w) { w.Physics.Forget(this); w.Physics.Remove(this); }
    void IWorldComponent.Enabled(bool on)
    {
        var w = SceneObject.World;
        if (on) w.Physics.Add(this);
        else { w.Physics.Remove(this); w.Physics.Forget(this); }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    private protected override void ComputeBounds(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        // The box's centre moved to the world, and its half size spread over the world axes by the absolute matrix.
        var h = Vector3.Abs(_size / 2);
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        min = c - e; max = c + e;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public Vector3 WorldCenter { get { EnsureBounds(); return _worldCenter; } }
    public float WorldRadius { get { EnsureBounds(); return _worldRadius; } }

    private protected override void ComputeBounds(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        _worldCenter = Vector3.Transform(Center, m);
        var s = Transform.LossyScale;
        _worldRadius = _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var r = new Vector3(_worldRadius);
        min = _worldCenter - r; max = _worldCenter + r;
    }

    internal bool Touches(Vector3 boxMin, Vector3 boxMax, SphereCollider? other)
    {
        var c = WorldCenter; float r = WorldRadius;
        if (other != null)
        {
            float rr = r + other.WorldRadius;
            return Vector3.DistanceSquared(c, other.WorldCenter) <= rr * rr;
        }
        var closest = Vector3.Clamp(c, boxMin, boxMax);
        return Vector3.DistanceSquared(c, closest) <= r * r;
    }
}

/// <summary>A moving body: gravity, velocity, forces and per-axis freezes; it rests on solid colliders below it.</summary>
public sealed class Rigidbody : Component, IWorldComponent
{
    public Vector3 Velocity { get; set; }
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>True when the last step ended standing on a solid collider.</summary>
    public bool IsGrounded { get; internal set; }
    public Collider? Ground { get; internal set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = Mass <= 0 ? 1 : Mass;
        Velocity += mode switch
        {
            ForceMode.Force => force * Time.FixedDeltaTime / m,
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    void IWorldComponent.Registered(World w) { }
    void IWorldComponent.Unregistered(World w) { w.ActiveBodies.Remove(this); }
    void IWorldComponent.Enabled(bool on) { var w = SceneObject.World; if (on) w.ActiveBodies.Add(this); else w.ActiveBodies.Remove(this); }
}

/// <summary>
/// Colliders filed by the cells of the ground plane (X and Z) they cover, so a query looks only at the colliders
/// near a box. Colliders too large or too far out for the cells stay in one list that every query reads.
/// </summary>
internal sealed class ColliderGrid
{
    internal const float CellSize = 2f;
    private const int MaxCellsPerCollider = 64;
    private const float MaxCoordinate = 1e6f;
    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _big = new();
    private readonly Stack<List<Collider>> _spare = new();

    public int Count { get; private set; }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static bool CellRange(in Vector3 min, in Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!(MathF.Abs(min.X) < MaxCoordinate && MathF.Abs(min.Z) < MaxCoordinate && MathF.Abs(max.X) < MaxCoordinate && MathF.Abs(max.Z) < MaxCoordinate))
            return false;
        x0 = (int)MathF.Floor(min.X / CellSize); z0 = (int)MathF.Floor(min.Z / CellSize);
        x1 = (int)MathF.Floor(max.X / CellSize); z1 = (int)MathF.Floor(max.Z / CellSize);
        return true;
    }

    public void Insert(Collider c)
    {
        c.WorldBounds(out var min, out var max);
        c._grid = this;
        Count++;
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            c._inBigList = true;
            _big.Add(c);
            return;
        }
        c._inBigList = false;
        c._cellX0 = x0; c._cellZ0 = z0; c._cellX1 = x1; c._cellZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list))
                {
                    list = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(4);
                    _cells[Key(x, z)] = list;
                }
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (c._grid != this) return;
        c._grid = null;
        Count--;
        if (c._inBigList) { _big.Remove(c); return; }
        for (int x = c._cellX0; x <= c._cellX1; x++)
            for (int z = c._cellZ0; z <= c._cellZ1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list)) continue;
                list.Remove(c);
                if (list.Count == 0) { _cells.Remove(key); _spare.Push(list); }
            }
    }

    /// <summary>Files a collider again after it moved; nothing to do while it stays in the same cells.</summary>
    public void Refresh(Collider c)
    {
        c.WorldBounds(out var min, out var max);
        if (!c._inBigList && CellRange(min, max, out int x0, out int z0, out int x1, out int z1)
            && x0 == c._cellX0 && z0 == c._cellZ0 && x1 == c._cellX1 && z1 == c._cellZ1) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds the colliders whose cells meet the box's (each once, by the stamp) to the list.</summary>
    public void Query(in Vector3 min, in Vector3 max, int stamp, List<Collider> into)
    {
        for (int i = 0; i < _big.Count; i++) Take(_big[i], stamp, into);
        if (_cells.Count == 0) return;
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1)) { TakeAll(stamp, into); return; }
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count) { TakeAll(stamp, into); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list))
                    for (int i = 0; i < list.Count; i++) Take(list[i], stamp, into);
    }

    private void TakeAll(int stamp, List<Collider> into)
    {
        foreach (var list in _cells.Values)
            for (int i = 0; i < list.Count; i++) Take(list[i], stamp, into);
    }

    private static void Take(Collider c, int stamp, List<Collider> into)
    {
        if (c._queryStamp == stamp) return;
        c._queryStamp = stamp;
        into.Add(c);
    }
}

/// <summary>
/// The world's small physics, stepped at each fixed step: bodies fall under gravity, move by their velocity
/// (frozen axes stay put), land on the top of solid colliders, and triggers report entry once and exit once.
/// Deterministic: the same steps give the same results. Solid colliders and triggers are filed apart in grids over
/// the ground plane, so a step tests only the colliders near each body, in the order they were enabled.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly HashSet<(Collider, Collider)> _touching = new();
    private readonly List<(Collider, Collider)> _ended = new();
    private readonly List<(Collider, Collider)> _began = new();
    private readonly List<Collider> _bodyColliders = new();
    private readonly HashSet<(Collider, Collider)> _seen = new();
    private readonly ColliderGrid _solids = new(), _triggers = new();
    private readonly List<Collider> _near = new();
    private readonly List<Transform> _moved = new();
    private long _nextOrder;
    private int _stamp;

    public PhysicsWorld(World world) { _world = world; }
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Enabled colliders, solid and trigger.</summary>
    public int ColliderCount => _solids.Count + _triggers.Count;

    internal void Forget(Collider c) => _touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);

    internal void Add(Collider c)
    {
        if (c._grid != null) return;
        c._physicsOrder = _nextOrder++;
        (c.IsTrigger ? _triggers : _solids).Insert(c);
        c.Transform._gridColliders++;
    }

    internal void Remove(Collider c)
    {
        if (c._grid == null) return;
        c._grid.Remove(c);
        c.Transform._gridColliders--;
    }

    /// <summary>A collider changed its shape or kind: filed again where it now belongs.</summary>
    internal void Refile(Collider c)
    {
        if (c._grid == null) return;
        var want = c.IsTrigger ? _triggers : _solids;
        if (c._grid == want) want.Refresh(c);
        else { c._grid.Remove(c); want.Insert(c); }
    }

    /// <summary>Called by a transform that starts to differ from its kept matrix while colliders on it are filed.</summary>
    internal void Moved(Transform t)
    {
        if (t._physicsMoveQueued) return;
        t._physicsMoveQueued = true;
        _moved.Add(t);
    }

    /// <summary>Files again the colliders whose objects moved since the last look.</summary>
    private void FileMoved()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t._physicsMoveQueued = false;
            var comps = t.SceneObject._components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider c && c._grid != null) c._grid.Refresh(c);
        }
        _moved.Clear();
    }

    /// <summary>The filed colliders near a box, in the order they were enabled.</summary>
    private List<Collider> Near(in Vector3 min, in Vector3 max, bool solids, bool triggers)
    {
        _near.Clear();
        int stamp = ++_stamp;
        if (solids) _solids.Query(min, max, stamp, _near);
        if (triggers) _triggers.Query(min, max, stamp, _near);
        // Insertion sort: the lists are short and nearly in order already.
        for (int i = 1; i < _near.Count; i++)
        {
            var c = _near[i];
            int j = i - 1;
            while (j >= 0 && _near[j]._physicsOrder > c._physicsOrder) { _near[j + 1] = _near[j]; j--; }
            _near[j + 1] = c;
        }
        return _near;
    }

    internal void Step(float dt)
    {
        var bodies = _world.ActiveBodies;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.IsKinematic || !body.IsActiveAndEnabled) continue;
            var cons = body.Constraints;
            var v = body.Velocity;
            if (body.UseGravity) v += Gravity * dt;
            if ((cons & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((cons & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
            var t = body.Transform;
            var before = t.Position;
            t.Position = before + v * dt;
            FileMoved();

            // Land on solid colliders: only the vertical is resolved, as the run needs.
            body.IsGrounded = false; body.Ground = null;
            _bodyColliders.Clear();
            body.SceneObject.CollectInChildren(_bodyColliders, includeInactive: false);
            foreach (var own in _bodyColliders)
            {
                if (own.IsTrigger || !own.IsActiveAndEnabled) continue;
                own.WorldBounds(out var oMin, out var oMax);
                float prevBottom = oMin.Y - (t.Position.Y - before.Y);
                var near = Near(oMin, oMax, solids: true, triggers: false);
                for (int i = 0; i < near.Count; i++)
                {
                    var c = near[i];
                    if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
                    c.WorldBounds(out var cMin, out var cMax);
                    if (oMin.X >= cMax.X || oMax.X <= cMin.X || oMin.Z >= cMax.Z || oMax.Z <= cMin.Z) continue;
                    if (oMin.Y > cMax.Y + 1e-4f || c.AttachedRigidbody == body) continue;
                    // Came from above (or is resting on it): stand on its top. The bottom may have passed the whole
                    // box within one step (a fast fall onto a thin tile), so only where it started matters.
                    if (prevBottom >= cMax.Y - 0.05f && v.Y <= 0)
                    {
                        float lift = cMax.Y - oMin.Y;
                        t.Position += new Vector3(0, lift, 0);
                        oMin.Y += lift; oMax.Y += lift;
                        v.Y = 0;
                        body.IsGrounded = true; body.Ground = c;
                    }
                }
            }
            body.Velocity = v;
        }
        FileMoved();

        // Triggers: a pair counts when one of them is a trigger and one of them moves with a body.
        _began.Clear();
        _seen.Clear();
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.IsActiveAndEnabled) continue;
            _bodyColliders.Clear();
            body.SceneObject.CollectInChildren(_bodyColliders, includeInactive: false);
            foreach (var m in _bodyColliders)
            {
                if (!m.IsActiveAndEnabled) continue;
                m.WorldBounds(out var mMin, out var mMax);
                // A solid collider meets only triggers; a trigger meets both kinds.
                var near = Near(mMin, mMax, solids: m.IsTrigger, triggers: true);
                for (int i = 0; i < near.Count; i++)
                {
                    var c = near[i];
                    if (c == m || (!m.IsTrigger && !c.IsTrigger) || !c.IsActiveAndEnabled) continue;
                    if (!m.Overlaps(c) || c.AttachedRigidbody == body) continue;
                    var key = m._id < c._id ? (m, c) : (c, m);
                    _seen.Add(key);
                    if (_touching.Add(key)) _began.Add(key);
                }
            }
        }
        _ended.Clear();
        foreach (var p in _touching) if (!_seen.Contains(p)) _ended.Add(p);
        foreach (var p in _ended) _touching.Remove(p);
        foreach (var (a, c) in _began) { Send(a, c, enter: true); Send(c, a, enter: true); }
        foreach (var (a, c) in _ended) { Send(a, c, enter: false); Send(c, a, enter: false); }
    }

    private static void Send(Collider to, Collider other, bool enter)
    {
        if (!to.IsAlive()) return;
        foreach (var comp in to.SceneObject._components.ToArray())
        {
            if (comp._destroyed || !comp._typeInfo!.Trigger || !comp.IsActiveAndEnabled) continue;
            try { if (enter) comp.RunOnTriggerEnter(other); else comp.RunOnTriggerExit(other); }
            catch (Exception e) { Log.Exception(e, $"trigger of {comp}"); }
        }
    }
}
