using System.Numerics;

namespace Tressvane.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed:
/// +X right, +Y up, +Z forward; Euler angles are degrees applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    internal bool _dirty = true;
    /// <summary>Counts the times the transform started to differ from its kept matrix (readers compare it to see a move).</summary>
    internal int _version;
    /// <summary>Colliders on this object filed by the physics, which hears of each move.</summary>
    internal int _gridColliders;
    internal bool _physicsMoveQueued;
    /// <summary>Renderers on this object filed by the world's render index, which hears of each move.</summary>
    internal int _indexedRenderers;
    internal bool _renderMoveQueued;

    private static long s_changeClock = 1;
    /// <summary>
    /// The change clock when this transform or something under it last changed: moved, switched on or off, or had
    /// components or children added, removed or switched. A reader that walks a subtree takes the clock
    /// (<see cref="TakeChangeClock"/>) and later knows from the subtree's top alone whether anything under it changed
    /// since. A parent never reads earlier than its children, so a mark stops at the first transform already marked
    /// on this clock.
    /// </summary>
    internal long _changedAt = s_changeClock;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Mathf.ToEuler(_localRotation); set => LocalRotation = Mathf.Euler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: a local point p maps to world as Vector3.Transform(p, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                _localToWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }
    public Quaternion Rotation
    {
        // a * b turns by b first, then by a: the parent's turn comes after the own one.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }
    public Vector3 EulerAngles { get => Mathf.ToEuler(Rotation); set => Rotation = Mathf.Euler(value); }
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Mathf.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    /// <summary>Rotates by Euler degrees about the object's own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        Turn(Mathf.Euler(eulerDegrees), space);
    }
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        Turn(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad), space);
    }
    // About the own axes the turn comes first; about the world axes it comes after the whole rotation.
    private void Turn(Quaternion q, Space space)
    {
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Mathf.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent, bool worldPositionStays = true) => SceneObject.SetParent(parent?.SceneObject, worldPositionStays);
    public int GetSiblingIndex() => _parent == null ? SceneObject.World.Roots.IndexOf(SceneObject) : _parent._children.IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        NoteChange();
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    /// <summary>Marks this transform and its parents as changed on the current clock.</summary>
    internal void NoteChange()
    {
        long now = s_changeClock;
        for (var t = this; t != null && t._changedAt != now; t = t._parent) t._changedAt = now;
    }

    /// <summary>The clock a reader compares marks with after its walk; changes from now on are marked later.</summary>
    internal static long TakeChangeClock() => s_changeClock++;

    internal void MarkDirty()
    {
        NoteChange();
        if (_dirty) { MarkChildrenOnly(); return; }
        _dirty = true;
        Changed = true;
        _version++;
        if (_gridColliders > 0) SceneObject.World.Physics.Moved(this);
        if (_indexedRenderers > 0) SceneObject.World.RenderIndex.Moved(this);
        MarkChildrenOnly();
    }
    private void MarkChildrenOnly()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._dirty) c.MarkDirty();
        }
    }
    /// <summary>Set whenever the transform (or a parent) moves; readers may clear it.</summary>
    public bool Changed { get; set; } = true;

    /// <summary>Sets the local values without a rebuild per value (used when copying templates).</summary>
    internal void SetLocal(Vector3 p, Quaternion r, Vector3 s)
    {
        _localPosition = p; _localRotation = r; _localScale = s; MarkDirty();
    }
}
