namespace Tazzeri.Engine;

/// <summary>
/// Named delayed and repeating calls of one world, due in scaled time. Calls due by the same time run in the order
/// they were scheduled. They run after the frame hooks, whether or not the owner's object is active, and end
/// when cancelled or when the owner is destroyed.
/// </summary>
internal sealed class Scheduler(World world)
{
    private readonly PriorityQueue<ScheduledCall, (double Due, long Seq)> _queue = new();
    private readonly List<ScheduledCall> _dueBatch = [];
    private long _sequence;

    public void Add(Behaviour owner, string name, Action action, float delay, float interval)
    {
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), "A delay must be finite.");
        }

        var call = new ScheduledCall(owner, name, action, interval);
        owner.Schedules ??= new ScheduleSet();
        owner.Schedules.Add(call);
        Enqueue(call, world.Time.Time + MathF.Max(0f, delay));
    }

    private void Enqueue(ScheduledCall call, double due)
    {
        call.Due = due;
        _queue.Enqueue(call, (due, _sequence++));
    }

    public void RunDue(double now)
    {
        while (_queue.TryPeek(out var call, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (!call.Cancelled)
            {
                _dueBatch.Add(call);
            }
        }

        foreach (var call in _dueBatch)
        {
            if (call.Cancelled || call.Owner.IsDestroyed)
            {
                continue;
            }

            if (call.Interval > 0f)
            {
                Enqueue(call, call.Due + call.Interval);
            }
            else
            {
                call.Owner.Schedules?.Remove(call);
                call.Cancelled = true;
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                world.Log.Write(LogLevel.Error, e.ToString());
            }
        }

        _dueBatch.Clear();
    }
}

internal sealed class ScheduledCall(Behaviour owner, string name, Action action, float interval)
{
    public Behaviour Owner { get; } = owner;

    public string Name { get; } = name;

    public Action Action { get; } = action;

    public float Interval { get; } = interval;

    public double Due { get; set; }

    public bool Cancelled { get; set; }
}

/// <summary>The pending calls of one behaviour.</summary>
internal sealed class ScheduleSet
{
    private readonly List<ScheduledCall> _items = [];

    public int Count => _items.Count;

    public void Add(ScheduledCall call) => _items.Add(call);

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
                _items[i].Cancelled = true;
                _items.RemoveAt(i);
            }
        }
    }

    public void CancelAll()
    {
        foreach (var c in _items)
        {
            c.Cancelled = true;
        }

        _items.Clear();
    }
}
