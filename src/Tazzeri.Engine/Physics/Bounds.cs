using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>An axis-aligned box in world space, given by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Half the box's size on each axis.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>The box's full size on each axis.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>A box from its centre and full size.</summary>
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>True when the point is inside or on the box.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>True when the two boxes overlap or touch.</summary>
    public bool Intersects(in Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>The box grown by <paramref name="amount"/> on every side.</summary>
    public Bounds Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    /// <summary>The smallest box holding both.</summary>
    public Bounds Union(in Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (normalised on creation).</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; a zero direction stays zero and hits nothing.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        Direction = length > 1e-12f ? direction / length : Vector3.Zero;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }

    /// <summary>The unit direction of the ray.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>A camera's ray as a physics ray, so a pointer can be cast into the scene directly.</summary>
    public static implicit operator Ray(ViewRay ray) => new(ray.Origin, ray.Direction);
}

/// <summary>What a raycast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The transform of the collider hit.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body the collider belongs to, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>Triggers are reported like any collider.</summary>
    Include,

    /// <summary>Triggers are skipped.</summary>
    Ignore,
}
