using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>Leaving a match from the keyboard: the yes/no box first, then back to the lobby. Use on the world's thread.</summary>
internal static class MatchLeave
{
    /// <summary>The question of the yes/no box.</summary>
    public const string QUESTION = "Leave the match?";

    /// <summary>Asks; a yes leaves the room and shows the lobby.</summary>
    public static void Ask() => Managers.UI.ShowUI(Constant.UI_CONFIRM, [QUESTION, (Func)Leave]);

    /// <summary>Closes the question when the match ends under it: there is no match left to leave.</summary>
    public static void Withdraw()
    {
        if (Managers.UI.IsOpened(Constant.UI_CONFIRM) && Managers.UI.GetScreen<ConfirmUI>() is { onConfirm: { } action }
            && action == (Func)Leave)
        {
            Managers.UI.CloseUI(Constant.UI_CONFIRM);
        }
    }

    private static void Leave() => Managers.Network.LeaveMatching();
}
