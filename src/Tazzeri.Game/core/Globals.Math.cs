using System.Numerics;
using Tazzeri.Game.Backend;

namespace Tazzeri.Game.Core;

/// <summary>Shared helpers. This part holds the ones that need no engine; all are pure and thread-safe.</summary>
public static partial class Globals
{
    /// <summary>Number of points that <see cref="GetCurvePoints(Vector3, Vector3, Vector3)"/> gives.</summary>
    public const int CurvePointCount = 7;

    private const double RadiansToDegrees = 57.29577951308232;

    /// <summary>
    /// Seven points of the quadratic curve from <paramref name="startPoint"/> to <paramref name="endPoint"/>
    /// whose control point is their midpoint moved by <paramref name="CenterOffset"/>; element 0 is the start,
    /// element 6 the end.
    /// </summary>
    public static Vector3[] GetCurvePoints(Vector3 startPoint, Vector3 endPoint, Vector3 CenterOffset)
    {
        var points = new Vector3[CurvePointCount];
        GetCurvePoints(startPoint, endPoint, CenterOffset, points);
        return points;
    }

    /// <summary>The same seven points written into <paramref name="points"/> (at least 7 long), without allocating.</summary>
    public static void GetCurvePoints(Vector3 startPoint, Vector3 endPoint, Vector3 CenterOffset, Span<Vector3> points)
    {
        if (points.Length < CurvePointCount)
        {
            throw new ArgumentException($"The buffer needs room for {CurvePointCount} points.", nameof(points));
        }
        var control = (startPoint + endPoint) / 2f + CenterOffset;
        for (var i = 0; i < CurvePointCount; i++)
        {
            points[i] = CalculateBezierPoint(i / (float)(CurvePointCount - 1), startPoint, control, endPoint);
        }
    }

    /// <summary>The quadratic Bezier point (1−t)²·p0 + 2(1−t)t·p1 + t²·p2.</summary>
    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>
    /// The launch velocity that carries a body from <paramref name="originPos"/> to <paramref name="target"/>
    /// in <paramref name="time"/> seconds under the vertical gravity <paramref name="gravityY"/>: the horizontal
    /// difference over the time, and vertically (Δy)/time + 0.6·|g|·time.
    /// </summary>
    public static Vector3 GetVelocity(Vector3 target, Vector3 originPos, float time, float gravityY)
    {
        var horizontal = new Vector3(target.X - originPos.X, 0, target.Z - originPos.Z) / time;
        horizontal.Y = (target.Y - originPos.Y) / time + 0.6f * MathF.Abs(gravityY) * time;
        return horizontal;
    }

    public static double RadianToDegree(double angle) => angle * RadiansToDegrees;

    /// <summary>Degrees to radians, in single precision.</summary>
    public static double DegreeToRadian(float angle) => angle * MathF.PI / 180f;

    /// <summary>
    /// Milliseconds since 1970-01-01 UTC as a UTC date and time. Values beyond the calendar's range read as its
    /// first or last instant instead of failing.
    /// </summary>
    public static DateTime UnixTimetoUTC(long ticks)
    {
        var maxMs = (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
        var minMs = -(DateTime.UnixEpoch.Ticks / TimeSpan.TicksPerMillisecond);
        var ms = Math.Clamp(ticks, minMs, maxMs);
        return DateTime.UnixEpoch.AddTicks(ms * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>A date and time, taken as UTC whatever its kind, in milliseconds since 1970-01-01 UTC.</summary>
    public static long UTCtoUnix(DateTime time) =>
        (time.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// The starting hero list sent at registration: {"list":[{"heroId":0,"level":1,"free":false}]} for the
    /// default heroes, compact.
    /// </summary>
    public static string DefaultHeroDataToString() =>
        JsonRecordMapper.ToJson(HeroCollection.Starting(Constant.DEFAULT_HEROES));
}
