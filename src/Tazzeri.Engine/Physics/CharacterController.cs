using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing was touched.</summary>
    None = 0,

    /// <summary>Something at the side (a wall).</summary>
    Sides = 1,

    /// <summary>Something above.</summary>
    Above = 2,

    /// <summary>Something below (the ground).</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> stops at solid colliders, slides along walls and comes to
/// rest in corners. Side contacts push only sideways, so a controller never climbs a wall. The controller is a
/// solid, non-static collider itself: triggers see it and other controllers stop at it. Use on the world's thread.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 64;
    private const int Iterations = 4;
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _skinWidth = 0.08f;
    private float _slopeLimit = 45f;

    /// <summary>The capsule's centre relative to the object's position (not turned with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeVector(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShapeSize(ref _radius, value);
    }

    /// <summary>The capsule's full height, end to end.</summary>
    public float Height
    {
        get => _height;
        set => SetShapeSize(ref _height, value);
    }

    /// <summary>How close a surface must come to count as touched.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = RequireSize(value, nameof(value));
    }

    /// <summary>The steepest surface, in degrees from level, that counts as ground rather than wall.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>The layers whose colliders stop this controller.</summary>
    public int CollisionMask { get; set; } = LayerMask.AllLayers;

    /// <summary>True when the last move touched ground below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The sides touched during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The displacement of the last move divided by the frame time it was made in.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> in world space, stopping at solid colliders and sliding along them; returns
    /// the sides touched. Does nothing while the controller is switched off or its object is inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        RequireFinite(motion, nameof(motion));
        if (!IsRegistered)
        {
            return CollisionFlags.None;
        }

        var physics = World.Physics;
        physics.SyncColliders();
        var transform = Transform;
        var start = transform.Position;
        var (low, high, radius) = Segment(transform);
        var groundCos = MathF.Cos(_slopeLimit * (MathF.PI / 180f));
        var flags = CollisionFlags.None;

        var swept = WorldShape.Capsule(start + low, start + high, radius).Bounds;
        var end = WorldShape.Capsule(start + motion + low, start + motion + high, radius).Bounds;
        var candidates = physics.MoveCandidates;
        candidates.Clear();
        physics.Candidates(swept.Union(end).Expanded(_skinWidth), candidates);
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            var c = candidates[i];
            if (c.IsTrigger || c.GameObject == GameObject || (CollisionMask & (1 << c.GameObject.Layer)) == 0)
            {
                candidates[i] = candidates[^1];
                candidates.RemoveAt(candidates.Count - 1);
            }
        }

        var position = start;
        var stepLength = MathF.Max(radius * 0.5f, 0.02f);
        var steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stepLength), 1, MaxSubsteps);
        var step = motion / steps;
        for (var s = 0; s < steps; s++)
        {
            position += step;
            for (var iteration = 0; iteration < Iterations; iteration++)
            {
                var pushed = false;
                for (var i = 0; i < candidates.Count; i++)
                {
                    var shape = WorldShape.Capsule(position + low, position + high, radius);
                    var other = candidates[i];
                    if (!shape.Bounds.Expanded(_skinWidth).Intersects(other.Shape.Bounds))
                    {
                        continue;
                    }

                    var depth = Geometry.Contact(shape, other.Shape, out var normal);
                    if (depth <= -_skinWidth)
                    {
                        continue;
                    }

                    if (normal.Y >= groundCos)
                    {
                        flags |= CollisionFlags.Below;
                    }
                    else if (normal.Y <= -groundCos)
                    {
                        flags |= CollisionFlags.Above;
                    }
                    else
                    {
                        flags |= CollisionFlags.Sides;
                        var flat = new Vector3(normal.X, 0f, normal.Z);
                        var length = flat.Length();
                        normal = flat / length;
                        depth /= length;
                    }

                    if (depth <= 1e-5f)
                    {
                        continue; // touching within the skin
                    }

                    position += normal * depth;
                    pushed = true;
                    var into = Vector3.Dot(step, normal);
                    if (into < 0f)
                    {
                        step -= normal * into;
                    }
                }

                if (!pushed)
                {
                    break;
                }
            }
        }

        candidates.Clear();
        transform.Position = position;
        CollisionFlags = flags;
        var dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        return flags;
    }

    private (Vector3 Low, Vector3 High, float Radius) Segment(Transform transform)
    {
        var s = Vector3.Abs(transform.LossyScale);
        var radius = _radius * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0f, _height * s.Y * 0.5f - radius);
        var center = _center * s;
        return (center - new Vector3(0f, half, 0f), center + new Vector3(0f, half, 0f), radius);
    }

    internal override WorldShape ComputeShape(Transform transform)
    {
        var (low, high, radius) = Segment(transform);
        var p = transform.Position;
        return WorldShape.Capsule(p + low, p + high, radius);
    }
}
