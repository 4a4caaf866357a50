using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The wall clock the screens read for chest timers: the world's <see cref="TimeProvider"/> service when one is
/// set (tests set a fixed one), else the system clock. Use on the world's thread.
/// </summary>
public static class ScreenClock
{
    /// <summary>The current time in UTC.</summary>
    public static DateTime UtcNow(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var provider = world.GetService<TimeProvider>() ?? TimeProvider.System;
        return provider.GetUtcNow().UtcDateTime;
    }
}
