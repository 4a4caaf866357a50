using System.Diagnostics;
using Tazzeri.Engine;
using Tazzeri.Engine.Driver;

namespace Tazzeri;

/// <summary>Headless frames that keep to real time: each frame waits until its share of real time has passed.</summary>
public sealed class PacedHeadlessHost(HeadlessHost inner) : IFrameHost
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due;

    /// <inheritdoc/>
    public bool CloseRequested => inner.CloseRequested;

    /// <inheritdoc/>
    public float BeginFrame(World world)
    {
        _due += inner.FrameSeconds;
        var ahead = _due - _clock.Elapsed.TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        else if (ahead < -1)
        {
            // A long stall is not made up for with a burst of frames.
            _due = _clock.Elapsed.TotalSeconds;
        }

        return inner.BeginFrame(world);
    }

    /// <inheritdoc/>
    public void EndFrame(World world, string? screenshotFile) => inner.EndFrame(world, screenshotFile);

    /// <inheritdoc/>
    public bool RequestScreenshot(string file, float scale = 1f) => inner.RequestScreenshot(file, scale);
}
