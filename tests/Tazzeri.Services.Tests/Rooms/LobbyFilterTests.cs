/*
 * Pins down how LobbyFilter treats the SQL-like text that selects rooms in a lobby. Accepted
 * filters are parsed and evaluated against one fixed property table, while malformed, oversized or
 * too deeply nested text must throw FilterException from Parse, before matching is reached.
 */
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class LobbyFilterTests
{
    /// <summary>
    /// The value types matter as well as the numbers: C3 is a byte yet must equal the literal 1,
    /// and C2 holds a quote. C9 is absent, and comparing it with 0 must give false instead of an
    /// error.
    /// </summary>
    private static readonly PropertyTable Room = new() { ["C0"] = 5, ["C1"] = 2, ["C2"] = "it's", ["C3"] = (byte)1 };

    /// <summary>
    /// A doubled quote stands for one quote inside a literal, so the last case compares C2 with the
    /// single string x' OR '1'='1 and is false; the OR never becomes an operator.
    /// </summary>
    [Theory]
    [InlineData("C0 BETWEEN 4 AND 6 AND C1 = 2", true)]
    [InlineData("C0 BETWEEN 5 AND 5 AND C1 = 2", true)]
    [InlineData("C0 BETWEEN 6 AND 9 AND C1 = 2", false)]
    [InlineData("C1 = 2", true)]
    [InlineData("C1 = 3", false)]
    [InlineData("c1 = 2", false)]
    [InlineData("C0 > 4 and C0 < 6", true)]
    [InlineData("C0 >= 6 OR C1 <= 2", true)]
    [InlineData("C0 <> 5", false)]
    [InlineData("C0 != 4", true)]
    [InlineData("NOT (C1 = 3)", true)]
    [InlineData("(C1 = 3 OR C1 = 2) AND C0 = 5", true)]
    [InlineData("C1 = 3 OR C1 = 2 AND C0 = 6", false)]
    [InlineData("C2 = 'it''s'", true)]
    [InlineData("C2 = 5", false)]
    [InlineData("C3 = 1", true)]
    [InlineData("C9 = 0", false)]
    [InlineData("C0 = -5", false)]
    [InlineData("5 = C0", true)]
    [InlineData("C2 = 'x'' OR ''1''=''1'", false)]
    public void Valid_filters_match_as_written(string filter, bool expected) =>
        Assert.Equal(expected, LobbyFilter.Parse(filter).Matches(Room));

    [Theory]
    [InlineData("")]
    [InlineData("C0")]
    [InlineData("C0 =")]
    [InlineData("C0 = 1 AND")]
    [InlineData("C0 BETWEEN 1")]
    [InlineData("C0 BETWEEN 1 OR 2")]
    [InlineData("C0 == 1")]
    [InlineData("C0 = 1; DROP TABLE rooms")]
    [InlineData("C0 = 1 -- comment")]
    [InlineData("C0 = 1 /* x */")]
    [InlineData("C2 = 'unterminated")]
    [InlineData("C0 = 1.5")]
    [InlineData("C0 = 99999999999999999999")]
    [InlineData("C0 IN (1, 2)")]
    [InlineData("C0 LIKE '%'")]
    [InlineData("(C0 = 1")]
    [InlineData("C0 = 1)")]
    [InlineData("C0 = \"1\"")]
    [InlineData("C0 = 1 UNION SELECT 1")]
    [InlineData("!C0")]
    public void Invalid_or_injection_like_filters_are_refused(string filter) =>
        Assert.Throws<FilterException>(() => LobbyFilter.Parse(filter));

    [Fact]
    public void Overlong_and_overly_nested_filters_are_refused()
    {
        Assert.Throws<FilterException>(() => LobbyFilter.Parse(new string(' ', LobbyFilter.MaxLength + 1)));
        // The parentheses balance, so the refusal has to come from the 40 levels of nesting and
        // not from a missing bracket.
        Assert.Throws<FilterException>(() => LobbyFilter.Parse(new string('(', 40) + "C0 = 1" + new string(')', 40)));
    }
}
