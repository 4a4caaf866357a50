namespace Tazzeri.Engine;

/// <summary>
/// Fades and gates a whole subtree: <see cref="Alpha"/> multiplies the colour of every widget below,
/// <see cref="Interactable"/> off makes the controls below ignore input, <see cref="BlocksRaycasts"/> off lets the
/// pointer pass through the subtree as if it were not there. Nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private List<Selectable>? _controls;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    private bool _interactable = true;

    /// <summary>Controls below react to input (and show their disabled tint while they do not).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            RefreshControls();
        }
    }

    /// <summary>Widgets below can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <inheritdoc/>
    protected internal override void OnEnabled() => RefreshControls();

    /// <inheritdoc/>
    protected internal override void OnDisabled() => RefreshControls();

    private void RefreshControls()
    {
        if (!Exists)
        {
            return;
        }

        // Kept between calls: a group switched on and off in play (a stick held by a stun) lists its controls again.
        _controls ??= [];
        GameObject.GetComponentsInChildren(_controls, includeInactive: true);
        foreach (var s in _controls)
        {
            s.RefreshTint();
        }

        _controls.Clear();
    }

    /// <summary>True when every enabled group on or above <paramref name="t"/> lets its controls react.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Clips the widgets below its object to its rectangle (drawing and pointer hits alike).</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the image on the mask's own object is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
