using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// The physics of one world: live colliders in a broad-phase grid, bodies, trigger contacts and queries. The world
/// steps it once per fixed step, after the fixed hooks: bodies move, then trigger hooks are delivered. Queries
/// see every collider at its current placement. Use on the world's thread.
/// </summary>
public sealed class PhysicsWorld
{
    private const int QueryRoom = 64;

    // Room for a busy arena's live colliders (the scenery, ten heroes and a burst of shots switched on at once), so
    // copies switched on in play find the lists made.
    private const int ColliderRoom = BroadPhaseGrid.PlacedRoom;
    private const int TriggerRoom = 256;
    private const int BodyRoom = 64;
    private readonly List<Collider> _colliders = new(ColliderRoom);
    private readonly List<Collider> _triggers = new(TriggerRoom);
    private readonly List<Rigidbody> _bodies = new(BodyRoom);
    private readonly BroadPhaseGrid _grid;
    private readonly BroadPhaseGrid _moving; // only the colliders that are not static: what a static trigger can meet
    private readonly TriggerContacts _contacts;
    // A query's room up front: a move or an overlap in a crowded cell (walls, heroes, shots) finds it made.
    private readonly List<Collider> _candidates = new(QueryRoom);
    private readonly List<Collider> _hits = new(QueryRoom);
    private readonly List<RaycastHit> _rayHits = new(QueryRoom);
    private readonly List<Collider> _moved = new(ColliderRoom); // registered colliders whose transform or shape changed since the last sync
    private int _nextColliderId;

    internal PhysicsWorld(World world)
    {
        World = world;
        var stamps = new QueryStamps();
        _grid = new BroadPhaseGrid(4f, stamps, moving: false);
        _moving = new BroadPhaseGrid(4f, stamps, moving: true);
        _contacts = new TriggerContacts(this);
    }

    public World World { get; }

    /// <summary>The names of this world's layers.</summary>
    public LayerNames Layers { get; } = new();

    /// <summary>The acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Counts changes to the static, solid colliders; the navigation grid rebuilds when it moves on.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Number of live colliders.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of trigger contacts currently tracked.</summary>
    public int ContactCount => _contacts.Count;

    internal List<Collider> Colliders => _colliders;

    internal List<Collider> Triggers => _triggers;

    /// <summary>Scratch for character controllers and bodies while they move (never two moves at once).</summary>
    internal List<Collider> MoveCandidates { get; } = new(QueryRoom);

    internal void Register(Collider c)
    {
        if (c.Slot >= 0)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }

        c.Generation++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            c.TriggerSlot = _triggers.Count;
            _triggers.Add(c);
        }

        c.Transform.RegisteredColliders++;
        c.ShapeDirty = true;
        c.Sync();
        c.Unplaced = false;
        Place(c);
        if (c.IsStatic && !c.IsTrigger)
        {
            StaticVersion++;
        }
    }

    private void Place(Collider c)
    {
        _grid.Place(c);
        if (!c.IsStatic)
        {
            _moving.Place(c);
            return;
        }

        // The scenery's cells are made up front in both grids, a floor's too: a shot or a hero that first comes to
        // a cell of the arena then finds its list there and allocates nothing.
        _grid.Reserve(c.Shape.Bounds);
        _moving.Reserve(c.Shape.Bounds);
    }

    internal void Unregister(Collider c)
    {
        if (c.Slot < 0)
        {
            return;
        }

        SwapRemove(_colliders, c.Slot, static (x, i) => x.Slot = i);
        c.Slot = -1;
        if (c.TriggerSlot >= 0)
        {
            SwapRemove(_triggers, c.TriggerSlot, static (x, i) => x.TriggerSlot = i);
            c.TriggerSlot = -1;
        }

        c.Transform.RegisteredColliders--;
        _grid.Remove(c);
        _moving.Remove(c);
        if (c.IsStatic && !c.IsTrigger)
        {
            StaticVersion++;
        }
    }

    internal void OnColliderKindChanged(Collider c)
    {
        // Re-registering makes its contacts new ones, as a collider switched off and on.
        Unregister(c);
        Register(c);
        StaticVersion++;
    }

    internal void OnColliderShapeEdited(Collider c)
    {
        Enqueue(c);
        if (c.IsStatic && !c.IsTrigger)
        {
            StaticVersion++;
        }
    }

    /// <summary>Notes that an object with registered colliders moved (or a parent of it did).</summary>
    internal void OnTransformMoved(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                Enqueue(c);
            }
        }
    }

    private void Enqueue(Collider c)
    {
        if (!c.Queued && c.Slot >= 0)
        {
            c.Queued = true;
            _moved.Add(c);
        }
    }

    internal void Register(Rigidbody body)
    {
        if (body.Slot < 0)
        {
            body.Slot = _bodies.Count;
            _bodies.Add(body);
        }
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.Slot >= 0)
        {
            SwapRemove(_bodies, body.Slot, static (x, i) => x.Slot = i);
            body.Slot = -1;
        }
    }

    /// <summary>
    /// Brings the world shape and grid cells of every collider that moved or changed shape since the last call in
    /// line with its transform, in registration order. Colliders that did not move cost nothing.
    /// </summary>
    internal void SyncColliders()
    {
        if (_moved.Count == 0)
        {
            return;
        }

        if (_moved.Count > 1)
        {
            _moved.Sort(static (a, b) => a.Slot.CompareTo(b.Slot));
        }

        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.Queued = false;
            if (c.Slot < 0)
            {
                continue;
            }

            // Also a shape that someone already brought up to date (a body's own sweep, a read of its bounds)
            // still needs its cells.
            c.Sync();
            if (c.Unplaced)
            {
                c.Unplaced = false;
                Place(c);
                if (c.IsStatic && !c.IsTrigger)
                {
                    StaticVersion++;
                }
            }
        }

        _moved.Clear();
    }

    /// <summary>Advances bodies by one fixed step and delivers trigger hooks.</summary>
    internal void Step(float dt)
    {
        SyncColliders();
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Integrate(dt);
        }

        SyncColliders();
        _contacts.Update();
        _contacts.Deliver();
    }

    /// <summary>Appends the live colliders whose grid cells touch the box (each once); no narrow test.</summary>
    internal void Candidates(in Bounds box, List<Collider> results) => _grid.Query(box, results);

    /// <summary>As <see cref="Candidates"/> for a static trigger's box: only the colliders that are not static.</summary>
    internal void MovingCandidates(Collider trigger, List<Collider> results) =>
        _moving.QueryWatched(trigger.Shape.Bounds, ref trigger.MovingWatch, results);

    internal static bool Passes(Collider c, int layerMask, TriggerQuery triggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (triggers == TriggerQuery.Include || !c.IsTrigger);

    /// <summary>
    /// Writes the colliders that overlap the sphere into <paramref name="results"/>, each once, lowest creation first,
    /// and returns how many were written (at most the buffer's length). Does not allocate.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSphere(center, radius, layerMask, triggers);
        var count = Math.Min(_hits.Count, results.Length);
        for (var i = 0; i < count; i++)
        {
            results[i] = _hits[i];
        }

        _hits.Clear();
        return count;
    }

    /// <summary>Every collider that overlaps the sphere, each once, lowest creation first (allocates the array).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include)
    {
        CollectSphere(center, radius, layerMask, triggers);
        var array = _hits.ToArray();
        _hits.Clear();
        return array;
    }

    /// <summary>True when any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include) =>
        CollectSphere(center, radius, layerMask, triggers, firstOnly: true);

    // Fills the hits, sorted; or, for a yes-or-no question, stops at the first and leaves them empty.
    private bool CollectSphere(Vector3 center, float radius, int layerMask, TriggerQuery triggers, bool firstOnly = false)
    {
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), "The radius must be finite and not negative.");
        }

        SyncColliders();
        var probe = WorldShape.Sphere(center, radius);
        _hits.Clear();
        _candidates.Clear();
        _grid.Query(probe.Bounds, _candidates);
        var any = false;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Passes(c, layerMask, triggers) && Geometry.Overlaps(probe, c.Shape))
            {
                any = true;
                if (firstOnly)
                {
                    break;
                }

                _hits.Add(c);
            }
        }

        _candidates.Clear();
        SortById(_hits);
        return any;
    }

    /// <summary>The nearest hit of a ray within <paramref name="maxDistance"/>; colliders that hold the origin are not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, TriggerQuery triggers = TriggerQuery.Include)
    {
        hit = default;
        var found = false;
        CollectRay(ray, maxDistance, layerMask, triggers);
        for (var i = 0; i < _rayHits.Count; i++)
        {
            var h = _rayHits[i];
            if (!found || h.Distance < hit.Distance || (h.Distance == hit.Distance && h.Collider.Id < hit.Collider.Id))
            {
                hit = h;
                found = true;
            }
        }

        _rayHits.Clear();
        return found;
    }

    /// <summary>The nearest hit of a ray from a point along a direction.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, TriggerQuery triggers = TriggerQuery.Include) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit of a ray, nearest first (allocates the array).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include)
    {
        CollectRay(ray, maxDistance, layerMask, triggers);
        SortByDistance(_rayHits);
        var array = _rayHits.ToArray();
        _rayHits.Clear();
        return array;
    }

    /// <summary>Writes the hits of a ray into <paramref name="results"/>, nearest first, and returns how many were written.</summary>
    public int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, TriggerQuery triggers = TriggerQuery.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(ray, maxDistance, layerMask, triggers);
        SortByDistance(_rayHits);
        var count = Math.Min(results.Length, _rayHits.Count);
        for (var i = 0; i < count; i++)
        {
            results[i] = _rayHits[i];
        }

        _rayHits.Clear();
        return count;
    }

    private void CollectRay(Ray ray, float maxDistance, int layerMask, TriggerQuery triggers)
    {
        _rayHits.Clear();
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return;
        }

        SyncColliders();
        var end = float.IsFinite(maxDistance) ? ray.GetPoint(maxDistance) : ray.GetPoint(1e6f);
        var box = new Bounds(Vector3.Min(ray.Origin, end), Vector3.Max(ray.Origin, end));
        _candidates.Clear();
        _grid.Query(box, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Passes(c, layerMask, triggers)
                && Geometry.Raycast(c.Shape, ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
            {
                _rayHits.Add(new RaycastHit(c, ray.GetPoint(distance), normal, distance));
            }
        }

        _candidates.Clear();
    }

    private static void SortById(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Id > item.Id)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static void SortByDistance(List<RaycastHit> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && (list[j].Distance > item.Distance
                              || (list[j].Distance == item.Distance && list[j].Collider.Id > item.Collider.Id)))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }
}
