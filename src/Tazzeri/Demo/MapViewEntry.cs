using Tazzeri.Engine;
using Tazzeri.Game.Content;

namespace Tazzeri;

/// <summary>Diagnostic: one map scene alone (--map-view), to judge its layout by eye or in a screenshot.</summary>
public sealed class MapViewEntry(MapView view) : IGameEntry
{
    /// <inheritdoc/>
    public void Start(World world, GameHostOptions options) => MapPreview.Start(world, view.Name, view.Seat);
}
