using Tazzeri.Engine.BehaviourTrees;

namespace Tazzeri.Game.Content;

/// <summary>
/// The behaviour tree that every computer player's hero plays. Until the computer players' tasks exist it is a
/// tree whose one task keeps the hero idle.
/// </summary>
public static class HeroCommonAIBehaviour
{
    /// <summary>The tree's name.</summary>
    public const string Name = "HeroCommonAIBehaviour";

    /// <summary>Makes the tree.</summary>
    public static BehaviourTree Create() => new(Name, static () => new Idle { Name = "Idle" });

    private sealed class Idle : ActionTask
    {
        protected override NodeStatus OnUpdate() => NodeStatus.Running;
    }
}
