using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Keyboard dismissal of the shared dialogs: Esc (and Enter where it is harmless) answers the topmost open dialog
/// only, once per key press, so a message box over the reward list does not close both. Use on the world's thread.
/// </summary>
internal sealed class DialogKeys
{
    // Topmost first, as their canvases are sorted.
    private static readonly string[] Dialogs = [Constant.UI_POP_UP, Constant.UI_CONFIRM, Constant.UI_SKINBUY_POP_UP, Constant.UI_REWARDS];

    private int _handledFrame = -1;

    /// <summary>True when this frame's Esc (or Enter, when <paramref name="enterToo"/>) is for the dialog <paramref name="name"/>.</summary>
    public static bool Pressed(World world, string name, bool enterToo)
    {
        var input = InputState.For(world);
        if (!input.GetKeyDown(Key.Escape) && !(enterToo && input.GetKeyDown(Key.Enter))) return false;
        var keys = world.GetOrAddService(static _ => new DialogKeys());
        var frame = world.Time.FrameCount;
        if (keys._handledFrame == frame || Topmost() != name) return false;
        keys._handledFrame = frame;
        return true;
    }

    /// <summary>
    /// True when this frame's Esc belongs to no dialog: none is open and none took it this frame (then it is taken,
    /// so one press does one thing). For screens whose Esc means Back.
    /// </summary>
    public static bool EscapeOutsideDialogs(World world)
    {
        if (!InputState.For(world).GetKeyDown(Key.Escape)) return false;
        var keys = world.GetOrAddService(static _ => new DialogKeys());
        var frame = world.Time.FrameCount;
        if (keys._handledFrame == frame || Topmost() is not null) return false;
        keys._handledFrame = frame;
        return true;
    }

    private static string? Topmost()
    {
        foreach (var dialog in Dialogs)
        {
            if (Managers.UI.IsOpened(dialog)) return dialog;
        }

        return null;
    }
}
