using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Base of every collider. A collider takes part in physics while it is enabled and its object is active in the
/// hierarchy: it blocks character controllers and bodies (unless it is a trigger), reports trigger contacts and
/// answers queries. Colliders marked <see cref="IsStatic"/> never move and never trigger against each other; the
/// navigation grid is built from them. Use on the world's thread.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private bool _isStatic;
    private Transform? _transform;
    private int _transformVersion = -1;

    internal WorldShape Shape;
    internal bool ShapeDirty = true;
    internal bool Unplaced; // the shape changed since the broad phase last placed it
    internal bool Queued; // waits in the physics world's list of colliders to bring in line
    internal int Id; // unique within the world, given on first registration; the stable order of queries
    internal int Generation; // counts registrations, so a contact of a switched-off-and-on collider is a new one
    internal int Slot = -1;
    internal int TriggerSlot = -1;
    internal int QueryStamp;
    internal int ContactHint = -1; // where a trigger contact of this collider was last found
    internal GridSpan Cells; // where it sits in the world's grid of all colliders
    internal GridSpan MovingCells; // where it sits in the grid of colliders that are not static
    internal CellWatch MovingWatch; // a static trigger's cells in that grid

    /// <summary>Whether the collider only reports contacts and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetKind(ref _isTrigger, value);
    }

    /// <summary>Whether the collider is part of the fixed scenery (walls, ground): it never moves and two static colliders never trigger.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set => SetKind(ref _isStatic, value);
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            Sync();
            return Shape.Bounds;
        }
    }

    /// <summary>The body on this collider's object, or null.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponent<Rigidbody>();

    /// <summary>True while the collider takes part in physics.</summary>
    public bool IsRegistered => Slot >= 0;

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Sync();
        return Geometry.ClosestPoint(Shape, point);
    }

    /// <summary>Casts a ray against this collider only (enabled or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Sync();
        if (Geometry.Raycast(Shape, ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
        {
            hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>Sets a size of the shape (finite, not negative) and marks the shape for recomputation.</summary>
    private protected void SetShapeSize(ref float field, float value)
    {
        field = RequireSize(value, nameof(value));
        MarkShapeDirty();
    }

    /// <summary>Sets a centre or size vector of the shape and marks the shape for recomputation.</summary>
    private protected void SetShapeVector(ref Vector3 field, Vector3 value)
    {
        field = RequireFinite(value, nameof(value));
        MarkShapeDirty();
    }

    private void SetKind(ref bool field, bool value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        if (Slot >= 0)
        {
            World.Physics.OnColliderKindChanged(this);
        }
    }

    /// <summary>The shape in world space for the transform's current placement.</summary>
    internal abstract WorldShape ComputeShape(Transform transform);

    /// <summary>Marks the shape for recomputation after a change of size or centre.</summary>
    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        if (Slot >= 0)
        {
            World.Physics.OnColliderShapeEdited(this);
        }
    }

    /// <summary>Brings the world shape in line with the transform; true when it changed.</summary>
    internal bool Sync()
    {
        _transform ??= Transform;
        var version = _transform.Version;
        if (!ShapeDirty && version == _transformVersion)
        {
            return false;
        }

        Shape = ComputeShape(_transform);
        _transformVersion = version;
        ShapeDirty = false;
        Unplaced = true;
        return true;
    }

    /// <inheritdoc/>
    protected internal sealed override void OnEnabled() => World.Physics.Register(this);

    /// <inheritdoc/>
    protected internal sealed override void OnDisabled() => World.Physics.Unregister(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        _transform = null;
        _transformVersion = -1;
        ShapeDirty = true;
        Unplaced = false;
        Queued = false;
        Id = 0;
        Generation = 0;
        Slot = -1;
        TriggerSlot = -1;
        QueryStamp = 0;
        ContactHint = -1;
        Cells = default;
        MovingCells = default;
        MovingWatch = default;
    }

    internal static float RequireSize(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, "Sizes must be finite and not negative.");

    internal static Vector3 RequireFinite(Vector3 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(name, "Vectors must be finite.");

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A ball around a local centre.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>The centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeVector(ref _center, value);
    }

    /// <summary>The radius before scaling (the largest scale axis applies).</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeSize(ref _radius, value);
    }

    internal override WorldShape ComputeShape(Transform transform)
    {
        var s = transform.LossyScale;
        var scale = MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
        return WorldShape.Sphere(transform.TransformPoint(_center), _radius * scale);
    }
}

/// <summary>A box turned with its object; centre and size may change at any time (hitboxes that walk forward).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>The centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeVector(ref _center, value);
    }

    /// <summary>The full size in the object's local space (scaled by the object).</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShapeVector(ref _size, Vector3.Abs(value));
    }

    internal override WorldShape ComputeShape(Transform transform) =>
        WorldShape.Box(transform.TransformPoint(_center), transform.Rotation, _size * transform.LossyScale * 0.5f);
}

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    /// <summary>The local X axis.</summary>
    X,

    /// <summary>The local Y axis.</summary>
    Y,

    /// <summary>The local Z axis.</summary>
    Z,
}

/// <summary>A capsule along one local axis: a cylinder with a half ball at each end.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>The centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeVector(ref _center, value);
    }

    /// <summary>The radius before scaling.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeSize(ref _radius, value);
    }

    /// <summary>The full height, end to end, before scaling (never less than twice the radius in effect).</summary>
    public float Height
    {
        get => _height;
        set => SetShapeSize(ref _height, value);
    }

    /// <summary>The local axis the capsule runs along.</summary>
    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override WorldShape ComputeShape(Transform transform)
    {
        var s = transform.LossyScale;
        var (axis, along, across) = _direction switch
        {
            CapsuleDirection.X => (Vector3.UnitX, MathF.Abs(s.X), MaxAbs(s.Y, s.Z)),
            CapsuleDirection.Z => (Vector3.UnitZ, MathF.Abs(s.Z), MaxAbs(s.X, s.Y)),
            _ => (Vector3.UnitY, MathF.Abs(s.Y), MaxAbs(s.X, s.Z)),
        };
        var radius = _radius * across;
        var half = MathF.Max(0f, _height * along * 0.5f - radius);
        var center = transform.TransformPoint(_center);
        var worldAxis = transform.TransformDirection(axis);
        return WorldShape.Capsule(center - worldAxis * half, center + worldAxis * half, radius);
    }
}
