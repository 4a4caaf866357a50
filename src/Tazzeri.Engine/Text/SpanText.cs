using System.Globalization;

namespace Tazzeri.Engine;

/// <summary>
/// Writes text and numbers, with the invariant culture, into a caller's buffer for <see cref="Label.SetText"/>:
/// nothing is allocated (the span form of an interpolated string allocates once it is given a culture). What does not
/// fit is left off.
/// </summary>
public ref struct SpanText(Span<char> buffer)
{
    private readonly Span<char> _buffer = buffer;
    private int _length;

    /// <summary>What was written.</summary>
    public readonly ReadOnlySpan<char> Written => _buffer[.._length];

    /// <summary>Adds text.</summary>
    public SpanText Append(ReadOnlySpan<char> text)
    {
        var n = Math.Min(text.Length, _buffer.Length - _length);
        text[..n].CopyTo(_buffer[_length..]);
        _length += n;
        return this;
    }

    /// <summary>Adds a whole number.</summary>
    public SpanText Append(int value) => AppendNumber(value);

    /// <summary>Adds a number as its shortest round-trip text, as <see cref="double.ToString()"/> writes it.</summary>
    public SpanText Append(double value) => AppendNumber(value);

    /// <summary>Adds a number as its shortest round-trip text ("2750", "12.5").</summary>
    public SpanText Append(float value) => AppendNumber(value);

    private SpanText AppendNumber<T>(T value) where T : struct, ISpanFormattable
    {
        if (value.TryFormat(_buffer[_length..], out var n, default, CultureInfo.InvariantCulture))
        {
            _length += n;
        }

        return this;
    }
}
