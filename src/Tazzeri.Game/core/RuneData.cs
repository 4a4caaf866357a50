namespace Tazzeri.Game.Core;

/// <summary>One rune on the ground: its box index, ground position and the player it flies to (empty for none).</summary>
public sealed class RuneData
{
    public byte id;
    public float pos_x;
    public float pos_z;
    public string? targetId;
}
