/*
 * Answers three kinds of question about world shapes: the nearest point to a point, the signed
 * contact of two shapes, and the first hit of a ray. Balls and capsules are handled as a core
 * point or segment with a radius, and boxes through their local frame, where clamping gives the
 * nearest point. Contact picks a routine by the pair of kinds: segment to segment, core to box, or
 * separating axes for two boxes. Its depth and normal feed CharacterController.Move, which pushes
 * the capsule by normal times depth, so the sign of both matters. Nothing is stored between calls.
 */
using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>Closest points, contacts and ray hits between world shapes. Pure functions; any thread.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with plain lengths in some places and with squared lengths in others. Against a
    /// squared length it means about 0.001 units, against a length 0.000001, so changing it moves
    /// the two kinds of test by different amounts.
    /// </summary>
    private const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // Projects p on the line and clamps to the ends: for a segment from 0 to 4 on X, a point
        // at X = 6 gives 24 / 16 = 1.5, clamped to 1. A segment too short to divide by counts as
        // its start point.
        t = lengthSquared > Epsilon ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var l = box.ToBoxLocal(p);
        var he = box.HalfExtents;
        // Clamping leaves a point inside the box where it is, so a distance of about zero from p
        // to the result means "inside". CoreAgainstBox relies on that.
        l = Vector3.Clamp(l, -he, he);
        return box.FromBoxLocal(l);
    }

    /// <summary>The closest point of any shape to a point (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape shape, Vector3 p)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            return ClosestOnBox(shape, p);
        }

        // Balls come this way as well as capsules, so P0 and P1 must be set for both kinds.
        var core = ClosestOnSegment(p, shape.P0, shape.P1, out _);
        var offset = p - core;
        var distance = offset.Length();
        // The inside test also guards the division, since a distance of zero returns p before it
        // is reached.
        return distance <= shape.Radius ? p : core + offset * (shape.Radius / distance);
    }

    /// <summary>Closest points of two segments (after the classic clamped solution).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Degenerate segments are sorted out first, because the divisions by a and e below need
        // real lengths.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                // Equals a * e times the squared sine of the angle between the segments, so it
                // falls to zero when they are parallel. Then s = 0 is taken as a start, and t is
                // still solved for it.
                var denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it falls outside 0 to 1 it is pinned to that end
                // and s is solved again for the pinned point, since the old s belonged to the
                // unclamped t. Example: (0,0,0)-(4,0,0) against (1,0,2)-(1,0,5) gives s = 0.25 and
                // t = -0.67; t becomes 0, s stays 0.25, and the points are (1,0,0) and (1,0,2).
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of a segment nearest to a box (distance to a convex set is convex along the segment).</summary>
    public static Vector3 SegmentPointNearestBox(in WorldShape box, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var length = ab.Length();
        if (length <= Epsilon)
        {
            return a;
        }

        // A segment along one of the box's axes (an upright capsule by an upright wall) has a direct answer.
        for (var k = 0; k < 3; k++)
        {
            // The cosine between segment and box axis; the limit below accepts about a quarter of
            // a degree of tilt, in either direction.
            var along = Vector3.Dot(ab, box.BoxAxis(k)) / length;
            if (MathF.Abs(along) > 0.99999f)
            {
                var la = box.ToBoxLocal(a);
                var lb = box.ToBoxLocal(b);
                var sa = k == 0 ? la.X : k == 1 ? la.Y : la.Z;
                var sb = k == 0 ? lb.X : k == 1 ? lb.Y : lb.Z;
                var h = k == 0 ? box.HalfExtents.X : k == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
                // The segment may run against the axis, so its ends are ordered before they are
                // compared with the slab from -h to h.
                var low = MathF.Min(sa, sb);
                var high = MathF.Max(sa, sb);
                float chosen;
                if (high < -h)
                {
                    chosen = high;
                }
                else if (low > h)
                {
                    chosen = low;
                }
                else
                {
                    // Every point within the slab is as near; the one nearest the box's middle picks a side face
                    // when the segment is inside.
                    chosen = Math.Clamp(0f, MathF.Max(low, -h), MathF.Min(high, h));
                }

                // Turns the chosen axis coordinate back into a fraction of the segment. With h = 1
                // and ends at -0.5 and 4, chosen is 0 and the fraction 0.5 / 4.5, about 0.11. The
                // divisor is not zero, as the segment has length and runs along this axis.
                return Vector3.Lerp(a, b, Math.Clamp((chosen - sa) / (sb - sa), 0f, 1f));
            }
        }

        // Golden-section search: the distance has a single valley along the segment, so comparing
        // two inner samples tells which end part can be dropped. This ratio lets one old sample
        // serve again, so a round costs one new distance. 24 rounds narrow the range to about
        // 0.00001 of the segment.
        const float golden = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - golden * (hi - lo);
        var x2 = lo + golden * (hi - lo);
        var f1 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x1));
        var f2 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x2));
        for (var i = 0; i < 24; i++)
        {
            if (f1 <= f2)
            {
                // The minimum cannot lie only beyond x2, so that part goes and the old x1 takes
                // the place of x2. The order of these assignments matters, as each reads a value
                // that the next one overwrites.
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - golden * (hi - lo);
                f1 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x1));
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + golden * (hi - lo);
                f2 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x2));
            }
        }

        var t = (lo + hi) * 0.5f;
        var mid = Vector3.Lerp(a, b, t);

        // The ends can beat the search when the minimum sits on a flat stretch at an end.
        var best = mid;
        var bestD = BoxDistanceSquared(box, mid);
        var da = BoxDistanceSquared(box, a);
        if (da < bestD)
        {
            best = a;
            bestD = da;
        }

        if (BoxDistanceSquared(box, b) < bestD)
        {
            best = b;
        }

        return best;
    }

    /// <summary>
    /// Zero, up to rounding, for points inside the box, so those all tie in the search above.
    /// </summary>
    private static float BoxDistanceSquared(in WorldShape box, Vector3 p) => (p - ClosestOnBox(box, p)).LengthSquared();

    /// <summary>
    /// The contact of <paramref name="a"/> against <paramref name="b"/>: a signed depth (positive when they overlap,
    /// minus the gap otherwise) and the unit normal along which <paramref name="a"/> leaves <paramref name="b"/>.
    /// </summary>
    public static float Contact(in WorldShape a, in WorldShape b, out Vector3 normal)
    {
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
            var offset = ca - cb;
            var distance = offset.Length();
            // When the cores meet there is no direction to leave by; a fixed axis keeps the normal
            // a unit vector instead of dividing by zero.
            normal = distance > Epsilon ? offset / distance : Vector3.UnitX;
            // Radii of 0.5 and 0.5 with cores 0.8 apart give a depth of 0.2; cores 1.5 apart give
            // -0.5, the gap.
            return a.Radius + b.Radius - distance;
        }

        if (a.Kind != ShapeKind.Box)
        {
            return CoreAgainstBox(a, b, out normal);
        }

        if (b.Kind != ShapeKind.Box)
        {
            // The round shape must come first here, so the arguments are swapped and the normal,
            // which then leads b out of a, is turned round.
            var depth = CoreAgainstBox(b, a, out var n);
            normal = -n;
            return depth;
        }

        return BoxAgainstBox(a, b, out normal);
    }

    /// <summary>True when the shapes overlap or touch.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b) =>
        a.Bounds.Intersects(b.Bounds) && ((a.AxisAligned && b.AxisAligned) || Contact(a, b, out _) >= 0f);

    private static float CoreAgainstBox(in WorldShape core, in WorldShape box, out Vector3 normal)
    {
        var p = core.Kind == ShapeKind.Sphere ? core.Center : SegmentPointNearestBox(box, core.P0, core.P1);
        var q = ClosestOnBox(box, p);
        var offset = p - q;
        var distance = offset.Length();
        if (distance > Epsilon)
        {
            normal = offset / distance;
            return core.Radius - distance;
        }

        // The core point is inside the box: leave through the nearest face.
        var l = box.ToBoxLocal(p);
        var he = box.HalfExtents;
        var best = 0;
        // How far the core point lies from the nearer X face. The smallest of the three such
        // distances wins, and on a tie the earlier axis stays.
        var bestDepth = he.X - MathF.Abs(l.X);
        var dy = he.Y - MathF.Abs(l.Y);
        if (dy < bestDepth)
        {
            best = 1;
            bestDepth = dy;
        }

        var dz = he.Z - MathF.Abs(l.Z);
        if (dz < bestDepth)
        {
            best = 2;
            bestDepth = dz;
        }

        var side = best switch { 0 => l.X, 1 => l.Y, _ => l.Z };
        normal = box.BoxAxis(best) * (side < 0f ? -1f : 1f);
        // The core point must first reach the face and then clear it by the radius. For half
        // extents (1, 2, 3), a point at local (0.5, 0, 0) and radius 0.3, that is 0.5 + 0.3 = 0.8
        // along +X.
        return bestDepth + core.Radius;
    }

    private static float BoxAgainstBox(in WorldShape a, in WorldShape b, out Vector3 normal)
    {
        // Points from b to a; the normal takes its sign from this, so that it leads a out of b.
        var between = a.Center - b.Center;
        var bestDepth = float.MaxValue;
        normal = Vector3.UnitY;
        // Separating axis test: three face directions of each box, then the nine cross products of
        // their edges. For i = 10 the indices are 4 / 3 = 1 and 4 % 3 = 1, the second axis of
        // both.
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3)
            {
                axis = a.BoxAxis(i);
            }
            else if (i < 6)
            {
                axis = b.BoxAxis(i - 3);
            }
            else
            {
                axis = Vector3.Cross(a.BoxAxis((i - 6) / 3), b.BoxAxis((i - 6) % 3));
                var length = axis.Length();
                if (length < 1e-4f)
                {
                    continue; // parallel edges: the face axes already cover it
                }

                axis /= length;
            }

            // Overlap of the two boxes' shadows on the axis: reaches of 1 and 0.5 with centres 1.2
            // apart give 0.3. The axis must have unit length, or depths of different axes could
            // not be compared.
            var depth = Reach(a, axis) + Reach(b, axis) - MathF.Abs(Vector3.Dot(between, axis));
            if (depth < bestDepth)
            {
                bestDepth = depth;
                normal = Vector3.Dot(between, axis) < 0f ? -axis : axis;
                // One axis with a gap proves the boxes apart, so the search ends. The depth
                // returned is the gap along this axis, which can be smaller than the true
                // distance.
                if (depth < 0f)
                {
                    return depth;
                }
            }
        }

        return bestDepth;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis, measured from its centre.
    /// </summary>
    private static float Reach(in WorldShape box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>
    /// The first hit of a ray (unit direction) on a shape within <paramref name="maxDistance"/>. A ray that starts
    /// inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        return shape.Kind switch
        {
            ShapeKind.Box => RayBox(shape, origin, direction, maxDistance, out distance, out normal),
            ShapeKind.Sphere => RaySphere(shape.Center, shape.Radius, origin, direction, maxDistance, out distance, out normal),
            _ => RayCapsule(shape, origin, direction, maxDistance, out distance, out normal),
        };
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        var c = m.LengthSquared() - radius * radius;
        // The origin is inside or on the ball, which counts as no hit.
        if (c <= 0f)
        {
            return false;
        }

        var b = Vector3.Dot(m, direction);
        if (b > 0f)
        {
            return false;
        }

        // With a unit direction the hit solves t * t + 2 * b * t + c = 0, so a direction of
        // another length would give wrong distances. From 5 away, straight at a ball of radius 1:
        // b = -5, c = 24, disc = 1 and t = 4, the nearer root.
        var disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = Vector3.Normalize(origin + direction * t - center);
        return true;
    }

    private static bool RayCapsule(in WorldShape capsule, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var r = capsule.Radius;
        var onAxis = ClosestOnSegment(origin, capsule.P0, capsule.P1, out _);
        // Tested for the whole capsule before its parts: a ray starting in the middle is outside
        // both end balls and could otherwise report one of them from within.
        if ((origin - onAxis).LengthSquared() <= r * r)
        {
            return false;
        }

        var found = false;
        // Shrinks with each hit and serves as the limit of the next test, so a later part replaces
        // an earlier one only when it is no farther.
        var best = maxDistance;
        if (RaySphere(capsule.P0, r, origin, direction, best, out var t0, out var n0))
        {
            found = true;
            best = t0;
            normal = n0;
        }

        if (RaySphere(capsule.P1, r, origin, direction, best, out var t1, out var n1))
        {
            found = true;
            best = t1;
            normal = n1;
        }

        var axis = capsule.P1 - capsule.P0;
        var length = axis.Length();
        if (length > Epsilon)
        {
            var u = axis / length;
            var w = origin - capsule.P0;
            // Taking out the parts along the axis leaves a flat ray against a circle. If almost
            // nothing is left the ray runs along the axis, and only the end balls can be hit.
            var dPerp = direction - u * Vector3.Dot(direction, u);
            var wPerp = w - u * Vector3.Dot(w, u);
            var a = dPerp.LengthSquared();
            if (a > Epsilon)
            {
                var b = 2f * Vector3.Dot(wPerp, dPerp);
                var c = wPerp.LengthSquared() - r * r;
                var disc = b * b - 4f * a * c;
                if (disc >= 0f)
                {
                    var t = (-b - MathF.Sqrt(disc)) / (2f * a);
                    if (t >= 0f && t <= best)
                    {
                        var s = Vector3.Dot(w + direction * t, u);
                        // The quadratic describes an endless cylinder, so a hit counts only
                        // between the two ends; beyond them the end balls decide.
                        if (s >= 0f && s <= length)
                        {
                            found = true;
                            best = t;
                            normal = Vector3.Normalize(origin + direction * t - (capsule.P0 + u * s));
                        }
                    }
                }
            }
        }

        // On a miss this is maxDistance, unlike the zero the ball and box tests leave, so read it
        // only when the result is true.
        distance = best;
        return found;
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = box.ToBoxLocal(origin);
        // A direction is only turned, not shifted by the box's centre as the origin is. With unit
        // axes its length is kept, so the values of t below are world distances.
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var he = box.HalfExtents;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = 0;
        var enterSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? he.X : i == 1 ? he.Y : he.Z;
            // The ray runs level with this pair of faces, and dividing would blow up. It misses if
            // it lies outside them; otherwise they set no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // Entering by the low face gives a normal along the negative axis. A ray going the
            // negative way enters by the high face, which shows as t1 > t2 and flips the sign.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            // The ray is in the box only once it is inside all three slabs, so the latest entry
            // gives the face that is hit, and the earliest exit ends the overlap.
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        if (tEnter < 0f || tEnter > maxDistance)
        {
            return false; // behind, too far, or starting inside
        }

        distance = tEnter;
        normal = box.BoxAxis(enterAxis) * enterSign;
        return true;
    }
}
