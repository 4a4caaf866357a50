namespace Tazzeri.Engine;

/// <summary>
/// Everything one game client has: objects, scenes, clock, routines, scheduled calls, physics and the systems
/// added to it. A world is used from one thread at a time; the static facades (<see cref="Time"/>,
/// <see cref="Debug"/>, <see cref="Physics"/>, ...) read the world bound to the current thread by
/// <see cref="Bind"/>. Several worlds can run side by side on different threads; they share nothing.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<IWorldSystem> _systems = [];
    private readonly Dictionary<Type, object> _services = [];
    private int _nextObjectId;
    private float _fixedAccumulator;

    /// <summary>Creates an empty world with one empty scene named <paramref name="firstSceneName"/>.</summary>
    public World(string firstSceneName = "Main")
    {
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this, firstSceneName);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Cloner = new ObjectCloner(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The world bound to the current thread.</summary>
    /// <exception cref="InvalidOperationException">No world is bound to this thread.</exception>
    public static World Current => _current ?? throw new InvalidOperationException("No world is bound to this thread.");

    /// <summary>The world bound to the current thread, or null.</summary>
    public static World? CurrentOrNull => _current;

    /// <summary>The clock the host drives through <see cref="Step"/>: frame count, scaled and unscaled time.</summary>
    public WorldTime Time { get; } = new();

    /// <summary>The debug log; the host attaches its sinks (the console, a file).</summary>
    public DebugLog Log { get; } = new();

    /// <summary>Diagnostic: counts what each behaviour type's hooks allocate while set; null (the default) costs nothing.</summary>
    public AllocationProbe? AllocationProbe { get; set; }

    /// <summary>Scenes and the objects in them.</summary>
    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Maximum fixed steps run in one frame; a slower frame lets scaled time fall behind rather than spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal Scheduler Scheduler { get; }

    internal ObjectCloner Cloner { get; }

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// While set, every new object starts under this transform (resource templates are built under an inactive
    /// holder so their behaviours get no hooks until a copy is made).
    /// </summary>
    internal Transform? NewObjectParent { get; set; }

    /// <summary>Binds this world to the current thread until the returned scope is disposed.</summary>
    public BindingScope Bind()
    {
        var previous = _current;
        _current = this;
        return new BindingScope(previous);
    }

    /// <summary>A per-world service by type (resources, preferences, input...), or null when none was set.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A per-world service by type, made on first use.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var made = create(this);
        _services[typeof(T)] = made;
        if (made is IWorldSystem system)
        {
            AddSystem(system);
        }

        return made;
    }

    /// <summary>Sets or replaces a per-world service.</summary>
    public void SetService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var old) && old is IWorldSystem oldSystem)
        {
            _systems.Remove(oldSystem);
        }

        _services[typeof(T)] = service;
        if (service is IWorldSystem system)
        {
            AddSystem(system);
        }
    }

    /// <summary>Adds a system that the frame step drives (tweens, animation, particles, widgets...).</summary>
    public void AddSystem(IWorldSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
            _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    /// <summary>
    /// Runs one frame: the clock advances by <paramref name="realDeltaSeconds"/> (times the time scale for scaled
    /// time), then in this order: pending start hooks; fixed steps (fixed hooks, physics and trigger hooks, routines
    /// waiting for a fixed step) as many as the scaled time allows; frame hooks; due scheduled calls; routines;
    /// systems' frame work; after-frame hooks; systems' late work; routines waiting for the end of the frame; due
    /// destructions; scene loads and unloads. Binds the world to the thread for the call.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        using var scope = Bind();
        Time.BeginFrame(realDeltaSeconds);
        Lifecycle.RunPendingStarts();

        _fixedAccumulator += Time.FrameDeltaTime;
        var fixedDt = Time.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= fixedDt && fixedDt > 0f)
        {
            if (steps++ >= MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0f;
                break;
            }

            _fixedAccumulator -= fixedDt;
            AllocationProbe?.BeginPhase();
            FixedStep(fixedDt);
            AllocationProbe?.EndPhase("fixed steps (hooks counted apart)");
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrameHooks();
        AllocationProbe?.BeginPhase();
        Scheduler.RunDue(Time.Time);
        AllocationProbe?.EndPhase("scheduled calls");
        AllocationProbe?.BeginPhase();
        Routines.ResumeFrame();
        AllocationProbe?.EndPhase("routines");
        AllocationProbe?.BeginPhase();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Frame(this);
        }

        AllocationProbe?.EndPhase("systems' frame work");

        Lifecycle.RunPendingStarts();
        Lifecycle.RunLateFrameHooks();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].LateFrame(this);
        }

        AllocationProbe?.BeginPhase();
        Routines.ResumeEndOfFrame();
        Lifecycle.EndOfFrame(Time.Time);
        Scenes.ApplyPending();
        AllocationProbe?.EndPhase("end of frame (routines, destructions, scenes)");
        Time.FrameCount++;
    }

    private void FixedStep(float dt)
    {
        Time.InFixedStep = true;
        Time.DeltaTime = dt;
        Time.FixedTime += dt;
        try
        {
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedHooks();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].FixedStep(this, dt);
            }

            Physics.Step(dt);
            Routines.ResumeFixed();
        }
        finally
        {
            Time.InFixedStep = false;
            Time.DeltaTime = Time.FrameDeltaTime;
        }
    }

    internal GameObject? FindObject(string name)
    {
        var byName = new ByName(name);
        Scenes.VisitActive(ref byName);
        return byName.Found;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        var byTag = new ByTag(tag);
        Scenes.VisitActive(ref byTag);
        return byTag.Found;
    }

    internal T? FindComponent<T>() where T : class
    {
        var byComponent = new ByComponent<T>();
        Scenes.VisitActive(ref byComponent);
        return byComponent.Found;
    }

    private struct ByName(string name) : IObjectVisitor
    {
        public GameObject? Found;

        public bool Visit(GameObject go)
        {
            Found = go.Name == name ? go : null;
            return Found is not null;
        }
    }

    private struct ByTag(string tag) : IObjectVisitor
    {
        public GameObject? Found;

        public bool Visit(GameObject go)
        {
            Found = go.CompareTag(tag) ? go : null;
            return Found is not null;
        }
    }

    // The first component of the type on an active object, a disabled behaviour passed over.
    private struct ByComponent<T> : IObjectVisitor where T : class
    {
        public T? Found;

        public bool Visit(GameObject go)
        {
            var c = go.GetComponent<T>();
            Found = c is Behaviour { Enabled: false } ? null : c;
            return Found is not null;
        }
    }

    /// <summary>Restores the previous binding of the thread.</summary>
    public readonly struct BindingScope : IDisposable
    {
        private readonly World? _previous;

        internal BindingScope(World? previous) => _previous = previous;

        /// <inheritdoc/>
        public void Dispose() => _current = _previous;
    }
}

/// <summary>
/// A piece of a world that the frame step drives. Called on the world's thread; <see cref="Order"/> sorts systems
/// within each phase (lower first).
/// </summary>
public interface IWorldSystem
{
    /// <summary>Sort key within a phase.</summary>
    int Order => 0;

    /// <summary>Each fixed step, after fixed hooks and before physics.</summary>
    void FixedStep(World world, float dt)
    {
    }

    /// <summary>Each frame, after frame hooks, scheduled calls and routines.</summary>
    void Frame(World world)
    {
    }

    /// <summary>Each frame, after the after-frame hooks.</summary>
    void LateFrame(World world)
    {
    }
}
