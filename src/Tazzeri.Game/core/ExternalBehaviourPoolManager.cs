using Tazzeri.Engine;
using Tazzeri.Engine.BehaviourTrees;

namespace Tazzeri.Game.Core;

/// <summary>The shared behaviour trees of computer players, one per value.</summary>
public enum AIBehaviour
{
    CommonBehaviour = 0,
}

/// <summary>
/// Keeps the behaviour trees that every computer player shares: one tree per <see cref="AIBehaviour"/> value,
/// checked once at start-up. A tree builds fresh nodes and variables for each hero that plays it, so one tree
/// serves every computer player. Use on the world's thread.
/// </summary>
public sealed class ExternalBehaviourPoolManager : Behaviour
{
    private BehaviourTree[] mExternalBehaviorTrees = [];

    /// <summary>The computer players' tree; set before start-up to replace the shipped one.</summary>
    public BehaviourTree? heroCommonAIBehaviour;

    /// <summary>Makes the tree array (element 0 the common tree) and checks every tree.</summary>
    public void Init()
    {
        heroCommonAIBehaviour ??= Content.HeroCommonAIBehaviour.Create();
        mExternalBehaviorTrees = new BehaviourTree[Enum.GetValues<AIBehaviour>().Length];
        mExternalBehaviorTrees[(int)AIBehaviour.CommonBehaviour] = heroCommonAIBehaviour;
        InitPool();
    }

    /// <summary>Checks that every tree of the array can be built.</summary>
    /// <exception cref="InvalidOperationException">A tree builds no root or its shared variables disagree.</exception>
    public void InitPool()
    {
        foreach (var tree in mExternalBehaviorTrees)
        {
            tree.Validate();
        }
    }

    /// <summary>The tree at an index (an <see cref="AIBehaviour"/> value).</summary>
    /// <exception cref="ArgumentOutOfRangeException">No tree has that index.</exception>
    public BehaviourTree Get(int index) =>
        (uint)index < (uint)mExternalBehaviorTrees.Length
            ? mExternalBehaviorTrees[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, "No shared behaviour tree has that index.");

    /// <summary>The tree of a behaviour.</summary>
    public BehaviourTree Get(AIBehaviour behaviour) => Get((int)behaviour);
}
