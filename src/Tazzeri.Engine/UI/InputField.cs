namespace Tazzeri.Engine;

/// <summary>What characters a text field accepts.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}

/// <summary>Single line (Enter ends the edit) or several (Enter breaks the line).</summary>
public enum LineType
{
    SingleLine,
    MultiLineNewline,
}

/// <summary>
/// A text field. A press on it takes the keyboard focus; typed characters are checked against
/// <see cref="ContentType"/> and <see cref="CharacterLimit"/>; Backspace and Delete remove one character per
/// press or host repeat; Left, Right, Home and End move the caret; Ctrl+V pastes the clipboard (filtered like
/// typing); Enter ends a single-line edit, Escape ends any. The shown label never interprets tags, and a
/// password shows one <see cref="AsteriskChar"/> per character. Use on the world's thread.
/// </summary>
public sealed class InputField : Selectable, IFocusable, IPointerClickHandler
{
    private string _text = string.Empty;
    private int _caret;
    private bool _focused;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Accepted characters (Password also masks).</summary>
    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Single or multi-line.</summary>
    public LineType LineType { get; set; } = LineType.SingleLine;

    /// <summary>Masks the shown text (also implied by <see cref="ContentType.Password"/> and <see cref="ContentType.Pin"/> when set).</summary>
    public bool IsPassword { get; set; }

    /// <summary>The mask character.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Listeners of every change of the text.</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Listeners of the end of an edit (focus lost, Enter, Escape), with the text.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Listeners of the field taking the focus, with the text.</summary>
    public UiEvent<string> OnSelect { get; private set; } = new();

    /// <summary>True while the field has the keyboard focus.</summary>
    public bool IsFocused => _focused;

    /// <summary>Caret index into <see cref="Text"/>, 0 to its length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it cuts it to the limit, notifies listeners when it changed and keeps the caret inside.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without calling listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Gives this field the keyboard focus.</summary>
    public void ActivateInputField() => UiSystem.For(World).SetFocus(this);

    /// <summary>Takes the focus away (ends the edit).</summary>
    public void DeactivateInputField()
    {
        var ui = UiSystem.For(World);
        if (ReferenceEquals(ui.Focused, this))
        {
            ui.SetFocus(null);
        }
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData e)
    {
    }

    /// <inheritdoc/>
    void IFocusable.OnFocus()
    {
        if (!IsInteractable())
        {
            UiSystem.For(World).SetFocus(null);
            return;
        }

        _focused = true;
        _caret = _text.Length;
        UpdateLabel();
        OnSelect.Invoke(_text);
    }

    /// <inheritdoc/>
    void IFocusable.OnFocusLost()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    /// <inheritdoc/>
    void IFocusable.OnKeyboard(InputState input)
    {
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        var typed = input.TypedText;
        if (typed.Length > 0 && !input.ControlHeld)
        {
            Insert(typed);
        }

        var keys = input.EditKeys;
        for (var i = 0; i < keys.Count && _focused; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when _caret > 0:
                    _caret--;
                    SetText(_text.Remove(_caret, 1), true, keepCaret: true);
                    break;
                case Key.Delete when _caret < _text.Length:
                    SetText(_text.Remove(_caret, 1), true, keepCaret: true);
                    break;
                case Key.Left:
                    CaretPosition = _caret - 1;
                    break;
                case Key.Right:
                    CaretPosition = _caret + 1;
                    break;
                case Key.Home:
                    CaretPosition = 0;
                    break;
                case Key.End:
                    CaretPosition = _text.Length;
                    break;
                case Key.V when input.ControlHeld:
                    if (input.ReadClipboard() is { Length: > 0 } clip)
                    {
                        Insert(clip);
                    }

                    break;
                case Key.Enter when LineType == LineType.MultiLineNewline:
                    Insert("\n");
                    break;
                case Key.Enter:
                case Key.Escape:
                    DeactivateInputField();
                    break;
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateLabel();
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => _focused = false;

    /// <summary>Inserts text at the caret as if typed: characters that are not accepted and those past the limit are dropped.</summary>
    public void Insert(string text)
    {
        var sb = new System.Text.StringBuilder(_text.Length + text.Length);
        sb.Append(_text, 0, _caret);
        var caret = _caret;
        foreach (var c in text)
        {
            if (CharacterLimit > 0 && sb.Length + (_text.Length - _caret) >= CharacterLimit)
            {
                break;
            }

            if (Accepts(c, sb, caret))
            {
                sb.Append(c);
                caret++;
            }
        }

        if (caret == _caret)
        {
            return;
        }

        sb.Append(_text, _caret, _text.Length - _caret);
        _caret = caret;
        SetText(sb.ToString(), true, keepCaret: true);
    }

    private bool Accepts(char c, System.Text.StringBuilder before, int position)
    {
        if (c == '\n')
        {
            return LineType == LineType.MultiLineNewline;
        }

        if (char.IsControl(c))
        {
            return false;
        }

        var current = before.ToString();
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !_text.Contains('-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !_text.Contains('-'))
                                         || (c == '.' && !current.Contains('.') && !_text.Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
            ContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c),
            _ => true,
        };
    }

    private void SetText(string? value, bool notify, bool keepCaret = false)
    {
        value ??= string.Empty;
        if (LineType == LineType.SingleLine && value.Contains('\n'))
        {
            value = value.Replace("\r", string.Empty).Replace('\n', ' ');
        }

        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (!keepCaret)
        {
            _caret = Math.Min(_caret, value.Length);
        }

        if (value == _text)
        {
            UpdateLabel();
            return;
        }

        _text = value;
        _caret = Math.Clamp(_caret, 0, value.Length);
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private bool Masked => IsPassword || ContentType == ContentType.Password;

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => Masked ? new string(AsteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (TextComponent is { } label)
        {
            label.RichText = false;
            label.Text = DisplayText;
            label.CaretIndex = _focused ? _caret : -1;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
