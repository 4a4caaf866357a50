using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>A screen with no behaviour of its own: it only shows its layout while open.</summary>
public sealed class PlainScreen : UIBase
{
}
