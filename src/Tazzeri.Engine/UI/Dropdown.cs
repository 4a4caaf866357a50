namespace Tazzeri.Engine;

/// <summary>One choice of a drop-down.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A drop-down: a click opens a list made from <see cref="Template"/> (an inactive child holding one item with a
/// <see cref="Toggle"/> and a <see cref="Label"/>, copied once per option) over a full-window blocker; a click
/// on an item chooses it, a click on the blocker closes the list. Use on the world's thread.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    /// <summary>The choices, in order.</summary>
    public List<DropdownOption> Options { get; private set; } = [];

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Shows the chosen option's picture.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>The inactive list template.</summary>
    public RectTransform? Template { get; set; }

    /// <summary>The item inside the template that is copied per option (has a <see cref="Toggle"/>).</summary>
    public Toggle? ItemTemplate { get; set; }

    /// <summary>The label of the item template.</summary>
    public Label? ItemText { get; set; }

    /// <summary>Listeners of a change of the chosen index.</summary>
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is { Exists: true };

    /// <summary>The chosen index (clamped to the options; -1 with none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the value without calling listeners.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Adds choices.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            Options.Add(new DropdownOption(t));
        }

        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null)
        {
            CaptionText.Text = option?.Text ?? string.Empty;
        }

        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            if (IsExpanded)
            {
                Hide();
            }
            else
            {
                Show();
            }
        }
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || Template is null || ItemTemplate is null)
        {
            return;
        }

        var canvas = GetComponentInParent<Canvas>();
        var root = canvas?.Transform ?? Transform.Root;
        var baseOrder = canvas?.SortOrder ?? 0;
        _blocker = UI.CreateObject("Blocker", root);
        _blocker.Rect().StretchToParent();
        var blockerCanvas = _blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortOrder = baseOrder + 29999;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var list = GameObject.Instantiate(Template.GameObject, Template.Parent);
        list.Name = "Dropdown List";
        _list = list;
        var itemPath = PathBelow(Template, ItemTemplate.Transform);
        var item = itemPath is null ? null : list.Transform.Find(itemPath)?.GameObject;
        if (item is null)
        {
            throw new InvalidOperationException("The drop-down's item template must be inside its list template.");
        }

        var textPath = ItemText is null ? null : PathBelow(ItemTemplate.Transform, ItemText.Transform);
        var itemParent = item.Transform.Parent!;
        for (var i = 0; i < Options.Count; i++)
        {
            var row = GameObject.Instantiate(item, itemParent);
            row.Name = $"Item {i}: {Options[i].Text}";
            row.SetActive(true);
            var toggle = row.GetComponent<Toggle>()!;
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(i == _value);
            if (textPath is not null && (textPath.Length == 0 ? row.Transform : row.Transform.Find(textPath)) is { } t
                && t.GameObject.GetComponent<Label>() is { } label)
            {
                label.Text = Options[i].Text;
            }

            var index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }

        item.SetActive(false);

        // The list is drawn on top of the blocker, which covers everything else.
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = baseOrder + 30000;
        list.SetActive(true);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is not null)
        {
            GameObject.DestroyImmediate(_list);
            _list = null;
        }

        if (_blocker is not null)
        {
            GameObject.DestroyImmediate(_blocker);
            _blocker = null;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        Options = [.. Options];
        _list = null;
        _blocker = null;
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value)
        {
            RefreshShownValue();
            return;
        }

        _value = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private static string? PathBelow(Transform ancestor, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                parts.Reverse();
                return string.Join('/', parts);
            }

            parts.Add(p.GameObject.Name);
        }

        return null;
    }
}
