namespace Tazzeri.Engine;

/// <summary>
/// Named delayed and repeating calls of one world, due in scaled time. Calls due by the same time run in the order
/// they were scheduled. They run after the frame hooks, whether or not the owner's object is active, and end
/// when cancelled or when the owner is destroyed. A call object is reused once it has run or been cancelled;
/// every queue entry carries the sequence number it was queued with, so an entry left over from an earlier use is
/// skipped and steady scheduling allocates nothing.
/// </summary>
internal sealed class Scheduler(World world)
{
    private readonly PriorityQueue<ScheduledCall, (double Due, long Seq)> _queue = new();
    private readonly List<(ScheduledCall Call, long Seq)> _dueBatch = [];
    private readonly Stack<ScheduledCall> _spare = new();
    private long _sequence;

    public void Add(Behaviour owner, string name, Action action, float delay, float interval)
    {
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), "A delay must be finite.");
        }

        var call = _spare.TryPop(out var spare) ? spare : new ScheduledCall(this);
        call.Set(owner, name, action, interval);
        owner.Schedules ??= new ScheduleSet();
        owner.Schedules.Add(call);
        Enqueue(call, world.Time.Time + MathF.Max(0f, delay));
    }

    // A call that has run its last time or was cancelled; its queue entries are stale from now on.
    internal void Recycle(ScheduledCall call)
    {
        if (call.Owner is null)
        {
            return;
        }

        call.Seq = -1;
        call.Clear();
        _spare.Push(call);
    }

    private void Enqueue(ScheduledCall call, double due)
    {
        call.Due = due;
        call.Seq = _sequence++;
        _queue.Enqueue(call, (due, call.Seq));
    }

    public void RunDue(double now)
    {
        while (_queue.TryPeek(out var call, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (!call.Cancelled && call.Seq == key.Seq)
            {
                _dueBatch.Add((call, key.Seq));
            }
        }

        foreach (var (call, seq) in _dueBatch)
        {
            if (call.Cancelled || call.Seq != seq)
            {
                continue;
            }

            if (call.Owner!.IsDestroyed)
            {
                call.Owner.Schedules?.Remove(call);
                call.Cancelled = true;
                Recycle(call);
                continue;
            }

            var once = !(call.Interval > 0f);
            var action = call.Action!;
            if (once)
            {
                call.Owner.Schedules?.Remove(call);
                call.Cancelled = true;
            }
            else
            {
                Enqueue(call, call.Due + call.Interval);
            }

            try
            {
                action();
            }
            catch (Exception e)
            {
                world.Log.Write(LogLevel.Error, e.ToString());
            }

            if (once)
            {
                Recycle(call);
            }
        }

        _dueBatch.Clear();
    }
}

internal sealed class ScheduledCall(Scheduler scheduler)
{
    public Scheduler Scheduler { get; } = scheduler;

    public Behaviour? Owner { get; private set; }

    public string Name { get; private set; } = "";

    public Action? Action { get; private set; }

    public float Interval { get; private set; }

    public double Due { get; set; }

    public long Seq { get; set; } = -1;

    public bool Cancelled { get; set; }

    public void Set(Behaviour owner, string name, Action action, float interval)
    {
        Owner = owner;
        Name = name;
        Action = action;
        Interval = interval;
        Cancelled = false;
    }

    public void Clear()
    {
        Owner = null;
        Action = null;
        Name = "";
    }
}

/// <summary>The pending calls of one behaviour.</summary>
internal sealed class ScheduleSet
{
    private readonly List<ScheduledCall> _items = [];

    public int Count => _items.Count;

    public void Add(ScheduledCall call) => _items.Add(call);

    public void Reserve(int count) => _items.EnsureCapacity(count);

    public void Remove(ScheduledCall call) => _items.Remove(call);

    public bool Contains(string name)
    {
        foreach (var c in _items)
        {
            if (c.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    public void Cancel(string name)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Name == name)
            {
                var call = _items[i];
                call.Cancelled = true;
                _items.RemoveAt(i);
                call.Scheduler.Recycle(call);
            }
        }
    }

    public void CancelAll()
    {
        // Taken out first: a recycled call may be handed out again at once.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var call = _items[i];
            _items.RemoveAt(i);
            call.Cancelled = true;
            call.Scheduler.Recycle(call);
        }
    }
}
