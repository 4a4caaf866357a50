using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Exclusive buttons: the group holds the selected button's value in <see cref="selectedValue"/>. Its list is the
/// active radio buttons below it (itself included) when it is created (or, when it found none then, when it first
/// starts), in hierarchy order. Use on the world's thread.
/// </summary>
public sealed class RadioGroup : Behaviour
{
    /// <summary>The value of the selected button; the template may give a first value.</summary>
    public string? selectedValue;

    /// <summary>The group's buttons.</summary>
    public RadioButton[] radioList = [];

    public RadioButton[] RadioList => radioList;

    /// <inheritdoc/>
    protected override void OnCreated() => radioList = GetComponentsInChildren<RadioButton>();

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // A group made inside a hidden screen finds no active buttons at creation: it looks again when first shown.
        if (radioList.Length == 0)
        {
            radioList = GetComponentsInChildren<RadioButton>();
        }
    }
}
