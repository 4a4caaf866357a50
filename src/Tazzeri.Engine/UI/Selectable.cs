namespace Tazzeri.Engine;

/// <summary>The tints of a control's states, multiplied into its target graphic.</summary>
public readonly record struct ColorBlock(Color Normal, Color Pressed, Color Disabled)
{
    /// <summary>White, a light grey when pressed, a half-transparent grey when disabled.</summary>
    public static ColorBlock Default => new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the controls: an interactable switch (also off when a <see cref="CanvasGroup"/> above forbids
/// interaction), a pressed state and a colour tint of its target graphic per state. Use on the world's thread.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _targetChosen;
    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>Whether the control reacts to input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            ApplyTint();
        }
    }

    /// <summary>The graphic the state tint goes on (by default the graphic on the same object).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null && _targetGraphic != value)
            {
                _targetGraphic.StateTint = Color.White;
            }

            _targetGraphic = value;
            _targetChosen = true;
            ApplyTint();
        }
    }

    /// <summary>The tint per state.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyTint();
        }
    }

    /// <summary>True while a press on the control is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when the control and every group above allow interaction.</summary>
    public bool IsInteractable() => _interactable && Exists && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <inheritdoc/>
    protected internal override void OnCreated() => _targetGraphic ??= GetComponent<Graphic>();

    /// <inheritdoc/>
    protected internal override void OnEnabled() => ApplyTint();

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        IsPressed = false;
        ApplyTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsPressed = true;
            ApplyTint();
        }
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyTint();
    }

    /// <summary>Puts the tint of the current state on the target graphic.</summary>
    protected void ApplyTint()
    {
        // The graphic may be added after the control.
        if (!_targetChosen)
        {
            _targetGraphic ??= Exists ? GetComponent<Graphic>() : null;
        }

        if (_targetGraphic is null)
        {
            return;
        }

        var usable = _interactable && (!Exists || CanvasGroup.AllowsInteraction(Transform));
        _targetGraphic.StateTint = !usable ? _colors.Disabled : IsPressed ? _colors.Pressed : _colors.Normal;
    }

    internal void RefreshTint() => ApplyTint();
}

/// <summary>A button: a click (press and release on it) invokes <see cref="OnClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners of the click.</summary>
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button from code (a script driver, a key binding) when it is interactable.</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData e) => Click();
}

/// <summary>
/// An on/off switch. In a <see cref="ToggleGroup"/> at most one is on (exactly one unless the group allows all
/// off). <see cref="OnValueChanged"/> runs after every change of <see cref="IsOn"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Listeners of a change, with the new value.</summary>
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
            {
                _group?.NotifyOn(this);
            }
        }
    }

    /// <summary>On or off; setting it notifies listeners when it changed.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without calling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowGraphic();
    }

    /// <inheritdoc/>
    protected internal override void OnDestroyed() => _group?.Unregister(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        // A copy in a group joins it switched off, so copying a row never turns the original off.
        var group = _group;
        _group = null;
        if (group is not null && group.Exists)
        {
            _isOn = false;
            Group = group;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        if (!value && _group is { AllowSwitchOff: false } && _group.IsOnlyOn(this) && notify)
        {
            return; // the last one on in a group that must keep one on
        }

        _isOn = value;
        ShowGraphic();
        if (value)
        {
            _group?.NotifyOn(this);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = _isOn;
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether the one toggle that is on may be switched off by a click.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Switches every toggle off, with notification (allowed even when switch-off is not).</summary>
    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                t.IsOn = false;
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => _toggles.Clear();

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var other in _toggles)
        {
            if (other != t && other.IsOn)
            {
                return false;
            }
        }

        return t.IsOn;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                var allow = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
        }
    }
}
