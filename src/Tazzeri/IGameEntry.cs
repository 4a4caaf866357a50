using Tazzeri.Engine;

namespace Tazzeri;

/// <summary>
/// What the executable runs: it builds the first scene of a fresh world and registers the game's services (among
/// them an <see cref="Engine.Driver.IScreenProbe"/> for scripts). Called once on the world's thread, with the world
/// bound, before the first frame.
/// </summary>
public interface IGameEntry
{
    /// <summary>Sets the world up for the first frame.</summary>
    void Start(World world, GameHostOptions options);
}
