/*
 * Turns a tween's linear progress into eased progress, keeping no state between calls. Evaluate
 * clamps its input and picks one formula per Ease member; the bounce members share OutBounce,
 * mirrored or squeezed into halves. Tween.Step passes in the progress of the current cycle and
 * Tween.ApplyEnd passes 0 or 1, so a curve must meet those ends, within float rounding, for a
 * tween to finish on its end value.
 */
namespace Tazzeri.Engine;

/// <summary>The shape of a tween's progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Ease functions: progress 0..1 in, eased progress out (back and elastic overshoot).</summary>
public static class Easing
{
    /// <summary>
    /// Sets the overshoot: OutBack peaks near 1.1 at t = 0.58 before settling on 1.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    /// <summary>The eased value of progress <paramref name="t"/> (clamped to 0..1 first).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                var u = t - 1f;
                return (u * u * u) + 1f;
            }

            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f + (MathF.Pow((2f * t) - 2f, 3f) / 2f);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: return t * t * (((Back + 1f) * t) - Back);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (u * u * (((Back + 1f) * u) + Back));
            }

            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((((BackInOut + 1f) * 2f) * t) - BackInOut) / 2f
                    : ((MathF.Pow((2f * t) - 2f, 2f) * (((BackInOut + 1f) * ((t * 2f) - 2f)) + BackInOut)) + 2f) / 2f;
            case Ease.InElastic:
                // The ends return early because the formula misses them slightly: at t = 0 it
                // would give about -0.0005.
                return t is 0f or 1f ? t : -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return t is 0f or 1f ? t : (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * MathF.PI / 3f))) + 1f;
            case Ease.InOutElastic:
            {
                if (t is 0f or 1f)
                {
                    return t;
                }

                const float c = 2f * MathF.PI / 4.5f;
                // Both halves give 0.5 at t = 0.5, where the power is 1 and the sine is -1, so the
                // curve joins without a jump.
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * c)) / 2f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * c) / 2f) + 1f;
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            // Linear lands here, as does a value outside the enum.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature. Since n equals d * d, the first reaches 1 at t = 1 / d,
    /// and neighbours meet at 1. Changing one constant alone breaks those joins.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Centres the arc on its lowest point, so t = 0.5 gives about 0.766.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
