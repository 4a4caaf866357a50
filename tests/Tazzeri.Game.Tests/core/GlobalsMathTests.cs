/*
 * Checks the static helpers in Globals: curve points, launch velocity, angle and time conversion,
 * and the default hero text. The functions are called directly with hand-computed expectations and
 * need no world or set-up.
 */
using System.Numerics;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

public sealed class GlobalsMathTests
{
    [Fact]
    public void Curve_without_offset_is_seven_even_steps_on_the_line()
    {
        var start = new Vector3(1, 0, 2);
        var end = new Vector3(7, 0, -4);

        var points = Globals.GetCurvePoints(start, end, Vector3.Zero);

        Assert.Equal(7, points.Length);
        for (var i = 0; i < 7; i++)
        {
            // Seven points make six intervals, so point i lies at i / 6 of the way; point 3 is the
            // middle.
            var expected = Vector3.Lerp(start, end, i / 6f);
            Assert.True(Vector3.Distance(expected, points[i]) < 1e-5f, $"point {i}: {points[i]} vs {expected}");
        }
    }

    [Fact]
    public void Curve_with_offset_starts_and_ends_on_the_points_and_bends_halfway()
    {
        var start = Vector3.Zero;
        var end = new Vector3(6, 0, 0);

        // The control point is the midpoint plus the offset, here (3, 4, 0). At one half the curve
        // gives 0.5 × (3, 4, 0) + 0.25 × (6, 0, 0) = (3, 2, 0).
        var points = Globals.GetCurvePoints(start, end, new Vector3(0, 4, 0));

        Assert.Equal(start, points[0]);
        Assert.Equal(end, points[6]);
        // At t = 1/2 the quadratic curve is half way to the control point's offset.
        Assert.Equal(new Vector3(3, 2, 0), points[3]);
    }

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a derived exception would fail this test.
    /// </summary>
    [Fact]
    public void Curve_buffer_must_hold_seven_points() =>
        Assert.Throws<ArgumentException>(() => Globals.GetCurvePoints(Vector3.Zero, Vector3.One, Vector3.Zero, new Vector3[6]));

    [Fact]
    public void Launch_velocity_uses_point_six_of_gravity()
    {
        // Distance over 2 seconds gives X = 4 / 2 and Z = -2 / 2. Y adds the lift against gravity:
        // 0.5 + 11.772 = 12.272.
        var v = Globals.GetVelocity(new Vector3(4, 1, -2), new Vector3(0, 0, 0), 2f, -9.81f);

        Assert.Equal(2f, v.X, 5);
        Assert.Equal(-1f, v.Z, 5);
        Assert.Equal(0.5f + 0.6f * 9.81f * 2f, v.Y, 4);
    }

    [Fact]
    public void Angles_convert_both_ways()
    {
        Assert.Equal(180.0, Globals.RadianToDegree(Math.PI), 10);
        Assert.Equal(Math.PI / 2, Globals.DegreeToRadian(90f), 6);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1_609_459_200_123L)]
    [InlineData(-86_400_000L)]
    public void Unix_milliseconds_round_trip_as_utc(long ms)
    {
        // The samples are the epoch, a time with 123 odd milliseconds that must survive, and one
        // day before 1970.
        var time = Globals.UnixTimetoUTC(ms);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.Equal(ms, Globals.UTCtoUnix(time));
    }

    [Fact]
    public void Out_of_range_backend_times_clamp_instead_of_throwing()
    {
        // Only the date is compared at the upper end, so the clamp need not reach the very last
        // tick.
        Assert.Equal(DateTime.MaxValue.Date, Globals.UnixTimetoUTC(long.MaxValue).Date);
        Assert.Equal(DateTime.MinValue, Globals.UnixTimetoUTC(long.MinValue));
    }

    [Fact]
    public void Default_hero_list_is_the_compact_registration_text() =>
        Assert.Equal("""{"list":[{"heroId":0,"level":1,"free":false}]}""", Globals.DefaultHeroDataToString());
}
