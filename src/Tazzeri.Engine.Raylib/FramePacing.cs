namespace Tazzeri.Engine.Raylib;

/// <summary>How fast the window runs its frames: full rate while someone looks at it, the background rate otherwise. Pure.</summary>
public static class FramePacing
{
    /// <summary>
    /// The frames per second to hold (0: unpaced). An unfocused or minimised window drops to the background rate,
    /// unless that is 0 or above the full rate; it is back to the full rate on the first frame with the focus.
    /// </summary>
    public static int TargetFps(WindowSettings settings, bool focused, bool minimised)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var full = settings.TargetFps;
        var background = settings.BackgroundFps;
        var lookedAt = focused && !minimised && !settings.AssumeUnfocused;
        if (lookedAt || background <= 0)
        {
            return full;
        }

        return full > 0 ? Math.Min(full, background) : background;
    }

    /// <summary>How long to wait after presenting a frame whose work took <paramref name="workSeconds"/>, to hold <paramref name="fps"/>.</summary>
    public static double WaitSeconds(int fps, double workSeconds) =>
        fps <= 0 ? 0 : Math.Max(0, 1.0 / fps - workSeconds);
}
