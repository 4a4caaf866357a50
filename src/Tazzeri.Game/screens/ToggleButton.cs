using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Shows and hides objects from buttons: <see cref="Toggle"/> flips the object it is given. At start it flips its
/// own object, so an object that carries it and starts shown hides itself at once. Use on the world's thread.
/// </summary>
public sealed class ToggleButton : Behaviour
{
    /// <inheritdoc/>
    protected override void OnStart() => GameObject.SetActive(!GameObject.ActiveSelf);

    /// <summary>Flips the active state of <paramref name="toggleObject"/>.</summary>
    public void Toggle(GameObject? toggleObject) => toggleObject?.SetActive(!toggleObject.ActiveSelf);
}
