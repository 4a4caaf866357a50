namespace Tazzeri.Engine;

/// <summary>
/// A colour that varies over 0..1: colour keys and alpha keys, each sorted by time, blended linearly. Immutable
/// after construction, so one gradient can be shared; evaluate on any thread.
/// </summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _colorKeys;
    private readonly (float Time, float Alpha)[] _alphaKeys;

    /// <summary>A gradient from colour and alpha keys (times 0..1; order does not matter).</summary>
    public Gradient((float Time, Color Color)[] colorKeys, (float Time, float Alpha)[]? alphaKeys = null)
    {
        if (colorKeys.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one colour key.", nameof(colorKeys));
        }

        _colorKeys = [.. colorKeys];
        Array.Sort(_colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        _alphaKeys = alphaKeys is { Length: > 0 } ? [.. alphaKeys] : [(0f, 1f)];
        Array.Sort(_alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A two-key gradient from <paramref name="start"/> to <paramref name="end"/>, alpha included.</summary>
    public static Gradient Between(Color start, Color end) =>
        new([(0f, start.WithAlpha(1f)), (1f, end.WithAlpha(1f))], [(0f, start.A), (1f, end.A)]);

    /// <summary>A gradient that is one colour throughout.</summary>
    public static Gradient Solid(Color color) => Between(color, color);

    /// <summary>The colour keys in time order.</summary>
    public ReadOnlySpan<(float Time, Color Color)> ColorKeys => _colorKeys;

    /// <summary>The alpha keys in time order.</summary>
    public ReadOnlySpan<(float Time, float Alpha)> AlphaKeys => _alphaKeys;

    /// <summary>The colour at <paramref name="t"/> (clamped to 0..1). Does not allocate.</summary>
    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        return c.WithAlpha(EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        var (from, to, f) = KeySegment.Find<(float Time, Color Color), ColorKeyTime>(keys, t);
        return from == to ? keys[from].Color : Color.Lerp(keys[from].Color, keys[to].Color, f);
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        var (from, to, f) = KeySegment.Find<(float Time, float Alpha), AlphaKeyTime>(keys, t);
        return from == to ? keys[from].Alpha : keys[from].Alpha + (keys[to].Alpha - keys[from].Alpha) * f;
    }

    private readonly struct ColorKeyTime : IKeyTime<(float Time, Color Color)>
    {
        public static float Of(in (float Time, Color Color) key) => key.Time;
    }

    private readonly struct AlphaKeyTime : IKeyTime<(float Time, float Alpha)>
    {
        public static float Of(in (float Time, float Alpha) key) => key.Time;
    }
}
