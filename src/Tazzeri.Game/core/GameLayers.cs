using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>The physics and drawing layers the game names, at fixed indices; set once per world at start-up.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int RuneBox = 9;
    public const int Rune = 10;
    public const int ClampMesh = 11;

    /// <summary>Drawn by the minimap camera only.</summary>
    public const int MiniMap = 12;

    public const string MINIMAP_LAYER = "MiniMap";

    /// <summary>Names the game's layers in a world (again is harmless).</summary>
    public static void Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var layers = world.Physics.Layers;
        layers.Set(Player, Constant.LAYER_PLAYER);
        layers.Set(RuneBox, Constant.LAYER_RUNE_BOX);
        layers.Set(Rune, Constant.LAYER_RUNE);
        layers.Set(ClampMesh, Match.Player.PlayerMovement.CLAMP_LAYER);
        layers.Set(MiniMap, MINIMAP_LAYER);
    }
}
