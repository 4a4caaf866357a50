using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Diagnostic (<c>--view-profile ID</c>): once the lobby is open, finds the player with a public id and shows
/// their profile as a friend row would; a player who is not found is logged. World's thread.
/// </summary>
public sealed class ProfileDiagnostic : Behaviour
{
    /// <summary>The public id of the player to show.</summary>
    public int publicId;

    private bool _asked;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_asked || Managers.instance is null || !Managers.UI.IsOpened(Constant.UI_LOBBY))
        {
            return;
        }

        _asked = true;
        Managers.Client.SearchFriends(found =>
        {
            if (ScreenArgs.At<List<Friend>>(found, 0)?.FirstOrDefault(f => f.display_id == publicId) is not { id: { } id })
            {
                Debug.LogWarning("No player with the public id " + publicId + ".");
                return;
            }

            Managers.Client.GetFriendProfile(id, profile =>
            {
                if (ScreenArgs.At<ProfileData>(profile, 0) is not { } data) return;
                Managers.UI.CloseUI(Constant.UI_LOBBY);
                Managers.UI.CloseUI(Constant.UI_FRIEND_LIST);
                Managers.UI.ShowUI(Constant.UI_PROFILE, [data, false]);
            });
        }, "", publicId);
    }
}
