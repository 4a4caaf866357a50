using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Walks its object along paths of the world's <see cref="Navigation"/> grid on the ground plane, each frame (in
/// its frame hook), at <see cref="Speed"/>; through the object's <see cref="CharacterController"/> when it has one,
/// so other colliders still stop it. The object keeps its height. Switching the agent off drops its path. Use on
/// the world's thread.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private const float ArriveEpsilon = 0.01f;
    private const float SlideCells = 2f; // how far, in cells, a goal may slide from where the path was planned to
    private readonly List<Vector3> _corners = new(32); // a smoothed path rarely has more corners, so it seldom grows
    private int _next;
    private float _speed = 3.5f;
    private float _stoppingDistance;
    private CharacterController? _controller;
    private Navigation? _navigation;
    private NavigationGrid? _plannedOn;
    private int _plannedVersion;
    private Vector3 _plannedGoal; // where the last search ended

    /// <summary>Walking speed in units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Collider.RequireSize(value, nameof(value));
    }

    /// <summary>The agent stops once the path's remaining length is at most this.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = Collider.RequireSize(value, nameof(value));
    }

    /// <summary>Whether the agent turns to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent keeps its path but does not walk. An accepted destination clears it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The point last accepted by <see cref="SetDestination"/> (moved onto walkable ground when it was not).</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>True while the agent has corners left to walk to.</summary>
    public bool HasPath => _next < _corners.Count;

    /// <summary>The corners of the current path, the first still to reach at <see cref="NextCornerIndex"/>.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The index in <see cref="Corners"/> of the corner the agent walks to.</summary>
    public int NextCornerIndex => _next;

    /// <summary>The displacement of the last frame divided by its time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The length of the rest of the path on the ground plane, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }

            var position = Transform.Position;
            var total = Flat(_corners[_next] - position).Length();
            for (var i = _next + 1; i < _corners.Count; i++)
            {
                total += Flat(_corners[i] - _corners[i - 1]).Length();
            }

            return total;
        }
    }

    /// <summary>
    /// Plans a path to <paramref name="target"/> and starts walking it. Returns false, keeping still with no path,
    /// when the agent is switched off or the target cannot be reached (walled off, or inside a wall farther than
    /// the grid's snap distance from open ground).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        Collider.RequireFinite(target, nameof(target));
        if (TryMoveGoal(target))
        {
            return true;
        }

        _corners.Clear();
        _next = 0;
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var grid = Grid;
        if (!grid.FindPath(Transform.Position, target, _corners))
        {
            Velocity = Vector3.Zero;
            return false;
        }

        _plannedOn = grid;
        _plannedVersion = grid.Version;
        _plannedGoal = _corners[^1];
        Destination = _corners[^1] with { Y = target.Y };
        IsStopped = false;
        return true;
    }

    // A target that moved at most two cells from where the path was planned to (a chased hero) keeps the path and
    // moves its end, as long as the last leg stays in the open: a chase searches again every few steps of the target,
    // not at each cell it crosses.
    private bool TryMoveGoal(Vector3 target)
    {
        if (!HasPath || !IsActiveAndEnabled)
        {
            return false;
        }

        var grid = Grid;
        var slide = SlideCells * grid.Settings.CellSize;
        if (!IsPlannedOn(grid) || Flat(target - _plannedGoal).LengthSquared() > slide * slide || !grid.IsWalkable(target))
        {
            return false;
        }

        var from = _corners.Count - 1 > _next ? _corners[^2] : Transform.Position;
        var end = target with { Y = _corners[^1].Y };
        if (!grid.HasLineOfSight(from, end))
        {
            return false;
        }

        _corners[^1] = end;
        Destination = target;
        IsStopped = false;
        return true;
    }

    /// <summary>Stops walking; the path is kept until a new destination (which walks again) or <see cref="ResetPath"/>.</summary>
    public void Stop()
    {
        IsStopped = true;
        Velocity = Vector3.Zero;
    }

    /// <summary>Drops the path.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the object to a walkable point at once, dropping the path; false (and no move) for a point off the grid.</summary>
    public bool Warp(Vector3 position)
    {
        Collider.RequireFinite(position, nameof(position));
        if (!Grid.IsWalkable(position))
        {
            return false;
        }

        ResetPath();
        Transform.Position = position;
        return true;
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => ResetPath();

    /// <inheritdoc/>
    protected internal override void OnFrame()
    {
        if (!HasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var dt = World.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (!IsPlannedOn(Grid) && !SetDestination(Destination))
        {
            return; // the walls changed and the goal is now out of reach
        }

        if (_stoppingDistance > 0f && RemainingDistance <= _stoppingDistance)
        {
            ResetPath();
            return;
        }

        var transform = Transform;
        var start = transform.Position;
        var corner = _corners[_next];
        var toCorner = Flat(corner - start);
        var distance = toCorner.Length();
        var stride = MathF.Min(_speed * dt, distance);
        if (_stoppingDistance > 0f)
        {
            stride = MathF.Min(stride, MathF.Max(0f, RemainingDistance - _stoppingDistance));
        }

        var direction = distance > 1e-6f ? toCorner / distance : Vector3.Zero;
        var motion = direction * stride;
        if (_controller is not { IsRegistered: true })
        {
            _controller = GetComponent<CharacterController>();
        }

        if (_controller is { IsRegistered: true } controller)
        {
            controller.Move(motion);
        }
        else
        {
            transform.Position = start + motion;
        }

        if (UpdateRotation && direction != Vector3.Zero)
        {
            transform.Rotation = EulerMath.LookRotation(direction, Vector3.UnitY);
        }

        var now = transform.Position;
        Velocity = (now - start) / dt;
        if (Flat(corner - now).Length() <= ArriveEpsilon)
        {
            _next++;
            if (!HasPath)
            {
                ResetPath();
                Velocity = (now - start) / dt;
            }
        }
    }

    private NavigationGrid Grid => (_navigation ??= Navigation.Of(World)).Grid;

    // The path was planned on this grid as it stands (not before a rebuild).
    private bool IsPlannedOn(NavigationGrid grid) => grid == _plannedOn && grid.Version == _plannedVersion;

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        _controller = null;
        _navigation = null;
        _plannedOn = null;
        _next = 0;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
