/*
 * Keeps a tree of poses in which each node stores a pose relative to its parent and works out its
 * world pose only when it is read. Local writes set the local fields and call MarkDirty, which
 * flags the node and what hangs below it. World reads go through Refresh, which asks the parent
 * for its world pose first, so the climb ends at the first node that is up to date. World setters
 * convert into the parent's frame and finish in the local setters. A parent link and the parent's
 * Children list record the same tie, so they must change together.
 */
using System.Numerics;

namespace Engine.Core;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed, Y up, Z forward,
/// degrees. World values are cached and recomputed only after a change above them.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();

    /// <summary>
    /// While true, the cached world fields below are stale. A clean node has clean ancestors,
    /// because Refresh reads the parent first and MarkDirty spreads downwards; the early return in
    /// MarkDirty depends on that.
    /// </summary>
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    /// <summary>
    /// Counts changes from clean to dirty, not writes: three writes with no read between them add
    /// one. The Version getter refreshes first, so the next write after a read is counted again.
    /// </summary>
    private int _version;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Increases on every change of this transform or one above it; renderers use it to skip unchanged work.</summary>
    public int Version { get { Refresh(); return _version; } }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => Children.Count;

    public Transform GetChild(int index) => Children[index];

    public int SiblingIndex => _parent?.Children.IndexOf(this) ?? -1;

    /// <summary>Moves this object to place <paramref name="index"/> among its siblings (layouts and drawing follow that order).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent.Children;
        list.Remove(this);
        // The clamp uses the count after removal, so index is the final place: moving A to 2 in A,
        // B, C leaves B, C and gives B, C, A. Poses do not depend on sibling order, so nothing is
        // marked dirty.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEuler
    {
        get => GameMath.ToEuler(_localRotation);
        set => LocalRotation = GameMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the local part is the parent's inverse
            // times the value, in that order.
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 Euler
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.FromEuler(value);
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // rotate, then move, as in TransformPoint.
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // Undoes TransformPoint in reverse order: the move, the rotation, then the scale.
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(v.X, _lossyScale.X), Div(v.Y, _lossyScale.Y), Div(v.Z, _lossyScale.Z));
    }

    /// <summary>
    /// Directions are only rotated: position and scale do not affect them, so length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// An axis scaled to zero yields 0 instead of infinity or NaN, which would otherwise spread
    /// into local poses.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // A loop in the parent links would keep Root and Refresh climbing without end. The walk
        // starts at the new parent itself, so parenting an object to itself is refused too.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Owner.Name}' under its own descendant.");

        // Read before the links change: a stale node refreshed afterwards would work out its pose
        // under the new parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = Owner.ActiveInHierarchy;
        _parent?.Children.Remove(this);
        if (_parent is null) Owner.Scene?.RemoveRoot(Owner);
        _parent = parent;
        if (parent is not null)
        {
            parent.Children.Add(this);
        }
        else
        {
            Owner.Scene?.AddRoot(Owner);
        }
        if (parent is not null && parent.Owner.Scene != Owner.Scene) Owner.MoveToScene(parent.Owner.Scene);

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // A world scale of 2 under a parent scaled 4 becomes a local 0.5.
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        // Needed even when the local pose is kept, since the same local values mean another world
        // pose under a new parent.
        MarkDirty();
        Owner.OnHierarchyChanged(wasActive);
    }

    /// <summary>A fresh object has an identity local pose, so parenting it needs no pose bookkeeping.</summary>
    internal void AttachFresh(Transform parent)
    {
        // Expects an object that is in no parent's list and no scene's root list: unlike
        // SetParent, nothing is removed, checked for loops or notified here.
        _parent = parent;
        parent.Children.Add(this);
        MarkDirty();
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void CopyPoseFrom(Transform other) => SetPositionAndRotation(other.Position, other.Rotation);

    public void LookAt(Vector3 point) => LookAt(point, Vector3.UnitY);

    public void LookAt(Vector3 point, Vector3 up)
    {
        var dir = point - Position;
        // Points closer than a millionth of a unit give no usable direction, so the rotation stays
        // as it was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = GameMath.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = GameMath.FromEuler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes; on the left, as below, about
        // the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * GameMath.Deg2Rad);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * GameMath.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public Transform? Find(string name)
    {
        foreach (var c in Children)
            if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public Transform? FindPath(string path)
    {
        // Each step takes the first child with that name and never backtracks to a namesake. An
        // empty path returns this transform.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Static colliders on this object: the physics world wants to hear when it moves.</summary>
    internal int StaticColliders;

    internal void MarkDirty()
    {
        // Already out of date since it was last read: so is everything below it (a child's pose is only ever
        // worked out after its parent's), any static collider on it is already waiting to be brought up to
        // date, and its version has moved on from what any reader saw. An animated figure's joints are written
        // one after another each frame; only the first write need walk the limbs below.
        if (_dirty) return;
        _dirty = true;
        _version++;
        // The flag is already set here, so a world pose read during this call is worked out
        // afresh.
        if (StaticColliders != 0) Owner.Runtime.Physics.StaticTransformChanged(this);
        for (var i = 0; i < Children.Count; i++) Children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var pr = _parent.Rotation;
            var ps = _parent.LossyScale;
            _worldRotation = Quaternion.Normalize(pr * _localRotation);
            // With an unrotated parent at X 10 scaled 2, a child at local X 1 lands at 12.
            _worldPosition = _parent.Position + Vector3.Transform(_localPosition * ps, pr);
            // Scales multiply axis by axis whatever the rotations, so shear from a stretched
            // parent and a turned child is not represented.
            _lossyScale = ps * _localScale;
        }
        _dirty = false;
    }
}
