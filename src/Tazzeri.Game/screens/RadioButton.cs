using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>
/// One button of a <see cref="RadioGroup"/>. A click selects it (never deselects) and fires
/// <see cref="OnClickEvent"/>; a selected button deselects the others of its group and writes its value into the
/// group. Use on the world's thread.
/// </summary>
public sealed class RadioButton : Behaviour
{
    public bool mSelected;

    /// <summary>Shown exactly while the button is selected.</summary>
    public GameObject? imgSelected;

    /// <summary>The value this button stands for.</summary>
    public string? value;

    /// <summary>The nearest group on this object or above, found at start.</summary>
    public RadioGroup? radioGroup;

    /// <summary>Fired on every click, also when the button was selected already.</summary>
    public UiEvent OnClickEvent = new();

    /// <summary>Selected; writing does not refresh the view.</summary>
    public bool IsSelected
    {
        get => mSelected;
        set => mSelected = value;
    }

    /// <summary>The value this button stands for.</summary>
    public string? Value => value;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
        radioGroup = GetComponentInParent<RadioGroup>();
        UpdateUI();
    }

    /// <summary>Selects the button when it is not selected, then fires <see cref="OnClickEvent"/>.</summary>
    public void OnClick()
    {
        if (!mSelected)
        {
            mSelected = true;
            UpdateUI();
        }

        OnClickEvent.Invoke();
    }

    /// <summary>Shows the mark as selected or not; a selected button takes over its group.</summary>
    public void UpdateUI()
    {
        imgSelected?.SetActive(mSelected);
        if (!mSelected || radioGroup is null) return;
        radioGroup.selectedValue = value;
        foreach (var other in radioGroup.radioList)
        {
            if (other != this && other.Exists && other.mSelected)
            {
                other.mSelected = false;
                other.UpdateUI();
            }
        }
    }

    /// <summary>Flips the selection and refreshes (this path can deselect).</summary>
    public void ToogleUI()
    {
        mSelected = !mSelected;
        UpdateUI();
    }
}
