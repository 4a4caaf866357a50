using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Core;

/// <summary>
/// The effect pools: one <see cref="Pool"/> per slot, the slot being the value of <see cref="Ability"/> (0 to 30)
/// or <see cref="Projectile"/> (31 to 34). Templates are the resources "Effects/{slot name}"; idle instances wait
/// inactive under the persistent object "Pool". <see cref="Get(int)"/> hands out an inactive instance that the
/// caller places and activates; <see cref="DestroyEffect(GameObject)"/> takes it back at once or after a delay in
/// scaled game time. A pending delayed return ends whenever its instance comes back by any path (an early return,
/// <see cref="Clear"/>), so it never touches the instance's next use. Getting and returning allocate nothing once
/// the pools have grown. Other templates (the death sign) get a pool of their own on first ask
/// (<see cref="Get(GameObject)"/>, <see cref="Reserve(GameObject, int)"/>), handed out and taken back the same way. Use
/// on the world's thread.
/// </summary>
public sealed class PoolManager : Behaviour
{
    /// <summary>The number of slots: every <see cref="Ability"/> and <see cref="Projectile"/> value.</summary>
    public const int SlotCount = 35;

    /// <summary>The resource folder of the pooled templates.</summary>
    public const string TemplateFolder = "Effects";

    private static readonly string[] SlotNames = BuildSlotNames();

    // Room for every effect a match has out at once: a return queued in play does not grow the list.
    private readonly List<PendingReturn> _pending = new(256);
    private readonly Dictionary<GameObject, (Pool Pool, int Users)> _effectPools = [];
    private Pool[] m_Pools = [];
    private GameObject[] m_Prefabs = [];
    private Transform? m_Transform;
    private long _nextSerial;

    /// <summary>Instances made per pool at start-up.</summary>
    public int poolSize = 3;

    /// <summary>The persistent container of idle instances, or null before <see cref="Init"/>.</summary>
    public Transform? Container => m_Transform;

    /// <summary>How many delayed returns are waiting.</summary>
    public int PendingReturns => _pending.Count;

    /// <summary>The resource path of a slot's template ("Effects/Firestorm" for slot 0).</summary>
    public static string TemplatePath(int slot) => $"{TemplateFolder}/{SlotName(slot)}";

    /// <summary>The enumeration name of a slot.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The slot is not 0 to 34.</exception>
    public static string SlotName(int slot) =>
        (uint)slot < SlotCount ? SlotNames[slot] : throw new ArgumentOutOfRangeException(nameof(slot), slot, "Pool slots are 0 to 34.");

    /// <summary>
    /// Loads the 35 templates and fills a pool of <see cref="poolSize"/> instances for each, under a new persistent
    /// object "Pool". A slot without a registered template gets a plain placeholder so <see cref="Get(int)"/> always
    /// answers; the missing path is logged.
    /// </summary>
    public void Init()
    {
        if (m_Transform is { GameObject.IsDestroyed: false })
        {
            return;
        }

        var catalog = ResourceCatalog.Of(World);
        m_Prefabs = new GameObject[SlotCount];
        for (var slot = 0; slot < SlotCount; slot++)
        {
            var path = TemplatePath(slot);
            if (!catalog.Contains(path))
            {
                Debug.LogError($"No pooled template at \"{path}\"; a placeholder stands in.");
                Content.EffectTemplates.RegisterPlaceholder(catalog, path, SlotName(slot));
            }

            m_Prefabs[slot] = catalog.Load<GameObject>(path)
                ?? throw new InvalidOperationException($"The pooled template \"{path}\" could not be made.");
        }

        var container = new GameObject(World, "Pool");
        container.DontDestroyOnLoad();
        m_Transform = container.Transform;
        m_Pools = new Pool[SlotCount];
        for (var slot = 0; slot < SlotCount; slot++)
        {
            m_Pools[slot] = new Pool(m_Prefabs[slot], poolSize, m_Transform);
        }
    }

    /// <summary>
    /// The pool of an effect template (a projectile's hit effect, a pot's or a hammer's burst) that every pooled copy
    /// showing it shares: each copy that joins adds <see cref="Pool.HitEffectCopies"/> idle instances, so together they
    /// hold what each held alone, and a copy that hits several targets at once takes the others' idle instances
    /// instead of making new ones in play (a copy made in play is 15 to 20 KB). Null before <see cref="Init"/>.
    /// </summary>
    public Pool? JoinEffectPool(GameObject template)
    {
        if (m_Transform is not { GameObject.IsDestroyed: false })
        {
            return null;
        }

        var pool = PoolOf(template);
        var users = _effectPools[template].Users + 1;
        pool.Reserve(users * Pool.HitEffectCopies);
        _effectPools[template] = (pool, users);
        return pool;
    }

    /// <summary>The pool of a slot.</summary>
    public Pool GetPool(int index) => Pools[CheckSlot(index)];

    /// <summary>Makes idle copies until slot <paramref name="index"/> holds at least <paramref name="count"/>.</summary>
    public void Reserve(int index, int count) => Pools[CheckSlot(index)].Reserve(count);

    /// <summary>
    /// Copies of an ability slot made ready for every hero that casts it: in 10-hero matches one caster had up to
    /// four of its casts out at once.
    /// </summary>
    public const int CopiesPerCaster = 4;

    /// <summary>
    /// Sizes the pools for the heroes given: <see cref="CopiesPerCaster"/> copies of each ability slot for every hero
    /// that casts it, and the copies of other slots its ability has out at once (<see cref="HeroAbility.CopiesOut"/>).
    /// A copy made in play is tens of KB in one frame; sizes only grow, so calling again for the same heroes makes nothing.
    /// Every copy of those slots is prepared for this match (<see cref="IPoolPrepared"/>), so a first cast makes nothing either.
    /// </summary>
    public void ReserveFor(Dictionary<string, PlayerManager>.ValueCollection heroes)
    {
        if (m_Pools.Length != SlotCount)
        {
            return;
        }

        Span<int> demand = stackalloc int[SlotCount];
        foreach (var hero in heroes)
        {
            Count(demand, hero.basicAttack ?? hero.GetComponent<BasicAttack>());
            Count(demand, hero.ultimateAttack ?? hero.GetComponent<UltimateAttack>());
        }

        for (var slot = 0; slot < SlotCount; slot++)
        {
            if (demand[slot] > 0)
            {
                m_Pools[slot].Reserve(demand[slot]);
                m_Pools[slot].PrepareAll();
            }
        }
    }

    private void Count(Span<int> demand, AttackBehaviour? attack)
    {
        if (attack is null || (uint)attack.m_Ability >= SlotCount)
        {
            return;
        }

        var slot = (int)attack.m_Ability;
        demand[slot] += CopiesPerCaster;
        if (m_Prefabs[slot].GetComponent<HeroAbility>() is { CopiesOut: { Slot: >= 0 and < SlotCount } copies })
        {
            demand[copies.Slot] += copies.Count;
        }
    }

    /// <summary>
    /// An instance of a slot's template: inactive, detached from "Pool", busy until returned; registered for culling
    /// when it has a <see cref="CullingView"/> and the chosen map culls views.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The slot is not 0 to 34.</exception>
    public GameObject Get(int index) => HandOut(Pools[CheckSlot(index)]);

    private static GameObject HandOut(Pool pool)
    {
        var go = pool.Get();
        if (go.GetComponent<PooledObject>()?.View is { } view && CullingManager.MapUsesViewCulling)
        {
            view.Register();
        }

        go.Transform.SetParent(null);
        return go;
    }

    /// <summary>
    /// An instance of any other template, from that template's own pool (made on first ask, then grown by one when
    /// all are out): inactive, detached from "Pool", busy until returned, as <see cref="Get(int)"/> hands out.
    /// </summary>
    public GameObject Get(GameObject template) => HandOut(PoolOf(template));

    /// <summary>Makes idle copies until the template's own pool holds at least <paramref name="count"/>.</summary>
    public void Reserve(GameObject template, int count) => PoolOf(template).Reserve(count);

    /// <summary>The own pool of a template that is not a slot's, shared with <see cref="JoinEffectPool"/> (made empty on first ask).</summary>
    public Pool PoolOf(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_effectPools.TryGetValue(template, out var shared))
        {
            return shared.Pool;
        }

        var pool = new Pool(template, 0, Container ?? throw new InvalidOperationException("The effect pools are not initialised."));
        _effectPools.Add(template, (pool, 0));
        return pool;
    }

    /// <summary>An instance of an ability's template.</summary>
    public GameObject Get(Ability ability) => Get((int)ability);

    /// <summary>An instance of a projectile's template.</summary>
    public GameObject Get(Projectile projectile) => Get((int)projectile);

    /// <summary>Returns an object at once (nothing happens when it is already back in its pool).</summary>
    public void DestroyEffect(GameObject? go) => DisableEffect(go);

    /// <summary>
    /// Returns a handed-out object after <paramref name="delay"/> seconds of scaled game time. The returned handle
    /// stops it (<see cref="CancelDestroy"/>); it also ends by itself when the object comes back earlier. An object
    /// that is not handed out gets no pending return.
    /// </summary>
    public DelayedReturn DestroyEffect(GameObject? go, float delay)
    {
        if (go is null || go.IsDestroyed)
        {
            return default;
        }

        if (!(delay > 0f))
        {
            DisableEffect(go);
            return default;
        }

        var tag = go.GetComponent<PooledObject>();
        var pooled = tag?.Owner is not null;
        if (pooled ? !tag!.IsBusy : !go.ActiveInHierarchy)
        {
            return default;
        }

        var serial = ++_nextSerial;
        _pending.Add(new PendingReturn(go, tag, tag?.Generation ?? 0, World.Time.Time + delay, serial));
        return new DelayedReturn(go, serial);
    }

    /// <summary>Stops a pending delayed return; an ended or empty handle is ignored.</summary>
    public void CancelDestroy(DelayedReturn handle)
    {
        if (handle.Serial == 0)
        {
            return;
        }

        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Serial == handle.Serial)
            {
                RemovePendingAt(i);
                return;
            }
        }
    }

    /// <summary>True while the handle's return is still waiting for its time.</summary>
    public bool IsPending(DelayedReturn handle)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Serial == handle.Serial)
            {
                return IsCurrent(_pending[i]);
            }
        }

        return false;
    }

    /// <summary>
    /// The return itself: the object's <see cref="IPoolable"/> is told (<see cref="IPoolable.OnIDestroy"/>),
    /// it is deactivated and parked under "Pool", and every pending delayed return of it ends. A pooled instance
    /// that is already idle, or a foreign object that is inactive, is left alone.
    /// </summary>
    public void DisableEffect(GameObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        if (go.GetComponent<PooledObject>()?.Owner is { } pool)
        {
            pool.Return(go);
            return;
        }

        if (!go.ActiveInHierarchy)
        {
            return;
        }

        go.GetComponent<IPoolable>()?.OnIDestroy();
        go.SetActive(false);
        if (m_Transform is { GameObject.IsDestroyed: false } container)
        {
            go.Transform.SetParent(container);
        }

        go.GetComponent<CullingView>()?.Remove();
    }

    /// <summary>
    /// Takes every handed-out instance of every pool back through the normal return (told, deactivated, parked
    /// under "Pool") and drops every pending delayed return. Called when a match's room is left.
    /// </summary>
    public void Clear()
    {
        _pending.Clear();
        for (var slot = 0; slot < m_Pools.Length; slot++)
        {
            m_Pools[slot].DisableAll();
        }

        foreach (var (pool, _) in _effectPools.Values)
        {
            pool.DisableAll();
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = World.Time.Time;
        for (var i = 0; i < _pending.Count;)
        {
            var entry = _pending[i];
            if (!IsCurrent(entry))
            {
                RemovePendingAt(i);
                continue;
            }

            if (entry.Due <= now)
            {
                RemovePendingAt(i);
                DisableEffect(entry.Target);
                continue;
            }

            i++;
        }
    }

    private Pool[] Pools => m_Pools.Length == SlotCount
        ? m_Pools
        : throw new InvalidOperationException("The effect pools are not initialised.");

    private static int CheckSlot(int index) =>
        (uint)index < SlotCount ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "Pool slots are 0 to 34.");

    private static bool IsCurrent(in PendingReturn entry)
    {
        if (entry.Target.IsDestroyed)
        {
            return false;
        }

        return entry.Tag?.Owner is null || (entry.Tag.IsBusy && entry.Tag.Generation == entry.Generation);
    }

    private void RemovePendingAt(int index)
    {
        // Order does not matter: each entry carries its own due time.
        var last = _pending.Count - 1;
        _pending[index] = _pending[last];
        _pending.RemoveAt(last);
    }


    private static string[] BuildSlotNames()
    {
        var names = new string[SlotCount];
        foreach (var a in Enum.GetValues<Ability>())
        {
            names[(int)a] = a.ToString();
        }

        foreach (var p in Enum.GetValues<Projectile>())
        {
            names[(int)p] = p.ToString();
        }

        return names;
    }

    private readonly record struct PendingReturn(GameObject Target, PooledObject? Tag, int Generation, float Due, long Serial);
}

/// <summary>The handle of a pending delayed return, for <see cref="PoolManager.CancelDestroy"/>; default is none.</summary>
public readonly record struct DelayedReturn(GameObject? Target, long Serial)
{
    /// <summary>True for a handle that named a return when it was made.</summary>
    public bool IsValid => Serial != 0;
}
