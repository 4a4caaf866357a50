using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// The colours the game's look is built on (the gold of its mark and coins, the jade of its second currency), so
/// screens, icons, badges and skins agree. Any thread.
/// </summary>
internal static class Palette
{
    public static readonly Color Gold = Color.Parse("#FFC83D");
    public static readonly Color Jade = Color.Parse("#2BB673");
    public static readonly Color PaleJade = Color.Parse("#B9F3D6");
    public static readonly Color Violet = Color.Parse("#9C4DFF");
}
