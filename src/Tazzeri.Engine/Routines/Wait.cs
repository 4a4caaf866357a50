namespace Tazzeri.Engine;

/// <summary>
/// What a routine yields to pause. <c>yield return null</c> waits for the next frame; yielding another
/// <see cref="System.Collections.IEnumerator"/> runs it as a nested routine to its end; yielding a
/// <see cref="Routine"/> waits until that routine ends.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Waits until the end of the current frame, after drawing data is final.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Waits for the next fixed step.</summary>
    public static Wait FixedStep { get; } = new FixedStepWait();

    /// <summary>Waits scaled seconds (paused while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Waits real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Waits until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Waits while the condition holds, checked once per frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal virtual WaitKind Kind => WaitKind.Frame;
}

internal enum WaitKind
{
    Frame,
    EndOfFrame,
    Fixed,
}

internal sealed class EndOfFrameWait : Wait
{
    internal override WaitKind Kind => WaitKind.EndOfFrame;
}

internal sealed class FixedStepWait : Wait
{
    internal override WaitKind Kind => WaitKind.Fixed;
}

internal sealed class SecondsWait(float seconds, bool realTime) : Wait
{
    public float Duration { get; } = seconds;

    public bool RealTime { get; } = realTime;
}

internal sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
{
    public bool Done() => condition() == expected;
}
