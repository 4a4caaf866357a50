/*
 * Reads the flag that the zone's trigger enter and exit callbacks write to the hero's player data,
 * so it measures no distance itself.
 */
using Tazzeri.Engine.BehaviourTrees;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Match;

/// <summary>A computer player's condition: its own hero stands outside the zone.</summary>
public sealed class OutsideZone : ConditionTask
{
    public AIController? mAIController;

    private PlayerManager? _hero;

    /// <inheritdoc/>
    protected override void OnAwake() => mAIController = GetComponent<AIController>();

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        mAIController ??= GetComponent<AIController>();
        _hero ??= GetComponent<PlayerManager>();
        // A missing controller, hero or player data gives Failure, the same as standing inside.
        return mAIController is not null && _hero?.PlayerData is { IsOutsideZone: true } ? NodeStatus.Success : NodeStatus.Failure;
    }
}
