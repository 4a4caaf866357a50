namespace Tazzeri.Engine;

/// <summary>
/// The navigation of one world: the walkable grid that agents plan on. The grid is built on first use and built
/// again whenever the static solid colliders have changed since (a wall added, removed or moved), so a scene's
/// walls need no extra step. Use on the world's thread.
/// </summary>
public sealed class Navigation
{
    private readonly World _world;
    private NavigationGridSettings _settings = new();
    private NavigationGrid? _grid;
    private int _builtAtVersion;

    private Navigation(World world) => _world = world;

    /// <summary>The navigation of a world (made on first use).</summary>
    public static Navigation Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new Navigation(w));
    }

    /// <summary>The navigation of the world bound to the current thread.</summary>
    public static Navigation Current => Of(World.Current);

    /// <summary>How the grid is built; setting new values builds it again on next use.</summary>
    public NavigationGridSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _settings = value;
            _grid = null;
        }
    }

    /// <summary>The grid for the world's current walls.</summary>
    public NavigationGrid Grid
    {
        get
        {
            var physics = _world.Physics;
            physics.SyncColliders();
            if (_grid is null || _builtAtVersion != physics.StaticVersion)
            {
                Bake();
            }

            return _grid!;
        }
    }

    /// <summary>
    /// Builds the grid now from the world's current static colliders: in the current grid's own buffers when the
    /// walls still span the same extent (a rune box gone), so a change during play allocates nothing.
    /// </summary>
    public void Bake()
    {
        var physics = _world.Physics;
        physics.SyncColliders();
        if (_grid is null || _grid.Settings != _settings || !_grid.TryRebuild(physics))
        {
            _grid = NavigationGrid.Build(physics, _settings);
        }

        _builtAtVersion = physics.StaticVersion;
    }
}
