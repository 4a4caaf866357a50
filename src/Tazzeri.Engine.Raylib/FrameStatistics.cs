using System.Globalization;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// The window's closing figures: frames and rate, the whole frame's work (input, step, draw and buffer swap,
/// without the pacing wait) beside the draw alone, and the bytes allocated per frame. The first frame is left out
/// (it carries start-up). Window thread.
/// </summary>
public sealed class FrameStatistics
{
    private const int CheckpointFrames = 300;

    private long _allocatedAtStart;

    // Two checkpoints 300 frames apart, so the closing figure can also show the steady state without start-up.
    private (int Frame, long Bytes) _olderCheckpoint = (-1, 0);
    private (int Frame, long Bytes) _newerCheckpoint = (-1, 0);
    private double _frameTotalMs;
    private double _frameWorstMs;
    private double _drawTotalMs;
    private double _drawWorstMs;
    private int _frames;
    private bool _started;

    /// <summary>Starts measuring after the first frame; <paramref name="allocatedBytes"/> is the thread's allocation count then.</summary>
    public void Start(long allocatedBytes)
    {
        _started = true;
        _allocatedAtStart = allocatedBytes;
        _newerCheckpoint = (0, allocatedBytes);
    }

    /// <summary>Counts one frame: its whole work and its draw in milliseconds, and the thread's allocation count after it.</summary>
    public void Add(double frameMs, double drawMs, long allocatedBytes)
    {
        if (!_started)
        {
            throw new InvalidOperationException("Start the statistics at the first frame before adding frames.");
        }

        _frames++;
        _frameTotalMs += frameMs;
        _frameWorstMs = Math.Max(_frameWorstMs, frameMs);
        _drawTotalMs += drawMs;
        _drawWorstMs = Math.Max(_drawWorstMs, drawMs);
        if (_frames % CheckpointFrames == 0)
        {
            _olderCheckpoint = _newerCheckpoint;
            _newerCheckpoint = (_frames, allocatedBytes);
        }
    }

    /// <summary>
    /// One line of figures over <paramref name="seconds"/> of run time since <see cref="Start"/>, or null before any
    /// frame was measured. <paramref name="allocatedBytes"/> is the thread's allocation count now.
    /// </summary>
    public string? Summary(double seconds, long allocatedBytes)
    {
        if (_frames == 0)
        {
            return null;
        }

        var n = _frames;
        var steady = _olderCheckpoint.Frame > 0
            ? string.Create(CultureInfo.InvariantCulture,
                $" ({(allocatedBytes - _olderCheckpoint.Bytes) / (n - _olderCheckpoint.Frame)} in the last {n - _olderCheckpoint.Frame} frames)")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{n} frames in {seconds:F2} s ({n / Math.Max(seconds, 1e-9):F1} fps), " +
            $"frame {_frameTotalMs / n:F2} ms average, {_frameWorstMs:F2} ms worst (input, step, draw and swap), " +
            $"draw {_drawTotalMs / n:F2} ms average, {_drawWorstMs:F2} ms worst, " +
            $"{(allocatedBytes - _allocatedAtStart) / n} bytes allocated per frame{steady}");
    }
}
