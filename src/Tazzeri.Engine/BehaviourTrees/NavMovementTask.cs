using System.Numerics;

namespace Tazzeri.Engine.BehaviourTrees;

/// <summary>
/// An action that walks the owner's <see cref="NavAgent"/> to a target: Running while it walks, Success on arrival,
/// Failure when there is no agent, no target or the target cannot be reached. Derived tasks give the target
/// (<see cref="TryGetTarget"/>) or replace <see cref="Node.OnUpdate"/> and use the helpers.
/// </summary>
public abstract class NavMovementTask : ActionTask
{
    private NavAgent? _agent;
    private Vector3 _planned;
    private bool _hasPlan;

    /// <summary>How near the target counts as arrived.</summary>
    public float ArriveDistance { get; set; } = 0.2f;

    /// <summary>Whether the agent stops when the task ends.</summary>
    public bool StopOnEnd { get; set; }

    /// <summary>The owner's agent (looked up again when missing), or null.</summary>
    protected NavAgent? Agent => _agent is { Exists: true } ? _agent : _agent = GetComponent<NavAgent>();

    /// <summary>Sends the agent toward a point; false when there is no agent or the point cannot be reached.</summary>
    protected bool SetDestination(Vector3 target)
    {
        var agent = Agent;
        _hasPlan = agent is not null && agent.SetDestination(target);
        _planned = target;
        return _hasPlan;
    }

    /// <summary>True when the owner stands within <see cref="ArriveDistance"/> of the point on the ground plane.</summary>
    protected bool HasArrived(Vector3 target)
    {
        var d = Transform.Position - target;
        return d.X * d.X + d.Z * d.Z <= ArriveDistance * ArriveDistance;
    }

    /// <summary>The point to walk to; false when there is none now.</summary>
    protected virtual bool TryGetTarget(out Vector3 target)
    {
        target = default;
        return false;
    }

    /// <inheritdoc/>
    protected override void OnStart() => _hasPlan = false;

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        var agent = Agent;
        if (agent is null)
        {
            GameObject.World.Log.Write(LogLevel.Warning, $"{GameObject.Name}: the navigation agent is missing.");
            return NodeStatus.Failure;
        }

        if (!agent.IsActiveAndEnabled || !TryGetTarget(out var target))
        {
            return NodeStatus.Failure;
        }

        if (HasArrived(target))
        {
            return NodeStatus.Success;
        }

        var moved = Vector3.DistanceSquared(target, _planned) > ArriveDistance * ArriveDistance;
        if (_hasPlan && !moved && !agent.HasPath)
        {
            return NodeStatus.Success; // walked as near as the grid allows (a target inside a wall's margin)
        }

        // Plan again only when the target has moved noticeably.
        if ((!_hasPlan || moved) && !SetDestination(target))
        {
            return NodeStatus.Failure;
        }

        return NodeStatus.Running;
    }

    /// <inheritdoc/>
    protected override void OnEnd()
    {
        if (StopOnEnd)
        {
            Agent?.Stop();
        }
    }
}
