using Tazzeri.Engine;
using Tazzeri.Engine.BehaviourTrees;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match;

/// <summary>The names under which the computer players' tasks share values in a tree.</summary>
public static class AIVariables
{
    /// <summary>The transform the hero has in sight and fights (a hero or a rune box), or null.</summary>
    public const string TARGET = "target";

    /// <summary>Whether the hero looks for enemies.</summary>
    public const string SEEKING_ENEMY = "isSeekingEnemy";
}

/// <summary>A task that reads its hero through the hero's <see cref="AIController"/>, found when the tree is made.</summary>
public static class AITask
{
    /// <summary>The controller on the node's object, or null.</summary>
    public static AIController? ControllerOf(Node node) => node.GetComponent<AIController>();
}

/// <summary>Success when the basic attack holds a whole charge and the hero is not in an attack's stance.</summary>
public sealed class HasClip : ConditionTask
{
    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() =>
        _controller is { HasClip: true, Manager.isAttacking: false } ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Success when the ultimate is charged and the hero is not in an attack's stance.</summary>
public sealed class HasEnegry : ConditionTask
{
    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() =>
        _controller is { HasEnegry: true, Manager.isAttacking: false } ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Success when the computer player plays the training behaviour.</summary>
public sealed class IsTraining : ConditionTask
{
    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() => _controller is { trainingAI: true } ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Success when the hero's health is below half.</summary>
public sealed class ShouldEvade : ConditionTask
{
    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() => _controller is { IsPlayerHealthLow: true } ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>
/// Looks for a target every <see cref="UPDATE_INTERVAL"/> seconds while it has none: the nearest visible living
/// enemy hero within <see cref="SIGHT"/>, else the nearest rune box within it. Success while the shared target is
/// set. A found target stays until another task clears it.
/// </summary>
public sealed class WhitinSight : ConditionTask
{
    /// <summary>Seconds between two searches.</summary>
    public const float UPDATE_INTERVAL = 0.5f;

    /// <summary>How far the hero sees.</summary>
    public const float SIGHT = 8f;

    private static readonly Filter[] Filters_ = [Filters.IsNotSelf, Filters.IsEnemy, Filters.IsVisible];

    /// <summary>The target, shared with the movement and attack tasks.</summary>
    public SharedVariable<Transform?> target = new(AIVariables.TARGET);

    /// <summary>Whether the hero looks for enemies.</summary>
    public SharedVariable<bool> isSeekingEnemy = new(AIVariables.SEEKING_ENEMY);

    /// <summary>Seconds to the next search.</summary>
    public float mUpdateCount;

    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        _controller = AITask.ControllerOf(this);
        mUpdateCount = UPDATE_INTERVAL;
        isSeekingEnemy.Value = true;
    }

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        if (target.Value is null && mUpdateCount <= 0f)
        {
            mUpdateCount = UPDATE_INTERVAL;
            Search();
        }

        mUpdateCount -= GameObject.World.Time.DeltaTime;
        return target.Value is null ? NodeStatus.Failure : NodeStatus.Success;
    }

    private void Search()
    {
        if (_controller?.Manager is { } hero)
        {
            target.Value = Globals.GetAutoTargetPosition(hero, hero.Transform.Position, SIGHT, Filters_);
        }
    }
}
