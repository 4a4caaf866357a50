using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>A menu that a button shows and hides; hidden at start. Use on the world's thread.</summary>
public sealed class MenuUIScript : Behaviour
{
    /// <summary>The object to show and hide.</summary>
    public GameObject? Menu;

    /// <summary>Set false at start; not changed by <see cref="SetActiveMenu"/>.</summary>
    public bool Actived;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Actived = false;
        Menu?.SetActive(false);
    }

    /// <summary>Flips the menu's active state.</summary>
    public void SetActiveMenu() => Menu?.SetActive(!Menu.ActiveSelf);
}
