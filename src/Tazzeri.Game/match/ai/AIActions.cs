using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Engine.BehaviourTrees;

namespace Tazzeri.Game.Match;

/// <summary>
/// Walks toward the shared target until it is within the attack's range less one: Success there (the agent
/// stops), Failure while it approaches, and Failure that clears the target once its object is gone or inactive.
/// </summary>
public sealed class GoToAttackRange : ActionTask
{
    /// <summary>The target to approach, shared with <see cref="WhitinSight"/>.</summary>
    public SharedVariable<Transform?> destination = new(AIVariables.TARGET);

    private NavAgent? _agent;
    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _agent ??= GetComponent<NavAgent>();
        _controller ??= AITask.ControllerOf(this);
    }

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        if (_agent is null || _controller is null)
        {
            GameObject.World.Log.Write(LogLevel.Warning, "GoToAttackRange: the navigation agent is missing.");
            return NodeStatus.Failure;
        }

        if (destination.Value is not { } target || !target.GameObject.Exists || !target.GameObject.ActiveInHierarchy)
        {
            destination.Value = null;
            return NodeStatus.Failure;
        }

        if (!_controller.CanMove)
        {
            _agent.ResetPath();
            return NodeStatus.Failure;
        }

        var position = Transform.Position;
        if (Vector3.Distance(position, target.Position) <= _controller.AttackRange - 1f)
        {
            _agent.ResetPath();
            return NodeStatus.Success;
        }

        _agent.SetDestination(target.Position);
        return NodeStatus.Failure;
    }
}

/// <summary>
/// Walks <see cref="lookAheadDistance"/> toward the map's centre (the world origin), where the zone closes:
/// Success when the agent takes the point, else Failure. A hero that may not walk stands.
/// </summary>
public sealed class GoToSafeZone : NavMovementTask
{
    /// <summary>How far ahead each step aims.</summary>
    public float lookAheadDistance = 5f;

    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        if (Agent is not { } agent)
        {
            GameObject.World.Log.Write(LogLevel.Warning, "GoToSafeZone: the navigation agent is missing.");
            return NodeStatus.Failure;
        }

        var position = Transform.Position;
        if (_controller is not { CanMove: true })
        {
            agent.ResetPath();
            return NodeStatus.Failure;
        }

        var toCentre = new Vector3(-position.X, 0f, -position.Z);
        var length = toCentre.Length();
        var goal = length > 1e-3f ? position + toCentre * (lookAheadDistance / length) : position;
        return SetDestination(goal) ? NodeStatus.Success : NodeStatus.Failure;
    }
}

/// <summary>
/// Walks <see cref="lookAheadDistance"/> straight away from the shared target (turning up to a right angle either
/// way when a wall is behind): Success when the agent takes a point, Failure without a target or a way out.
/// </summary>
public sealed class GoAwayFromTarget : NavMovementTask
{
    /// <summary>The turns tried after straight away, in radians.</summary>
    private static readonly float[] Turns = [0f, MathF.PI / 4f, -MathF.PI / 4f, MathF.PI / 2f, -MathF.PI / 2f];

    /// <summary>The target to get away from.</summary>
    public SharedVariable<Transform?> target = new(AIVariables.TARGET);

    /// <summary>How far each step aims.</summary>
    public float lookAheadDistance = 5f;

    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        if (Agent is not { } agent || target.Value is not { } from || !from.GameObject.Exists)
        {
            return NodeStatus.Failure;
        }

        if (_controller is not { CanMove: true })
        {
            agent.ResetPath();
            return NodeStatus.Failure;
        }

        var position = Transform.Position;
        var away = new Vector3(position.X - from.Position.X, 0f, position.Z - from.Position.Z);
        if (away.LengthSquared() < 1e-6f)
        {
            away = Vector3.UnitZ;
        }

        away = Vector3.Normalize(away) * lookAheadDistance;
        foreach (var turn in Turns)
        {
            var (sin, cos) = MathF.SinCos(turn);
            var step = new Vector3(away.X * cos - away.Z * sin, 0f, away.X * sin + away.Z * cos);
            if (Navigation.Of(GameObject.World).Grid.IsWalkable(position + step) && SetDestination(position + step))
            {
                return NodeStatus.Success;
            }
        }

        return NodeStatus.Failure;
    }
}

/// <summary>Fires one of the hero's attacks at the shared target: Success when a shot left, Failure otherwise.</summary>
public abstract class AttackTask : ActionTask
{
    /// <summary>The target to shoot at.</summary>
    public SharedVariable<Transform?> target = new(AIVariables.TARGET);

    private AIController? _controller;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <summary>Fires the attack at a point; true when a shot left.</summary>
    protected abstract bool Fire(AIController controller, Vector3 at);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() =>
        target.Value is { } at && _controller is { } c && Fire(c, at.Position) ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Fires the basic attack at the shared target: Success when a shot left, Failure otherwise.</summary>
public sealed class PerformanceBAttack : AttackTask
{
    /// <inheritdoc/>
    protected override bool Fire(AIController controller, Vector3 at) => controller.AttackBasic(at);
}

/// <summary>Fires the ultimate at the shared target: Success when a shot left, Failure otherwise.</summary>
public sealed class PerformanceUAttack : AttackTask
{
    /// <inheritdoc/>
    protected override bool Fire(AIController controller, Vector3 at) => controller.AttackUltimate(at);
}

/// <summary>
/// Roams while nothing is in sight: every few seconds (or on arrival) a new point about <see cref="stride"/> away
/// in a random direction that leans toward the map's centre, so heroes drift inward and meet one by one.
/// Success while the agent walks to a point, Failure when the hero may not walk or no point is open.
/// </summary>
public sealed class Wander : NavMovementTask
{
    /// <summary>How far each leg goes.</summary>
    public float stride = 6f;

    /// <summary>Seconds before a new leg is chosen even without arriving.</summary>
    public float legTime = 3f;

    private AIController? _controller;
    private Vector3 _goal;
    private float _legLeft;

    /// <inheritdoc/>
    protected override void OnAwake() => _controller = AITask.ControllerOf(this);

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        if (Agent is not { } agent || _controller is not { CanMove: true })
        {
            Agent?.ResetPath();
            _legLeft = 0f;
            return NodeStatus.Failure;
        }

        _legLeft -= GameObject.World.Time.DeltaTime;
        if (_legLeft > 0f && agent.HasPath && !HasArrived(_goal))
        {
            return NodeStatus.Success;
        }

        var random = GameObject.World.GetService<Random>() ?? Random.Shared;
        var position = Transform.Position;
        var toCentre = new Vector3(-position.X, 0f, -position.Z);
        var lean = toCentre.LengthSquared() > 1f ? Vector3.Normalize(toCentre) : Vector3.Zero;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var (sin, cos) = MathF.SinCos((float)(random.NextDouble() * Math.Tau));
            var direction = Vector3.Normalize(new Vector3(cos, 0f, sin) + lean * 0.8f + new Vector3(1e-3f, 0f, 0f));
            var goal = position + direction * stride;
            if (Navigation.Of(GameObject.World).Grid.IsWalkable(goal) && SetDestination(goal))
            {
                _goal = goal;
                _legLeft = legTime;
                return NodeStatus.Success;
            }
        }

        return NodeStatus.Failure;
    }
}
