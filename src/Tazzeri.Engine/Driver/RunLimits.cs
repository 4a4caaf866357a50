namespace Tazzeri.Engine.Driver;

/// <summary>When a run stops and what it captures. Immutable once the loop starts.</summary>
public sealed record RunLimits
{
    /// <summary>Stop with exit code 0 after this many frames; null runs until something else stops it.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Stop with exit code 3 after this many seconds of real game time (4 while a script step waits).</summary>
    public double? TimeoutSeconds { get; init; }

    /// <summary>A PNG of the window, at <see cref="ScreenshotFrame"/> or when the run stops.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>The frame count after which <see cref="ScreenshotFile"/> is taken; null takes it at the stop.</summary>
    public int? ScreenshotFrame { get; init; }
}
