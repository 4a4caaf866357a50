using System.Numerics;

namespace Tazzeri.Engine;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a core (a point or a segment) with a radius;
/// boxes are oriented and have no radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 P0; // capsule segment ends (both equal Center for a sphere)
    public Vector3 P1;
    public float Radius;
    public Vector3 AxisX; // box axes in world space
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public bool AxisAligned; // a box turned not at all: its bounds are the box itself
    public Bounds Bounds;

    // A sphere is a capsule whose segment is one point.
    public static WorldShape Sphere(Vector3 center, float radius) => Capsule(center, center, radius) with { Kind = ShapeKind.Sphere };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var r = MathF.Max(radius, 0f);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = r,
            Bounds = new Bounds(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r)),
        };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var he = Vector3.Abs(halfExtents);
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        var reach = Vector3.Abs(ax) * he.X + Vector3.Abs(ay) * he.Y + Vector3.Abs(az) * he.Z;
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            P0 = center,
            P1 = center,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            HalfExtents = he,
            AxisAligned = ax == Vector3.UnitX && ay == Vector3.UnitY && az == Vector3.UnitZ,
            Bounds = new Bounds(center - reach, center + reach),
        };
    }

    /// <summary>A point from world space into the box's own axes (relative to its centre).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    public readonly Vector3 BoxAxis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };
}
