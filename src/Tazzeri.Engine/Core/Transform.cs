using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. +X right, +Y up, +Z forward; a
/// positive yaw turns forward toward right seen from above; Euler angles apply Z, then X, then Y, in degrees.
/// World values are cached and recomputed after a change above or at this transform.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Made by <see cref="GameObject"/>; one per object.</summary>
    protected internal Transform(GameObject owner)
    {
        _ = owner;
    }

    // Colliders on this object that take part in physics: a move tells the physics world which ones to bring in line.
    internal int RegisteredColliders;

    /// <summary>
    /// Moves on whenever this transform's world placement changes after it was last read (several changes between
    /// two reads may count once); renderers and physics compare it.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The parent, or null at the root.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    /// <summary>The direct child at an index in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Makes room for at least <paramref name="count"/> children, so parenting up to that many allocates nothing
    /// (an object that takes pooled parts under it while in play).
    /// </summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            RequireFinite(value);
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Normalized(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            RequireFinite(value);
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (each in [0, 360)).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            RequireFinite(value);
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            var q = Normalized(value);
            LocalRotation = _parent is null ? q : Quaternion.Inverse(_parent.Rotation) * q;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Scale in the world, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The local +Z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The local +X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local +Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by an offset, in world space or in this transform's own axes.</summary>
    public void Translate(Vector3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : Vector3.Transform(offset, Rotation);

    /// <summary>Rotates by Euler angles in degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = EulerMath.FromEuler(eulerDegrees);
        if (worldSpace)
        {
            Rotation = delta * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * delta;
        }
    }

    /// <summary>Turns so that forward points at a world position (up is world +Y).</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    /// <summary>Turns so that forward points at a world position with the given up hint.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 up)
    {
        var direction = worldPosition - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = EulerMath.LookRotation(direction, up);
        }
    }

    /// <summary>A point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inverse) ? Vector3.Transform(world, inverse) : world - Position;

    /// <summary>A direction from world to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Moves this transform under a new parent (null: the root of its scene). With <paramref name="worldPositionStays"/>
    /// the world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            throw new InvalidOperationException("A transform cannot be parented under itself or its children.");
        }

        if (parent is not null && parent.World != World)
        {
            throw new InvalidOperationException("A transform cannot be parented into another world.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var oldParent = _parent;
        _parent?._children.RemoveSame(this);
        _parent = parent;
        parent?._children.Add(this);
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Normalized(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }

        MarkDirty();
        World.Lifecycle.OnParentChanged(GameObject);
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>This transform's index among its siblings.</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOfSame(this) ?? World.Scenes.RootIndex(GameObject);

    /// <summary>Moves this transform to an index among its siblings (drawing order for widgets).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        var list = _parent._children;
        list.RemoveSame(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Version++;
        _parent.OnChildrenChanged();
    }

    /// <summary>Moves this transform to the end of its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform to the start of its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Unparents every child to the scene root, keeping world placement.</summary>
    public void DetachChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].SetParent(null);
        }
    }

    /// <summary>Makes the transform of a copied object; widgets return their own kind.</summary>
    protected internal virtual Transform CreateCopy(GameObject owner) => new(owner);

    /// <summary>Copies local placement (and, in derived kinds, layout) to the transform of a copy.</summary>
    protected internal virtual void CopyPlacementTo(Transform copy)
    {
        copy._localPosition = _localPosition;
        copy._localRotation = _localRotation;
        copy._localScale = _localScale;
        copy.MarkDirty();
    }

    internal void RemoveChildForDestroy(Transform child)
    {
        if (_children.RemoveSame(child))
        {
            OnChildrenChanged();
        }
    }

    /// <summary>Called after any change of placement; widgets extend it.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>
    /// Called on a parent after a child was added, removed, reordered or switched on or off; layouts extend it.
    /// </summary>
    protected internal virtual void OnChildrenChanged()
    {
    }

    private void MarkDirty()
    {
        var wasDirty = _dirty;
        _dirty = true;
        Version++;
        OnTransformChanged();
        if (RegisteredColliders > 0)
        {
            World.Physics.OnTransformMoved(GameObject);
        }

        if (wasDirty)
        {
            // Nothing read this transform since its last change, so nothing read below it either (a read refreshes
            // the parents first): the children are still marked from then.
            return;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Normalized(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Quaternion Normalized(Quaternion q)
    {
        var length = q.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            return Quaternion.Identity;
        }

        return Quaternion.Normalize(q);
    }

    private static void RequireFinite(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException("Positions and scales must be finite.");
        }
    }
}
