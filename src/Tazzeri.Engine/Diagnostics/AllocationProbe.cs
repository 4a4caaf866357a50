namespace Tazzeri.Engine;

/// <summary>
/// Diagnostic: while set as a world's <see cref="World.AllocationProbe"/>, counts the bytes that each behaviour
/// type's frame, late-frame and fixed-step hooks allocate on the world's thread, so a benchmark can name what
/// allocates in a frame. Costs nothing while not set. Use on the world's thread.
/// </summary>
public sealed class AllocationProbe
{
    // Room for every behaviour type of a game: a type first seen late (the result screen's) would otherwise grow the
    // table inside the frame it measures, and the probe would count itself.
    private readonly Dictionary<Type, (long Bytes, long Calls)> _byType = new(512);
    private readonly Dictionary<string, long> _byPhase = new(16);
    private long _phaseStart;

    /// <summary>Whether hooks are counted now (a benchmark counts only the frames it measures).</summary>
    public bool Counting { get; set; }

    /// <summary>The behaviour types that allocated, most bytes first.</summary>
    public IEnumerable<(string Type, long Bytes, long Calls)> Allocators =>
        _byType.Where(p => p.Value.Bytes > 0).OrderByDescending(p => p.Value.Bytes).Select(p => (p.Key.FullName ?? p.Key.Name, p.Value.Bytes, p.Value.Calls));

    /// <summary>The parts of a frame outside the hooks (scheduled calls, routines, systems, physics) that allocated.</summary>
    public IEnumerable<(string Phase, long Bytes)> Phases => _byPhase.Where(p => p.Value > 0).OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value));

    /// <summary>Forgets what was counted.</summary>
    public void Clear()
    {
        _byType.Clear();
        _byPhase.Clear();
    }

    internal void BeginPhase() => _phaseStart = GC.GetAllocatedBytesForCurrentThread();

    internal void EndPhase(string phase)
    {
        if (Counting)
        {
            _byPhase[phase] = _byPhase.GetValueOrDefault(phase) + GC.GetAllocatedBytesForCurrentThread() - _phaseStart;
        }
    }

    internal void Run(Action<Behaviour> call, Behaviour behaviour)
    {
        if (!Counting)
        {
            call(behaviour);
            return;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        call(behaviour);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var type = behaviour.GetType();
        var (sum, calls) = _byType.GetValueOrDefault(type);
        _byType[type] = (sum + bytes, calls + 1);
    }
}
