/*
 * Checks rich text from tag parsing through line layout to the drawn label, and the event type
 * that UI listeners use. Describe and Lay turn spans and runs into short strings, so each case can
 * state its whole expected result in one line. Parsing uses size 10, white and not bold as its
 * base style, and the notation shows only what differs from that. The label tests go through a
 * UiFixture, since measuring and drawing depend on the world's font metrics and the window scale.
 */
namespace Tazzeri.Engine.Tests.Text;

public sealed class RichTextTests
{
    /// <summary>
    /// Joins the spans with bars and puts each changed style before its text: b for bold, s and a
    /// number for size, then the colour in hex. Alpha is added only when it is not 255, so
    /// half-transparent red reads FF000080.
    /// </summary>
    private static string Describe(string text, bool literal = false)
    {
        var spans = new List<TextSpan>();
        RichText.Parse(text, 10f, Color.White, false, literal, spans);
        return string.Join("|", spans.Select(s =>
        {
            if (s.IsLineBreak)
            {
                return "\\n";
            }

            var (r, g, b, a) = s.Color.ToBytes();
            var style = (s.Bold ? "b," : "") + (s.Size != 10f ? $"s{s.Size}," : "")
                        + (s.Color != Color.White ? $"{r:X2}{g:X2}{b:X2}{(a != 255 ? a.ToString("X2") : "")}," : "");
            return style.Length == 0 ? s.Text : $"{style}{s.Text}";
        }));
    }

    /// <summary>
    /// Closing an inner tag returns to the style around it, so y is still bold after the red x. A
    /// carriage return with a line feed makes one break, and a colour value may stand in quotes.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> c", "a |b,bold| c")]
    [InlineData("<color=yellow> Screen</color> : ", "FFFF00, Screen| : ")]
    [InlineData("Upgrade to Level <color=#F0E6D2>3</color>", "Upgrade to Level |F0E6D2,3")]
    [InlineData("<color=#FF000080>half</color>", "FF000080,half")]
    [InlineData("<color=\"red\">q</color>", "FF0000,q")]
    [InlineData("<size=20>big</size>", "s20,big")]
    [InlineData("<b><color=red>x</color>y</b>", "b,FF0000,x|b,y")]
    [InlineData("one\ntwo", "one|\\n|two")]
    [InlineData("a\r\nb", "a|\\n|b")]
    public void Tags_style_their_text(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// A tag that cannot be understood stays visible as typed, and so does a closing tag with
    /// nothing open to close. A valid tag that is never closed is no error: its style runs to the
    /// end of the text.
    /// </summary>
    [Theory]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>")]
    [InlineData("<b>open", "b,open")]
    [InlineData("<b", "<b")]
    public void Malformed_or_unknown_tags_show_as_text(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Literal_mode_never_interprets_tags()
    {
        Assert.Equal("<b>Player</b><color=red>", Describe("<b>Player</b><color=red>", literal: true));
    }

    /// <summary>
    /// Each text would change the line or lose characters if it were parsed as it stands, so it
    /// must be escaped before it is joined to styled text.
    /// </summary>
    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("<color=red>red</color>")]
    [InlineData("<<b>>")]
    [InlineData("a < b <<< c")]
    [InlineData("</color>")]
    public void Escaped_outside_text_shows_exactly_inside_a_styled_line(string outside)
    {
        Assert.Equal("FF0000,Name: |" + outside, Describe("<color=red>Name: </color>" + RichText.Escape(outside)));
    }

    private static List<TextRun> Lay(string text, float width, float height, Alignment alignment = Alignment.UpperLeft,
        HorizontalOverflow h = HorizontalOverflow.Wrap, VerticalOverflow v = VerticalOverflow.Overflow)
    {
        // Fallback metrics: 5 px per character at size 10 (5.5 bold), lines 12 px apart.
        var spans = new List<TextSpan>();
        var runs = new List<TextRun>();
        RichText.Parse(text, 10f, Color.White, false, false, spans);
        new TextLayout().Layout(spans, FixedAdvanceFontMetrics.Default, new TextLayoutSettings(width, height, alignment, h, v), runs);
        return runs;
    }

    /// <summary>
    /// Writes each run as its text, then x and y after an at sign, then b when bold.
    /// </summary>
    private static string Show(List<TextRun> runs) =>
        string.Join(" | ", runs.Select(r => $"{r.Text}@{r.Position.X},{r.Position.Y}{(r.Bold ? " b" : "")}"));

    /// <summary>
    /// A width of 40 holds 8 characters of 5 px, so "aaa bbb" (35 px) fits and c wraps, with the
    /// space at the break dropped. A word that is too long is cut at 8. Centred in 40 by 36, two
    /// lines of 12 start at (36 - 24) / 2 = 6 and the first at x (40 - 35) / 2 = 2.5. At the lower
    /// right, a height of 20 has room for one line, placed at 20 - 12 = 8. An empty line keeps its
    /// height, so b lands at 24.
    /// </summary>
    public static TheoryData<string, float, float, Alignment, HorizontalOverflow, VerticalOverflow, string> Layouts => new()
    {
        { "aaa bbb <b>c</b>", 40, 100, Alignment.UpperLeft, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, "aaa bbb@0,0 | c@0,12 b" },
        { "abcdefghij", 40, 100, Alignment.UpperLeft, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, "abcdefgh@0,0 | ij@0,12" },
        { "abcdefghij", 40, 100, Alignment.UpperLeft, HorizontalOverflow.Overflow, VerticalOverflow.Overflow, "abcdefghij@0,0" },
        { "aaa bbb c", 40, 36, Alignment.MiddleCenter, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, "aaa bbb@2.5,6 | c@17.5,18" },
        { "ab\ncd", 40, 20, Alignment.LowerRight, HorizontalOverflow.Wrap, VerticalOverflow.Truncate, "ab@30,8" },
        { "a\n\nb", 40, 100, Alignment.UpperLeft, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, "a@0,0 | b@0,24" },
        { "x <color=red>y</color> z", 100, 100, Alignment.UpperLeft, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, "x @0,0 | y@10,0 |  z@15,0" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_wraps_breaks_aligns_and_truncates(string text, float w, float h, Alignment a, HorizontalOverflow ho,
        VerticalOverflow vo, string expected) =>
        Assert.Equal(expected, Show(Lay(text.Replace("\\n", "\n"), w, h, a, ho, vo)));

    [Fact]
    public void A_label_reports_its_preferred_size_and_draws_its_runs_in_window_pixels()
    {
        using var ui = new UI.UiFixture(2560, 1440); // scale 2
        var label = ui.Add<Label>("L", new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(200, 50));
        label.FontSize = 10;
        label.Text = "Hello <b>you</b>";
        // "Hello " is 6 characters of 5 px and the bold "you" is 3 of 5.5 px.
        Assert.Equal(30 + 16.5f, label.PreferredWidth, 3);
        Assert.Equal(12f, label.PreferredHeight, 3);
        // The draw list is filled by a frame, so it is read only afterwards.
        ui.Frame();
        var texts = ui.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).ToArray();
        Assert.Equal(2, texts.Length);
        // Sizes double at scale 2: the 30 px run becomes 60 wide and the font 20 high. The label
        // is centred on (100, 100), so its left edge is 0 and its top is 125, or 250 in window
        // pixels. Window rectangles count from the top, hence 1440 - 250.
        Assert.Equal(new UiScreenRect(0, 1440 - 250, 60, 20), texts[0].Rect);
        Assert.Equal(20f, texts[0].FontSize);
        Assert.True(texts[1].Bold);
        Assert.Equal(60f, texts[1].Rect.X);
    }

    /// <summary>
    /// Makes every character as wide as the font size, twice the default advance, so the two
    /// metrics cannot be confused.
    /// </summary>
    private sealed class WideMetrics : IFontMetrics
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size;

        public float LineHeight(float size) => size * 2f;
    }

    [Fact]
    public void Labels_measure_with_the_metrics_the_host_sets()
    {
        using var ui = new UI.UiFixture();
        var label = ui.Add<Label>("L", new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(1000, 100));
        label.FontSize = 10;
        label.Text = "abc";
        Assert.Equal(15f, label.PreferredWidth);
        ui.World.SetService<IFontMetrics>(new WideMetrics());
        // The label was already measured once, so this also shows that it does not hold on to the
        // old width: 3 * 10 = 30 instead of 15.
        Assert.Equal(30f, label.PreferredWidth);
        Assert.Equal(20f, label.PreferredHeight);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        // The world must be bound here, because the listener's exception ends up in its log.
        using var w = new TestWorld();
        var e = new UiEvent<int>();
        var seen = new List<int>();
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(seen.Add);
        // Declared before it is assigned, because the lambda has to refer to itself.
        Action<int> remover = null!;
        remover = v => e.RemoveListener(remover); // removing itself while running takes effect next call
        e.AddListener(remover);
        e.Invoke(1);
        e.Invoke(2);
        // The thrower comes first, yet both values arrive. After the first call the remover is
        // gone, which leaves two listeners, and the thrower has failed once in each call.
        Assert.Equal([1, 2], seen);
        Assert.Equal(2, e.ListenerCount);
        Assert.Equal(2, w.Log.Count(l => l.Contains("boom")));
        Assert.IsType<UiEvent<int>>(((ICloneableState)e).CloneState());
        // A clone starts without listeners, so a copied object does not call back into the things
        // its source was wired to.
        Assert.Equal(0, ((UiEvent<int>)((ICloneableState)e).CloneState()).ListenerCount);
    }
}
