namespace Tazzeri.Engine;

/// <summary>
/// The clock of one world. The host advances it once per frame with the real time that passed; scaled time
/// follows <see cref="TimeScale"/>, unscaled time does not. Read from the world's thread.
/// </summary>
public sealed class WorldTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (also of the current fixed step inside a fixed step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world began, at the start of this frame (or of this fixed step).</summary>
    public float Time { get; internal set; }

    /// <summary>Real seconds since the world began, at the start of this frame.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world began, as a double, for long runs.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>
    /// Real seconds since the world began as the host reported them, without the <see cref="MaximumDeltaTime"/> cap:
    /// what a person in front of the window saw pass (slow frames included). A fixed-step host gives its steps.
    /// </summary>
    public double UncappedRealtime { get; private set; }

    /// <summary>Scaled time of the fixed-step clock.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Length of one fixed step in scaled seconds (50 Hz by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the clock accepts, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames completed.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>True while fixed-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplier of scaled time; 0 pauses scaled time while unscaled time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be finite and not negative.");
            }

            _timeScale = value;
        }
    }

    internal float FrameDeltaTime { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        UncappedRealtime += realDelta;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        RealtimeSinceStartup += realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        DeltaTime = FrameDeltaTime;
        Time += FrameDeltaTime;
    }
}

/// <summary>Static facade over the clock of the world bound to the current thread.</summary>
public static class Time
{
    /// <inheritdoc cref="WorldTime.DeltaTime"/>
    public static float DeltaTime => World.Current.Time.DeltaTime;

    /// <inheritdoc cref="WorldTime.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;

    /// <inheritdoc cref="WorldTime.Time"/>
    public static float Now => World.Current.Time.Time;

    /// <inheritdoc cref="WorldTime.UnscaledTime"/>
    public static float UnscaledTime => World.Current.Time.UnscaledTime;

    /// <inheritdoc cref="WorldTime.RealtimeSinceStartup"/>
    public static double RealtimeSinceStartup => World.Current.Time.RealtimeSinceStartup;

    /// <inheritdoc cref="WorldTime.UncappedRealtime"/>
    public static double UncappedRealtime => World.Current.Time.UncappedRealtime;

    /// <inheritdoc cref="WorldTime.FixedDeltaTime"/>
    public static float FixedDeltaTime => World.Current.Time.FixedDeltaTime;

    /// <inheritdoc cref="WorldTime.FrameCount"/>
    public static int FrameCount => World.Current.Time.FrameCount;

    /// <inheritdoc cref="WorldTime.TimeScale"/>
    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        set => World.Current.Time.TimeScale = value;
    }
}
