namespace Tazzeri.Engine;

/// <summary>How a <see cref="NavigationGrid"/> is built from a world's static colliders. Immutable once made.</summary>
public sealed class NavigationGridSettings
{
    /// <summary>Edge length of a square cell in world units.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Radius of the agents: cells closer than this to a wall are not walkable.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Height of the agents: colliders above it do not block.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Height above the ground that agents step over; the ground itself and low edges do not block.</summary>
    public float StepHeight { get; init; } = 0.3f;

    /// <summary>The height of the walkable floor.</summary>
    public float GroundHeight { get; init; }

    /// <summary>The layers whose static solid colliders block walking.</summary>
    public int LayerMask { get; init; } = Engine.LayerMask.AllLayers;

    /// <summary>The ground area to cover (x and z of the box are used); null covers the blocking colliders' extent.</summary>
    public Bounds? Area { get; init; }

    /// <summary>How far a requested point inside a wall may be moved to the nearest walkable cell.</summary>
    public float MaxSnapDistance { get; init; } = 2f;

    internal void Validate()
    {
        Require(CellSize > 0f, nameof(CellSize));
        Require(AgentRadius >= 0f, nameof(AgentRadius));
        Require(AgentHeight > 0f, nameof(AgentHeight));
        Require(StepHeight >= 0f, nameof(StepHeight));
        Require(float.IsFinite(GroundHeight), nameof(GroundHeight));
        Require(MaxSnapDistance >= 0f, nameof(MaxSnapDistance));
    }

    private static void Require(bool ok, string name)
    {
        if (!ok)
        {
            throw new ArgumentOutOfRangeException(name, $"Navigation setting {name} is out of range.");
        }
    }
}
