using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// A text label. With <see cref="RichText"/> on, the tags of <see cref="Engine.RichText"/> style parts of the text;
/// turn it off for text from outside (names, chat) so it is always shown literally. Lays itself out with the
/// world's <see cref="IFontMetrics"/> only after its text, style or rectangle changed.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private readonly List<TextSpan> _spans = [];
    private readonly List<TextRun> _runs = [];
    private TextLayout? _layout;
    private string _text = string.Empty;
    private char[]? _chars;
    private int _charCount;
    private bool _charsNewer;
    private float _fontSize = 14f;
    private bool _bold;
    private bool _richText = true;
    private Alignment _alignment = Alignment.UpperLeft;
    private HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    private VerticalOverflow _verticalOverflow = VerticalOverflow.Truncate;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private Vector2 _laidOutSize = new(float.NaN, float.NaN);
    private IFontMetrics? _laidOutMetrics;
    private float _preferredWidth;
    private float _preferredHeight;

    /// <summary>The text (null is stored as empty).</summary>
    public string Text
    {
        get
        {
            if (_charsNewer)
            {
                _charsNewer = false;
                _text = new string(_chars!, 0, _charCount);
            }

            return _text;
        }

        set
        {
            var text = value ?? string.Empty;
            if (_charsNewer)
            {
                // The characters set last are what the label shows: compare against those.
                _charsNewer = false;
                _text = text;
                Changed();
                return;
            }

            Set(ref _text, text);
        }
    }

    /// <summary>
    /// Sets the text from characters (a number formatted into a span) without a string of the caller's: the label
    /// copies them and makes its string only when <see cref="Text"/> is read or the label is laid out, so a label
    /// that changes each frame while nobody draws it (the headless host) allocates nothing once its buffer has grown.
    /// The same characters again change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        var shown = _charsNewer ? _chars.AsSpan(0, _charCount) : _text.AsSpan();
        if (shown.SequenceEqual(text))
        {
            return;
        }

        ReserveText(text.Length);
        text.CopyTo(_chars);
        _charCount = text.Length;
        _charsNewer = true;
        Changed();
    }

    /// <summary>
    /// Makes room for <paramref name="length"/> characters (at least 16) for <see cref="SetText(ReadOnlySpan{char})"/>,
    /// so a label that will show numbers (a bar made with its hero) allocates nothing when it first changes in play.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_chars))]
    public void ReserveText(int length)
    {
        if (_chars is null || _chars.Length < length)
        {
            var chars = new char[Math.Max(16, length)];
            if (_charsNewer)
            {
                _chars.AsSpan(0, _charCount).CopyTo(chars);
            }

            _chars = chars;
        }
    }

    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value > 0f && float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Bold for the whole label.</summary>
    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }

    /// <summary>Interpret tags; off shows the text exactly as it is.</summary>
    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Where the text sits in the rectangle.</summary>
    public Alignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Wrap or run past the right edge.</summary>
    public HorizontalOverflow HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    /// <summary>Truncate or run past the bottom edge.</summary>
    public VerticalOverflow VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value > 0f && float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Index of a text caret to draw (a focused text field), or -1 for none.</summary>
    public int CaretIndex { get; set; } = -1;

    /// <summary>The laid-out runs for the current rectangle (positions from the rectangle's top-left, +Y down).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            return _runs;
        }
    }

    /// <summary>Width of the text on one line (no wrapping), in canvas pixels.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width, in canvas pixels.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return _preferredHeight;
        }
    }

    float ILayoutElement.MinWidth => 0f;

    float ILayoutElement.MinHeight => 0f;

    float ILayoutElement.FlexibleWidth => -1f;

    float ILayoutElement.FlexibleHeight => -1f;

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        // The copy lays itself out again with its own buffers.
        _dirty = true;
        _layout = null;
        _laidOutMetrics = null;
    }

    internal override void Populate(UiDrawList list, float alpha, float screenHeight)
    {
        EnsureLayout();
        if (_runs.Count == 0 && CaretIndex < 0)
        {
            return;
        }

        ref var first = ref list.Add(UiDrawKind.Text);
        var scale = Place(ref first, screenHeight);
        var top = first.Rect;
        var pivot = first.Pivot;
        var rotation = first.Rotation;
        list.RemoveLast();
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            ref var c = ref list.Add(UiDrawKind.Text);
            c.Source = this;
            c.Pivot = pivot;
            c.Rotation = rotation;
            c.Rect = new UiScreenRect(top.X + (run.Position.X * scale.X), top.Y + (run.Position.Y * scale.Y),
                run.Width * scale.X, run.Size * scale.Y);
            c.Text = run.Text;
            c.FontSize = run.Size * scale.Y;
            c.Bold = run.Bold;
            c.Color = DrawColor(run.ColorFromTag ? run.Color : Color, alpha);
        }

        if (CaretIndex >= 0 && ((int)(World.Time.UnscaledTime * 2f) & 1) == 0)
        {
            var caret = CaretPoint(CaretIndex);
            ref var c = ref list.Add(UiDrawKind.Image);
            c.Source = this;
            c.Pivot = pivot;
            c.Rotation = rotation;
            c.Rect = new UiScreenRect(top.X + (caret.X * scale.X), top.Y + (caret.Y * scale.Y), MathF.Max(1f, scale.X * 1.5f),
                _fontSize * 1.2f * scale.Y);
            c.Color = DrawColor(Color, alpha);
        }
    }

    /// <summary>Top of the caret before character <paramref name="index"/>, from the rectangle's top-left.</summary>
    public Vector2 CaretPoint(int index)
    {
        EnsureLayout();
        var text = Text;
        var metrics = FixedAdvanceFontMetrics.For(World);
        var consumed = 0;
        var lastY = float.NaN;
        var at = new Vector2(0f, 0f);
        foreach (var run in _runs)
        {
            if (!float.IsNaN(lastY) && run.Position.Y != lastY && consumed < text.Length
                && (text[consumed] == '\n' || text[consumed] == ' '))
            {
                consumed++; // the line break or the space dropped at a wrap
            }

            lastY = run.Position.Y;
            if (index <= consumed + run.Text.Length)
            {
                var within = Math.Max(0, index - consumed);
                return new Vector2(run.Position.X + metrics.MeasureWidth(run.Text.AsSpan(0, within), run.Size, run.Bold),
                    run.Position.Y);
            }

            consumed += run.Text.Length;
            at = new Vector2(run.Position.X + run.Width, run.Position.Y);
        }

        return at;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (GameObject is not null && Exists)
        {
            LayoutChanged();
        }
    }

    private void EnsureLayout()
    {
        var metrics = FixedAdvanceFontMetrics.For(World);
        var size = RectTransform.Size;
        if (!_dirty && size == _laidOutSize && ReferenceEquals(metrics, _laidOutMetrics))
        {
            return;
        }

        _dirty = false;
        _laidOutSize = size;
        _laidOutMetrics = metrics;
        _layout ??= new TextLayout();
        _spans.Clear();
        Engine.RichText.Parse(Text, _fontSize, Color.White, _bold, !_richText, _spans);

        // Preferred width: one line per line break, no wrapping.
        _layout.Layout(_spans, metrics, new TextLayoutSettings(0f, 0f, _alignment, HorizontalOverflow.Overflow,
            VerticalOverflow.Overflow, _lineSpacing), _runs);
        _preferredWidth = _layout.PreferredWidth;
        _layout.Layout(_spans, metrics, new TextLayoutSettings(size.X, size.Y, _alignment, _horizontalOverflow,
            _verticalOverflow, _lineSpacing), _runs);
        _preferredHeight = _layout.PreferredHeight;
    }
}
