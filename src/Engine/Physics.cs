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
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    private static int s_nextId;
    internal readonly int _id = Interlocked.Increment(ref s_nextId);

    /// <summary>The body this collider moves with (on its object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider.</summary>
    public abstract void WorldBounds(out Vector3 min, out Vector3 max);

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
    void IWorldComponent.Unregistered(World w) { w.Physics.Forget(this); w.ActiveColliders.Remove(this); }
    void IWorldComponent.Enabled(bool on)
    {
        var w = SceneObject.World;
        if (on) w.ActiveColliders.Add(this);
        else { w.ActiveColliders.Remove(this); w.Physics.Forget(this); }
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        // The box's centre moved to the world, and its half size spread over the world axes by the absolute matrix.
        var m = Transform.LocalToWorld;
        var h = Vector3.Abs(Size / 2);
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
    public float Radius { get; set; } = 0.5f;
    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    public float WorldRadius
    {
        get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); }
    }
    public override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = WorldCenter; var r = new Vector3(WorldRadius);
        min = c - r; max = c + r;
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
/// The world's small physics, stepped at each fixed step: bodies fall under gravity, move by their velocity
/// (frozen axes stay put), land on the top of solid colliders, and triggers report entry once and exit once.
/// Deterministic: the same steps give the same results.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly HashSet<(Collider, Collider)> _touching = new();
    private readonly List<(Collider, Collider)> _ended = new();
    private readonly List<(Collider, Collider)> _began = new();
    private readonly List<Collider> _bodyColliders = new();
    private readonly HashSet<(Collider, Collider)> _seen = new();

    public PhysicsWorld(World world) { _world = world; }
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Forget(Collider c) => _touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);

    internal void Step(float dt)
    {
        var bodies = _world.ActiveBodies;
        var colliders = _world.ActiveColliders;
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

            // Land on solid colliders: only the vertical is resolved, as the run needs.
            body.IsGrounded = false; body.Ground = null;
            _bodyColliders.Clear();
            body.SceneObject.CollectInChildren(_bodyColliders, includeInactive: false);
            foreach (var own in _bodyColliders)
            {
                if (own.IsTrigger || !own.IsActiveAndEnabled) continue;
                own.WorldBounds(out var oMin, out var oMax);
                float prevBottom = oMin.Y - (t.Position.Y - before.Y);
                for (int i = 0; i < colliders.Count; i++)
                {
                    var c = colliders[i];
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
                for (int i = 0; i < colliders.Count; i++)
                {
                    var c = colliders[i];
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
