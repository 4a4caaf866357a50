using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;

namespace Tazzeri.Game.Core;

// The helpers that need the engine or the managers. Use on the world's thread.
public static partial class Globals
{
    /// <summary>The title of the connection-error message.</summary>
    public const string CONNECTION_ERROR_TITLE = "Network Disconnected";

    /// <summary>
    /// The one report of a lost connection: "PopUpUI" with the reason; its action returns to the loading state
    /// and cancels any matchmaking.
    /// </summary>
    public static void ShowConnectionError(string info) =>
        Managers.UI.ShowUI(Constant.UI_POP_UP, [CONNECTION_ERROR_TITLE, info, Constant.ICON_NO_CONNECTION, (Func)OnConnectionErrorAction]);

    private static void OnConnectionErrorAction()
    {
        var game = Managers.Game;
        game.ChangeState(game.LoadingState);
        Managers.Network.CancelFindMatch();
    }

    /// <summary>The hero map of an owned-hero list, rows from the hero table at each entry's level.</summary>
    public static Dictionary<int, HeroData> GetHeroesData(HeroCollection data) => data.ToHeroMap(Managers.Table.Heroes);

    /// <summary>
    /// Writes a screenshot at twice the screen resolution into the data folder as {name}{UTC ticks}.png and
    /// returns its path (folder, "/", file name), or null when no screenshot could be taken.
    /// </summary>
    public static string? CaptureImage(string name)
    {
        var file = name + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + ".png";
        return Application.CaptureScreenshot(file, 2);
    }

    /// <summary>Hands a PNG to the platform's share facility (on the desktop: shows the file).</summary>
    public static void ShareImageOnAndroid(string imagePath) => Application.ShareImage(imagePath);
}
