using Tazzeri.Engine;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The game's skin of an on-screen stick: the overlay shown while it is off, the ultimate's energy fill and the
/// images shown only while dragging. Use on the world's thread.
/// </summary>
public sealed class UIJoystick : Behaviour
{
    public Image? energy;
    public Image? ultimateDisableImage;
    public GameObject? disable;
    public CanvasGroup? canvasGroup;
    public bool showOnDrag;
    public List<Graphic> joystickImages = [];

    /// <summary>On: touches reach the stick and the overlay hides; off: the overlay shows.</summary>
    public void Enable(bool toggle)
    {
        disable?.SetActive(!toggle);
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = toggle;
            canvasGroup.BlocksRaycasts = toggle;
        }
    }

    /// <summary>The fill shows the local hero's ultimate energy; the "not full" image shows below full.</summary>
    public void UpdateEnergy()
    {
        if (Gameplay.LocalPlayer?.ultimateAttack is not { } ultimate || energy is null)
        {
            return;
        }

        var fill = ultimate.EnergyLimit > 0 ? ultimate.EnergyCurrent / ultimate.EnergyLimit : 0f;
        energy.FillAmount = fill;
        ultimateDisableImage?.GameObject.SetActive(fill < 1f);
    }

    /// <summary>Shows or hides the drag images.</summary>
    public void ToggleJoystickImages(bool value)
    {
        foreach (var image in joystickImages)
        {
            image.GameObject.SetActive(value);
        }
    }
}

/// <summary>Holds the extra button that two-stage ultimates show.</summary>
public sealed class UltimateExtraJoyStickUI : Behaviour
{
    public GameObject? extraJoyStick;

    public void Show() => extraJoyStick?.SetActive(true);

    public void Hide() => extraJoyStick?.SetActive(false);
}
