using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>The start-up splash; what it shows is its template's.</summary>
public sealed class SplashUI : UIBase
{
}
