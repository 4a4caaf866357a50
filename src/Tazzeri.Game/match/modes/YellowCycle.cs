using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Match;

/// <summary>The trigger circle of the tutorial's movement step: the local hero walking in completes the step.</summary>
public sealed class YellowCycle : Behaviour
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Constant.TAG_PLAYER) && other.GetComponent<PlayerManager>() is { } hero && hero.IsLocal()
            && Gameplay.Current is Tutorial tutorial && Managers.Game.IsTutorial)
        {
            tutorial.OnCircleEntered();
        }
    }
}
