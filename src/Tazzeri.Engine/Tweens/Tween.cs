using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start.</summary>
    Restart,

    /// <summary>Runs back to the start, then forward again ("back and forth").</summary>
    Yoyo,
}

/// <summary>
/// One running tween and its handle. Made by the tween system's factories (<see cref="Tweens"/>,
/// <see cref="TweenExtensions"/>), configured by the fluent setters right after, in the same frame. The start
/// value is read when the delay has passed. A tween whose target object or component was destroyed ends
/// quietly (no completion callback). A handle kept by its maker can be played again from the start with
/// <see cref="Restart"/>, so a widget that replays the same animation makes no new tween each time. Use on the
/// world's thread.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private bool _started;

    // The system that steps it, and whether its list holds it now (a finished tween leaves at the next step).
    internal TweenSystem? System { get; set; }

    internal bool Listed { get; set; }

    /// <summary>What the tween animates (an object, a component), used by <see cref="Tweens.Kill"/>.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; internal set; }

    /// <summary>Seconds before the first cycle starts.</summary>
    public float Delay { get; private set; }

    /// <summary>The progress curve.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of cycles; -1 forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How cycles follow each other.</summary>
    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Runs on real time, ignoring the time scale (a pause menu's animation).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once every cycle has run.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True while paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Cycles completed so far.</summary>
    public int CompletedLoops { get; private set; }

    private Action? _onComplete;

    /// <summary>Sets the progress curve (<see cref="Ease.OutQuad"/> unless set).</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Sets the number of cycles (-1 forever) and how they follow each other.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Waits before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Runs on real time when true.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Sets the kill key used by <see cref="Tweens.Kill"/> (value tweens have none by default).</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called once after the last cycle (not when killed, not for endless loops); a kill drops it.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Resumes a paused tween.</summary>
    public void Play() => IsPaused = false;

    /// <summary>
    /// Plays the tween again from its start, whether it runs, finished or was killed, keeping its target, duration,
    /// delay, ease and loops (a completion callback runs once and a kill drops it, so set it again if wanted). The start value is read
    /// again when the delay has passed. Runs from the next step of its world.
    /// </summary>
    public Tween Restart()
    {
        _elapsed = 0f;
        _started = false;
        IsActive = true;
        IsComplete = false;
        IsPaused = false;
        CompletedLoops = 0;
        System?.Relist(this);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> jumps to the end and runs the callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && Loops >= 0 && TargetAlive())
        {
            EnsureStarted();
            ApplyEnd();
            Finish(true);
            return;
        }

        Finish(false);
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="t"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float t);

    internal bool TargetAlive() => Target switch
    {
        GameObject go => go.Exists,
        Component c => c.Exists,
        _ => true,
    };

    /// <summary>Advances by a frame; false when the tween is over.</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (!IsActive)
        {
            return false;
        }

        if (!TargetAlive())
        {
            Finish(false);
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        _elapsed += IsUnscaled ? unscaledDt : scaledDt;
        if (_elapsed < Delay)
        {
            return true;
        }

        EnsureStarted();
        var run = _elapsed - Delay;
        if (Duration <= 0f)
        {
            ApplyEnd();
            Finish(true);
            return false;
        }

        var cycles = (int)(run / Duration);
        if (Loops >= 0 && cycles >= Loops)
        {
            CompletedLoops = Loops;
            ApplyEnd();
            Finish(true);
            return false;
        }

        CompletedLoops = cycles;
        var p = (run - (cycles * Duration)) / Duration;
        if (LoopType == LoopType.Yoyo && (cycles & 1) == 1)
        {
            p = 1f - p;
        }

        Apply(Easing.Evaluate(Ease, p));
        if (Loops < 0 && _elapsed > 1e6f)
        {
            // Keep endless loops precise over long runs.
            _elapsed = Delay + (run % (2f * Duration));
        }

        return true;
    }

    private void EnsureStarted()
    {
        if (!_started)
        {
            _started = true;
            Begin();
        }
    }

    private void ApplyEnd()
    {
        // A yoyo with an even number of cycles ends where it began.
        var end = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;
        Apply(Easing.Evaluate(Ease, end));
    }

    private void Finish(bool completed)
    {
        IsActive = false;
        IsComplete = completed;
        // A killed tween's callback goes with it: a restart sets its own, and one kept would pile up with it.
        var callback = _onComplete;
        _onComplete = null;
        if (completed && callback is not null)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                UiEvent.Report(e);
            }
        }
    }
}

/// <summary>A tween between two values of one type through a getter and a setter.</summary>
/// <summary>A tween of one value, whose end can be changed for a <see cref="Tween.Restart"/>.</summary>
public abstract class Tween<T> : Tween
{
    /// <summary>The value it ends at.</summary>
    public T EndValue { get; set; } = default!;

    /// <summary>Plays it again from the current value to <paramref name="to"/> (see <see cref="Tween.Restart"/>).</summary>
    public Tween<T> Restart(T to)
    {
        EndValue = to;
        Restart();
        return this;
    }
}

internal sealed class ValueTween<T> : Tween<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly bool _fromGiven;
    private T _from;

    public ValueTween(Func<T> getter, Action<T> setter, T to, Func<T, T, float, T> lerp, bool fromGiven, T from)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _fromGiven = fromGiven;
        _from = from;
        EndValue = to;
    }

    protected override void Begin()
    {
        if (!_fromGiven)
        {
            _from = _getter();
        }
    }

    protected override void Apply(float t) => _setter(_lerp(_from, EndValue, t));
}

/// <summary>Interpolations the tween factories share.</summary>
internal static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + ((b - a) * t);
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + ((b - a) * t);
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + ((b - a) * t);
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    public static readonly Func<int, int, float, int> Int = static (a, b, t) => (int)MathF.Round(a + ((b - a) * t));
}
