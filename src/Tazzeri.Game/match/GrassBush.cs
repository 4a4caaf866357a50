using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Match;

/// <summary>
/// A bush that hides the heroes inside it from the other side: seen through when the local hero or one of its
/// team is in it. Works from its trigger and each frame. Use on the world's thread.
/// </summary>
public sealed class GrassBush : Behaviour
{
    public List<PlayerManager> playerInGrass = new(Gameplay.HeroRoom);

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Constant.TAG_PLAYER) || other.GetComponent<PlayerManager>() is not { } hero || playerInGrass.ContainsSame(hero))
        {
            return;
        }

        playerInGrass.Add(hero);
        hero.TogglePlayerVisible(false);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Constant.TAG_PLAYER) || other.GetComponent<PlayerManager>() is not { } hero)
        {
            return;
        }

        playerInGrass.RemoveSame(hero);
        if (hero.Exists)
        {
            hero.TogglePlayerVisible(true);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (playerInGrass.Count == 0)
        {
            return;
        }

        // A loop, not a lambda: the first bush entered late in a process would make the lambda's cache then.
        for (var i = playerInGrass.Count - 1; i >= 0; i--)
        {
            if (!playerInGrass[i].Exists)
            {
                playerInGrass.RemoveAt(i);
            }
        }

        var local = Gameplay.LocalPlayer;
        var localTeam = local?.PlayerData?.TeamID ?? -1;
        var seenThrough = false;
        foreach (var hero in playerInGrass)
        {
            if (hero == local || (hero.PlayerData?.IsSameTeam(localTeam) ?? false))
            {
                seenThrough = true;
                break;
            }
        }

        foreach (var hero in playerInGrass)
        {
            hero.TogglePlayerVisible(seenThrough);
        }
    }
}
