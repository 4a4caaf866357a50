using System.Collections;
using System.Reflection;

namespace Tazzeri.Engine;

/// <summary>
/// A component with hooks. The engine calls them on the world's thread in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, the first time the object is active in the hierarchy (at once for an
/// active object; deferred for an object created inactive until it is first activated).</item>
/// <item><see cref="OnEnabled"/>: each time the behaviour becomes enabled while its object is active in the
/// hierarchy, right after <see cref="OnCreated"/> the first time.</item>
/// <item><see cref="OnStart"/>: once, before the behaviour's first fixed step or frame hook, at the next phase
/// boundary of the frame (start of the frame, before the frame hooks, before the after-frame hooks).</item>
/// <item><see cref="OnFixedStep"/>: each fixed step (before the physics step) while enabled and active.</item>
/// <item><see cref="OnFrame"/>: each frame while enabled and active; then routines resume.</item>
/// <item><see cref="OnLateFrame"/>: each frame after every frame hook and routine.</item>
/// <item><see cref="OnDisabled"/>: each time it stops being enabled and active (also before destruction).</item>
/// <item><see cref="OnDestroyed"/>: once, when the component or its object is destroyed, if it was created.</item>
/// </list>
/// Trigger hooks (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>) run after
/// the physics step for behaviours on either object of a pair. Routines stop when the object is deactivated or the
/// behaviour destroyed; named scheduled calls survive deactivation and stop with destruction.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal HookFlags Hooks;
    internal bool Created;
    internal bool Started;
    internal bool IsLive; // enabled and active in hierarchy, OnEnabled delivered
    internal bool PendingStart;
    internal int FrameIndex = -1;
    internal int LateFrameIndex = -1;
    internal int FixedIndex = -1;
    internal RoutineSet? Routines;
    internal ScheduledCall? FirstCall; // pending calls, linked through the calls (see PendingCalls)

    internal void ResetEngineState()
    {
        Created = false;
        Started = false;
        IsLive = false;
        PendingStart = false;
        FrameIndex = LateFrameIndex = FixedIndex = -1;
        Routines = null;
        FirstCall = null;
    }

    /// <summary>Whether the behaviour runs; its hooks and routines follow this and the object's activity.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed && GameObject is { } go)
            {
                go.World.Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>Once, when first active. Runs before <see cref="OnEnabled"/>.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Each time the behaviour becomes live (enabled and active).</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Once, before the first fixed step or frame hook.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Each fixed step while live.</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Each frame while live.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Each frame after every frame hook and routine.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Each time the behaviour stops being live.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Once, on destruction, when it had been created.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>A collider began to overlap a trigger of this pair.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A collider still overlaps a trigger of this pair (each fixed step).</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A collider stopped overlapping a trigger of this pair (also when one side is disabled or destroyed).</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a routine owned by this behaviour. It first advances now, to its first wait.</summary>
    /// <exception cref="InvalidOperationException">The behaviour is not live.</exception>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsLive)
        {
            throw new InvalidOperationException($"Routine not started: {this} is not active.");
        }

        Routines ??= new RoutineSet(this);
        return World.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; a finished or foreign handle is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Routines?.StopAll();

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> scaled seconds, under a name.</summary>
    public void Schedule(string name, Action action, float delay) =>
        World.Scheduler.Add(this, name, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> scaled seconds.</summary>
    public void ScheduleRepeating(string name, Action action, float delay, float interval)
    {
        if (!(interval > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs a positive interval.");
        }

        World.Scheduler.Add(this, name, action, delay, interval);
    }

    /// <summary>Cancels every pending call of this behaviour with that name.</summary>
    public void CancelScheduled(string name) => PendingCalls.Cancel(this, name);

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelAllScheduled() => PendingCalls.CancelAll(this);

    /// <summary>True while a call with that name is pending.</summary>
    public bool IsScheduled(string name) => PendingCalls.Contains(this, name);

    /// <summary>True while any call is pending.</summary>
    public bool IsAnyScheduled => FirstCall is not null;
}

[Flags]
internal enum HookFlags
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,

    // Not hooks: the kinds of behaviour that the widget walks look for on every object they pass.
    IsCanvas = 64,
    IsCanvasGroup = 128,
    IsMask = 256,
}

internal static class HookInspector
{
    private static readonly Dictionary<Type, HookFlags> Cache = [];
    private static readonly Lock CacheLock = new();

    public static HookFlags For(Type type)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(type, out var flags))
            {
                return flags;
            }

            flags = HookFlags.None;
            if (Overrides(type, nameof(Behaviour.OnFrame))) flags |= HookFlags.Frame;
            if (Overrides(type, nameof(Behaviour.OnLateFrame))) flags |= HookFlags.LateFrame;
            if (Overrides(type, nameof(Behaviour.OnFixedStep))) flags |= HookFlags.FixedStep;
            if (Overrides(type, nameof(Behaviour.OnTriggerEnter))) flags |= HookFlags.TriggerEnter;
            if (Overrides(type, nameof(Behaviour.OnTriggerStay))) flags |= HookFlags.TriggerStay;
            if (Overrides(type, nameof(Behaviour.OnTriggerExit))) flags |= HookFlags.TriggerExit;
            if (typeof(Canvas).IsAssignableFrom(type)) flags |= HookFlags.IsCanvas;
            if (typeof(CanvasGroup).IsAssignableFrom(type)) flags |= HookFlags.IsCanvasGroup;
            if (typeof(Mask).IsAssignableFrom(type)) flags |= HookFlags.IsMask;

            Cache[type] = flags;
            return flags;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.Name == name && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
                && method.DeclaringType != typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
