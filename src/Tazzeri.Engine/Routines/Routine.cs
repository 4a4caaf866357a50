using System.Collections;

namespace Tazzeri.Engine;

/// <summary>
/// A running routine: a C# iterator owned by a behaviour, resumed by the world. It ends when the iterator ends,
/// when it is stopped, when its owner stops being active, or when its owner is destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour that owns the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal long Sequence { get; set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _stack.Clear();
        _wait = null;
        Owner.Routines?.Remove(this);
    }

    internal WaitKind Phase => _wait is Wait w ? w.Kind : WaitKind.Frame;

    /// <summary>True when the current wait lets the routine go on in a pass of this phase.</summary>
    internal bool Ready(WorldTime time, WaitKind phase)
    {
        switch (_wait)
        {
            case null:
                return phase == WaitKind.Frame;
            case Routine other:
                return phase == WaitKind.Frame && !other.IsRunning;
            case SecondsWait s:
                return phase == WaitKind.Frame && (s.RealTime ? time.RealtimeSinceStartup : time.Time) >= _resumeAt;
            case ConditionWait c:
                return phase == WaitKind.Frame && c.Done();
            case Wait w:
                return w.Kind == phase;
            default:
                return phase == WaitKind.Frame;
        }
    }

    /// <summary>Runs the routine to its next wait. Returns false when it ended.</summary>
    internal bool Advance(WorldTime time, DebugLog log)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                log.Write(LogLevel.Error, e.ToString());
                Stop();
                return false;
            }

            if (!IsRunning)
            {
                return false; // stopped from inside its own body
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            _wait = yielded;
            if (yielded is SecondsWait s)
            {
                var start = s.RealTime ? time.RealtimeSinceStartup : time.Time;
                _resumeAt = start + s.Duration;
            }
            else if (yielded is ConditionWait c && c.Done())
            {
                continue; // already met: go on without waiting a frame
            }

            return true;
        }

        if (IsRunning)
        {
            IsRunning = false;
            Owner.Routines?.Remove(this);
        }

        return false;
    }
}

/// <summary>The routines of one behaviour.</summary>
internal sealed class RoutineSet(Behaviour owner)
{
    private readonly List<Routine> _items = [];

    public Behaviour Owner { get; } = owner;

    public void Add(Routine r) => _items.Add(r);

    public void Remove(Routine r) => _items.RemoveSame(r);

    public void StopAll()
    {
        while (_items.Count > 0)
        {
            _items[^1].Stop();
        }
    }
}

/// <summary>Resumes routines of one world in start order.</summary>
internal sealed class RoutineRunner(World world)
{
    private readonly List<Routine> _running = new(64); // a match runs a few dozen at once
    private long _sequence;

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body) { Sequence = _sequence++ };
        owner.Routines!.Add(routine);
        if (routine.Advance(world.Time, world.Log))
        {
            _running.Add(routine);
        }

        return routine;
    }

    public void ResumeFrame() => Resume(WaitKind.Frame);

    public void ResumeFixed() => Resume(WaitKind.Fixed);

    public void ResumeEndOfFrame() => Resume(WaitKind.EndOfFrame);

    private void Resume(WaitKind phase)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && r.Ready(world.Time, phase))
            {
                r.Advance(world.Time, world.Log);
            }
        }

        _running.RemoveAll(static r => !r.IsRunning);
    }
}
