using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// One pool of identical effect objects made from one template. An instance is busy from the moment
/// <see cref="Get"/> hands it out until it is given back, whatever its active flag says, so two callers never get
/// the same object. A pool grows by one instance when none is idle and never shrinks. Use on the world's thread.
/// </summary>
public sealed class Pool
{
    private readonly List<GameObject> m_PooledObjects = [];
    private readonly List<PooledObject> _tags = [];
    private readonly GameObject m_Prefab;
    private readonly Transform m_Container;

    /// <summary>
    /// Copies of a hit effect each projectile or area adds to the pool they share (<see cref="PoolManager.JoinEffectPool"/>):
    /// a second hit comes while the first effect still shows (seen in every 10-hero match), and a copy made in play
    /// costs 15 to 18 KB.
    /// </summary>
    public const int HitEffectCopies = 2;

    /// <summary>Keeps the template and the container, then makes <paramref name="size"/> idle instances.</summary>
    public Pool(GameObject template, int size, Transform container)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(container);
        m_Prefab = template;
        m_Container = container;
        for (var i = 0; i < size; i++)
        {
            Add();
        }
    }

    /// <summary>Every instance this pool made, in creation order.</summary>
    public IReadOnlyList<GameObject> PooledObjects => m_PooledObjects;

    /// <summary>The template the pool copies.</summary>
    public GameObject Prefab => m_Prefab;

    /// <summary>Makes idle instances until the pool holds at least <paramref name="count"/>.</summary>
    public void Reserve(int count)
    {
        while (_tags.Count < count)
        {
            Add();
        }
    }

    /// <summary>Makes an idle instance under the container, prepares it (<see cref="IPoolPrepared"/>) and appends it.</summary>
    public GameObject Add()
    {
        var go = GameObject.Instantiate(m_Prefab, m_Container);
        go.Name = m_Prefab.Name;
        go.SetActive(false);
        var tag = go.GetComponent<PooledObject>() ?? go.AddComponent<PooledObject>();
        tag.Attach(this);
        tag.View = go.GetComponent<CullingView>();
        tag.Prepared = go.GetComponentsInChildren<IPoolPrepared>(includeInactive: true);
        tag.Prepare();
        m_PooledObjects.Add(go);
        _tags.Add(tag);
        return go;
    }

    /// <summary>The first idle instance in creation order (a new one when all are busy), now marked busy.</summary>
    public GameObject Get()
    {
        for (var i = 0; i < _tags.Count; i++)
        {
            var tag = _tags[i];
            if (!tag.IsBusy && !tag.IsDestroyed)
            {
                MarkBusy(tag);
                return m_PooledObjects[i];
            }
        }

        var made = Add();
        MarkBusy(_tags[^1]);
        return made;
    }

    /// <summary>Prepares every instance again (<see cref="IPoolPrepared"/>): what lived in an earlier match's scene is made anew.</summary>
    public void PrepareAll()
    {
        for (var i = 0; i < _tags.Count; i++)
        {
            if (!_tags[i].IsDestroyed)
            {
                _tags[i].Prepare();
            }
        }
    }

    /// <summary>Returns every busy instance (see <see cref="Return"/>).</summary>
    public void DisableAll()
    {
        for (var i = 0; i < _tags.Count; i++)
        {
            Return(m_PooledObjects[i]);
        }
    }

    /// <summary>
    /// Takes a busy instance of this pool back: its <see cref="IPoolable"/> is told, then it is deactivated, parked
    /// under the container, removed from the culling (its visible part on again) and idle again. False, and nothing
    /// done, for an idle, destroyed or foreign object.
    /// </summary>
    public bool Return(GameObject go)
    {
        var tag = go.GetComponent<PooledObject>();
        if (tag is null || tag.Owner != this || !tag.IsBusy || go.IsDestroyed)
        {
            return false;
        }

        go.GetComponent<IPoolable>()?.OnIDestroy();
        tag.IsBusy = false;
        tag.Generation++;
        go.SetActive(false);
        if (!m_Container.GameObject.IsDestroyed)
        {
            go.Transform.SetParent(m_Container);
        }

        // After the deactivation, so switching the culled part back on wakes nothing under it.
        tag.View?.Remove();
        return true;
    }

    private static void MarkBusy(PooledObject tag)
    {
        tag.IsBusy = true;
        tag.Generation++;
    }
}

/// <summary>
/// The mark a pool puts on each instance it makes: which pool it belongs to, whether it is handed out, and a
/// generation that changes on every hand-out and return, so a delayed return scheduled in one life of the
/// instance never touches a later one.
/// </summary>
public sealed class PooledObject : Component
{
    /// <summary>The pool the instance belongs to.</summary>
    public Pool? Owner { get; private set; }

    /// <summary>True from hand-out until the instance is returned.</summary>
    public bool IsBusy { get; internal set; }

    /// <summary>Changes at every hand-out and return.</summary>
    public int Generation { get; internal set; }

    /// <summary>The instance's culling view, when its template has one.</summary>
    public CullingView? View { get; internal set; }

    /// <summary>The instance's parts that make ahead what their first use needs.</summary>
    internal IPoolPrepared[] Prepared { get; set; } = [];

    internal void Prepare()
    {
        foreach (var part in Prepared)
        {
            part.Prepare();
        }
    }

    internal void Attach(Pool owner)
    {
        Owner = owner;
        IsBusy = false;
    }

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        // A copy of an instance belongs to no pool.
        Owner = null;
        IsBusy = false;
        View = null;
    }
}
