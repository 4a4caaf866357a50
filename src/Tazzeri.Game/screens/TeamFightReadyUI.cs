using System.Collections;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "TeamFightReadyUI", the two-team ready screen: two rows of three portraits (slot = team × 3 + seat) that appear
/// as the team assignment arrives, polled once a second while the screen is open; the local player's portrait is
/// highlighted. Opened with an empty array. Use on the world's thread.
/// </summary>
public sealed class TeamFightReadyUI : UIBase
{
    /// <summary>Portraits per team row.</summary>
    public const int TEAM_SIZE = 3;

    /// <summary>Seconds between two looks at the room.</summary>
    public const float POLL_INTERVAL = 1f;

    public HeroIcon[] heroIcons = [];

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        foreach (var icon in heroIcons)
        {
            icon.GameObject.SetActive(false);
        }

        StartRoutine(CheckTeamInfo());
    }

    /// <summary>Places the players and computer players as their teams arrive, until everyone is shown.</summary>
    public IEnumerator CheckTeamInfo()
    {
        var shown = 0;
        var aiDone = false;
        while (true)
        {
            // One look per pass: a player still without a team waits for the next pass instead of holding the frame.
            if (Managers.Network.LocalPlayer is { } local && local.HasTeam() && Managers.Network.CurrentRoom is { } room)
            {
                if (shown < room.PlayerCount)
                {
                    shown += ShowPlayerInfo();
                }

                aiDone = aiDone || ShowAIInfo();
                if (aiDone && shown >= room.PlayerCount)
                {
                    yield break;
                }
            }

            yield return Wait.Seconds(POLL_INTERVAL);
        }
    }

    /// <summary>Shows each room player with a team in its slot; returns how many portraits it newly showed.</summary>
    public int ShowPlayerInfo()
    {
        if (Managers.Network.CurrentRoom is not { } room)
        {
            return 0;
        }

        var localId = Managers.Network.LocalPlayer?.UserId;
        var count = 0;
        foreach (var player in room.Players.Values)
        {
            if (!player.HasTeam() || Slot(player.GetProperty<int>(Constant.KEY_TEAM), player.GetProperty<byte>(Constant.KEY_SEAT)) is not { } icon ||
                icon.GameObject.ActiveSelf)
            {
                continue;
            }

            icon.Show(player.NickName, player.GetProperty<int>(Constant.KEY_HERO));
            icon.GameObject.SetActive(true);
            icon.ShowHighLight(player.UserId == localId);
            count++;
        }

        return count;
    }

    /// <summary>Shows the room's computer players in their slots; false while one has no team yet.</summary>
    public bool ShowAIInfo()
    {
        foreach (var id in Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? [])
        {
            if (id is null || !AIManager.TryUnpack(id, out var ai))
            {
                continue;
            }

            if (ai.team == -1)
            {
                return false;
            }

            if (ai.index < heroIcons.Length && heroIcons[ai.index] is { } icon && !icon.GameObject.ActiveSelf)
            {
                icon.Show(ai.nickName ?? "", ai.hero);
                icon.GameObject.SetActive(true);
            }
        }

        return true;
    }

    // A team and seat outside the rows have no portrait.
    private HeroIcon? Slot(int team, int seat)
    {
        if (team < 0 || seat >= TEAM_SIZE)
        {
            return null;
        }

        var slot = team * TEAM_SIZE + seat;
        return slot < heroIcons.Length ? heroIcons[slot] : null;
    }
}
