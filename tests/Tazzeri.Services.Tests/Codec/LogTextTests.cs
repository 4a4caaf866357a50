/*
 * Pins down how LogText makes outside text fit for a log line: Quote escapes it and wraps it in
 * single quotes, and Escape cuts long text.
 */
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Tests.Codec;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("room-1", "'room-1'")]
    [InlineData("a\nb", @"'a\nb'")]
    [InlineData("x\u001b[2Jy", @"'x\u001b[2Jy'")]
    [InlineData("it's \\", @"'it\'s \\'")]
    [InlineData("\r\t", @"'\r\t'")]
    [InlineData("ab\u202ecd", @"'ab\u202ecd'")]
    [InlineData("ok 😀", "'ok 😀'")]
    [InlineData("", "''")]
    public void Outside_text_is_quoted_with_every_control_and_quote_escaped(string text, string logged) =>
        Assert.Equal(logged, LogText.Quote(text));

    /// <summary>
    /// Attribute strings are stored as UTF-8, which cannot hold a lone surrogate, so this case
    /// builds its text at run time.
    /// </summary>
    [Fact]
    public void A_surrogate_outside_a_pair_is_escaped() =>
        Assert.Equal(@"'lone \ud800 half'", LogText.Quote("lone " + (char)0xd800 + " half"));

    [Fact]
    public void Long_text_is_cut()
    {
        var logged = LogText.Escape(new string('a', 5000));
        // The extra character is the ellipsis that marks the cut.
        Assert.Equal(LogText.MaxChars + 1, logged.Length);
        Assert.EndsWith("…", logged);
    }
}
