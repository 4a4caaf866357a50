using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>The physics layers the match queries by name ("Player", "RuneBox", "Rune"), at fixed indices.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int RuneBox = 9;
    public const int Rune = 10;

    /// <summary>Names the game's layers in a world (again is harmless).</summary>
    public static void Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var layers = world.Physics.Layers;
        layers.Set(Player, Constant.LAYER_PLAYER);
        layers.Set(RuneBox, Constant.LAYER_RUNE_BOX);
        layers.Set(Rune, Constant.LAYER_RUNE);
    }
}
