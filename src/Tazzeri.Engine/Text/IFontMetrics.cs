namespace Tazzeri.Engine;

/// <summary>
/// Measures text for layout. The window supplies one backed by the shipped font
/// (<c>world.SetService&lt;IFontMetrics&gt;(metrics)</c>); without it, layout uses
/// <see cref="FixedAdvanceFontMetrics"/> so headless runs lay out the same way every time.
/// Called on the world's thread while labels lay themselves out (only after a change, not every frame).
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width of a run of text on one line, in the same units as <paramref name="size"/> (canvas pixels).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Distance from one line's top to the next line's top at a font size.</summary>
    float LineHeight(float size);
}

/// <summary>
/// Every character advances by a fixed share of the size (bold a little more), lines are 1.2 sizes apart.
/// Stateless and thread-safe.
/// </summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    /// <summary>The shared instance with the default proportions.</summary>
    public static FixedAdvanceFontMetrics Default { get; } = new();

    /// <summary>Advance of one character as a share of the size.</summary>
    public float Advance { get; init; } = 0.5f;

    /// <summary>Advance of one bold character as a share of the size.</summary>
    public float BoldAdvance { get; init; } = 0.55f;

    /// <summary>Line height as a share of the size.</summary>
    public float LineSpacing { get; init; } = 1.2f;

    /// <summary>The metrics of a world: the one the host set, or the default.</summary>
    public static IFontMetrics For(World world) => world.GetService<IFontMetrics>() ?? Default;

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? BoldAdvance : Advance);

    /// <inheritdoc/>
    public float LineHeight(float size) => size * LineSpacing;
}
