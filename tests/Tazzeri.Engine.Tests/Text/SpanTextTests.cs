/*
 * Checks that SpanText writes strings, integers and floats into a buffer the caller supplies, with
 * the same text under any thread culture, no heap allocation, and a defined cut when the buffer is
 * full.
 */
using System.Globalization;

namespace Tazzeri.Engine.Tests.Text;

public sealed class SpanTextTests
{
    [Fact]
    public void Numbers_are_written_with_the_invariant_culture_without_allocating_and_what_does_not_fit_is_left_off()
    {
        var culture = CultureInfo.CurrentCulture;
        // German number format uses a decimal comma, so 3000.5 would read "3000,5" if the writer
        // followed the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Span<char> buffer = stackalloc char[32];
            Assert.Equal("2750/3000.5", new SpanText(buffer).Append(2750).Append("/").Append(3000.5f).Written.ToString());
            Assert.Equal("Crit -12", new SpanText(buffer).Append("Crit ").Append(-12).Written.ToString());

            var before = GC.GetAllocatedBytesForCurrentThread();
            var length = 0;
            for (var i = 0; i < 100; i++)
            {
                // Only Length is read here, because a ToString would itself allocate and spoil the
                // measurement.
                length += new SpanText(buffer).Append(i).Append("ms").Append(i * 0.5f).Written.Length;
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(length > 0);

            // Too long: the text is cut at the buffer, a number that does not fit is left out whole.
            Span<char> small = stackalloc char[6];
            // "Crit " takes five of the six characters, which leaves one for the three digits of
            // 123.
            Assert.Equal("Crit ", new SpanText(small).Append("Crit ").Append(123).Written.ToString());
            Assert.Equal("abcdef", new SpanText(small).Append("abcdefgh").Append(1).Written.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
