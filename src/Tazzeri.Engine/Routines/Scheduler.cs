namespace Tazzeri.Engine;

/// <summary>
/// Named delayed and repeating calls of one world, due in scaled time. Calls due by the same time run in the order
/// they were scheduled. They run after the frame hooks, whether or not the owner's object is active, and end
/// when cancelled or when the owner is destroyed. The pending calls sit in a binary heap that a cancelled call
/// leaves at once, and each behaviour's calls are linked through the calls themselves; a call object is reused once
/// it has run or been cancelled. Room for <see cref="InitialCalls"/> pending calls is made with the world, so
/// scheduling allocates nothing until more than that are pending at once.
/// </summary>
internal sealed class Scheduler
{
    /// <summary>Calls a world has room for up front: a ten-hero match keeps well under a hundred pending at once.</summary>
    internal const int InitialCalls = 128;

    private readonly World _world;
    private readonly Stack<ScheduledCall> _spare = new(InitialCalls);
    private readonly List<(ScheduledCall Call, long Seq)> _dueBatch = new(InitialCalls);
    private ScheduledCall[] _heap = new ScheduledCall[InitialCalls];
    private int _count;
    private long _sequence;

    public Scheduler(World world)
    {
        _world = world;
        for (var i = 0; i < InitialCalls; i++)
        {
            _spare.Push(new ScheduledCall(this));
        }
    }

    public void Add(Behaviour owner, string name, Action action, float delay, float interval)
    {
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), "A delay must be finite.");
        }

        var call = _spare.TryPop(out var spare) ? spare : new ScheduledCall(this);
        call.Set(owner, name, action, interval);
        PendingCalls.Link(owner, call);
        Enqueue(call, _world.Time.Time + MathF.Max(0f, delay));
    }

    // A call that has run its last time or was cancelled: out of the heap and back among the spares.
    internal void Recycle(ScheduledCall call)
    {
        if (call.Owner is null)
        {
            return;
        }

        if (call.HeapIndex >= 0)
        {
            RemoveAt(call.HeapIndex);
        }

        call.Seq = -1;
        call.Clear();
        _spare.Push(call);
    }

    public void RunDue(double now)
    {
        while (_count > 0 && _heap[0].Due <= now)
        {
            var call = _heap[0];
            RemoveAt(0);
            _dueBatch.Add((call, call.Seq));
        }

        foreach (var (call, seq) in _dueBatch)
        {
            // Cancelled by an earlier call of this batch, perhaps handed out again since.
            if (call.Cancelled || call.Seq != seq)
            {
                continue;
            }

            if (call.Owner!.IsDestroyed)
            {
                PendingCalls.Cancel(call);
                continue;
            }

            var once = !(call.Interval > 0f);
            var action = call.Action!;
            if (once)
            {
                PendingCalls.Unlink(call);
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
                _world.Log.Write(LogLevel.Error, e.ToString());
            }

            if (once)
            {
                Recycle(call);
            }
        }

        _dueBatch.Clear();
    }

    private void Enqueue(ScheduledCall call, double due)
    {
        call.Due = due;
        call.Seq = _sequence++;
        if (_count == _heap.Length)
        {
            Array.Resize(ref _heap, _count * 2);
        }

        _heap[_count] = call;
        call.HeapIndex = _count;
        _count++;
        Up(call.HeapIndex);
    }

    private void RemoveAt(int index)
    {
        var removed = _heap[index];
        removed.HeapIndex = -1;
        _count--;
        if (index == _count)
        {
            _heap[_count] = null!;
            return;
        }

        var last = _heap[_count];
        _heap[_count] = null!;
        _heap[index] = last;
        last.HeapIndex = index;
        if (index > 0 && Earlier(last, _heap[(index - 1) / 2]))
        {
            Up(index);
        }
        else
        {
            Down(index);
        }
    }

    private void Up(int index)
    {
        var call = _heap[index];
        while (index > 0)
        {
            var parent = (index - 1) / 2;
            if (!Earlier(call, _heap[parent]))
            {
                break;
            }

            Place(_heap[parent], index);
            index = parent;
        }

        Place(call, index);
    }

    private void Down(int index)
    {
        var call = _heap[index];
        while (true)
        {
            var child = (2 * index) + 1;
            if (child >= _count)
            {
                break;
            }

            if (child + 1 < _count && Earlier(_heap[child + 1], _heap[child]))
            {
                child++;
            }

            if (!Earlier(_heap[child], call))
            {
                break;
            }

            Place(_heap[child], index);
            index = child;
        }

        Place(call, index);
    }

    private void Place(ScheduledCall call, int index)
    {
        _heap[index] = call;
        call.HeapIndex = index;
    }

    private static bool Earlier(ScheduledCall a, ScheduledCall b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);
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

    public int HeapIndex { get; set; } = -1;

    // The owner's other pending calls.
    public ScheduledCall? Previous { get; set; }

    public ScheduledCall? Next { get; set; }

    public bool Linked { get; set; }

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

/// <summary>The pending calls of one behaviour, a list linked through the calls from <see cref="Behaviour.FirstCall"/>.</summary>
internal static class PendingCalls
{
    public static void Link(Behaviour owner, ScheduledCall call)
    {
        call.Previous = null;
        call.Next = owner.FirstCall;
        if (owner.FirstCall is { } first)
        {
            first.Previous = call;
        }

        owner.FirstCall = call;
        call.Linked = true;
    }

    public static void Unlink(ScheduledCall call)
    {
        if (!call.Linked || call.Owner is not { } owner)
        {
            return;
        }

        if (call.Previous is { } previous)
        {
            previous.Next = call.Next;
        }
        else
        {
            owner.FirstCall = call.Next;
        }

        if (call.Next is { } next)
        {
            next.Previous = call.Previous;
        }

        call.Previous = call.Next = null;
        call.Linked = false;
    }

    public static bool Contains(Behaviour owner, string name)
    {
        for (var c = owner.FirstCall; c is not null; c = c.Next)
        {
            if (c.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    public static void Cancel(Behaviour owner, string name)
    {
        var c = owner.FirstCall;
        while (c is not null)
        {
            var next = c.Next;
            if (c.Name == name)
            {
                Cancel(c);
            }

            c = next;
        }
    }

    public static void CancelAll(Behaviour owner)
    {
        // Taken out first: a recycled call may be handed out again at once.
        while (owner.FirstCall is { } c)
        {
            Cancel(c);
        }
    }

    public static void Cancel(ScheduledCall call)
    {
        Unlink(call);
        call.Cancelled = true;
        call.Scheduler.Recycle(call);
    }
}
