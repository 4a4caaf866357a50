using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>The locally stored player name. Use on the world's thread.</summary>
public static class PrefsUtil
{
    /// <summary>The local-preference key of the player name.</summary>
    public const string PLAYER_NAME = "player_name";

    /// <summary>Stores the player name under the preference key <see cref="PLAYER_NAME"/> (null as empty).</summary>
    public static void SavePlayerName(string playerName) => Prefs.SetString(PLAYER_NAME, playerName ?? "");

    /// <summary>The stored player name, or the empty string.</summary>
    public static string GetPlayerName() => Prefs.GetString(PLAYER_NAME, "");
}
