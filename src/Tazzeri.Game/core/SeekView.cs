using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>What a <see cref="SeekView"/> is to the sensor: only seekers test the others.</summary>
public enum EntityType
{
    Collider = 0,
    Seeker = 1,
}

/// <summary>The enter or exit notification of a <see cref="SeekView"/>: the object that came or went.</summary>
public sealed class SeekObjectEvent
{
    public GameObject? gameObject;
}

/// <summary>The list-update notification of a <see cref="SeekView"/>: the objects in range now.</summary>
public sealed class SeekListEvent
{
    public IReadOnlyList<GameObject> gameObjects = [];
}

/// <summary>
/// The proximity sensor on one object. Each frame both boxes move to the object's position (x = world x, y = world
/// z); a <see cref="EntityType.Seeker"/> then tests its <see cref="rangeBound"/> against every other registered
/// view's <see cref="colliderBound"/> (the strict overlap of <see cref="Rectangle.Overlaps"/>). An object that
/// comes into range raises <see cref="OnObjectEnter"/> once; one that leaves it, or leaves the sensor (switched off
/// or destroyed), raises <see cref="OnObjectExit"/>; each is followed by <see cref="OnListUpdate"/> with the objects
/// in range. Handlers may switch off or destroy objects, this one included. The three event objects are reused,
/// so notifying allocates nothing. The view registers with <see cref="SeekManager.instance"/> whenever it becomes
/// active (or a newer manager appears) and leaves when switched off or destroyed. Use on the world's thread.
/// </summary>
public sealed class SeekView : Behaviour
{
    /// <summary>The seeker's range box (size set with the object).</summary>
    public Rectangle rangeBound;

    /// <summary>The box by which seekers find this view (size set with the object).</summary>
    public Rectangle colliderBound;

    public EntityType entityType;

    private List<GameObject> hitList = [];
    private List<SeekView> _hitViews = [];
    private List<SeekView> _others = [];
    private SeekObjectEvent event1 = new();
    private SeekObjectEvent event2 = new();
    private SeekListEvent event3 = new();
    private SeekManager? _manager;

    public SeekView() => event3.gameObjects = hitList;

    /// <summary>An object came into range.</summary>
    public event EventHandler<SeekObjectEvent>? OnObjectEnter;

    /// <summary>An object left the range or the sensor.</summary>
    public event EventHandler<SeekObjectEvent>? OnObjectExit;

    /// <summary>The objects in range changed.</summary>
    public event EventHandler<SeekListEvent>? OnListUpdate;

    /// <summary>The objects in range, in the order they came.</summary>
    public IReadOnlyList<GameObject> HitList => hitList;

    /// <summary>Raises <see cref="OnObjectEnter"/> with the object.</summary>
    public void ObjectEnter(GameObject gameObject)
    {
        event1.gameObject = gameObject;
        OnObjectEnter?.Invoke(this, event1);
    }

    /// <summary>Raises <see cref="OnObjectExit"/> with the object.</summary>
    public void ObjectExit(GameObject gameObject)
    {
        event2.gameObject = gameObject;
        OnObjectExit?.Invoke(this, event2);
    }

    /// <summary>Raises <see cref="OnListUpdate"/> with the objects in range.</summary>
    public void ListUpdateEvent() => OnListUpdate?.Invoke(this, event3);

    /// <inheritdoc/>
    protected override void OnEnabled() => Join(SeekManager.instance);

    /// <inheritdoc/>
    protected override void OnDisabled() => Leave();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var manager = SeekManager.instance;
        if (manager != _manager)
        {
            // A manager made after this view became active, or a newer one.
            Join(manager);
        }

        var p = Transform.Position;
        rangeBound = rangeBound.At(p.X, p.Z);
        colliderBound = colliderBound.At(p.X, p.Z);
        if (entityType == EntityType.Collider || manager is null)
        {
            return;
        }

        Seek(manager);
    }

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        // The copy has nothing in range yet and its own event objects.
        hitList = [];
        _hitViews = [];
        _others = [];
        event1 = new SeekObjectEvent();
        event2 = new SeekObjectEvent();
        event3 = new SeekListEvent { gameObjects = hitList };
        _manager = null;
    }

    private void Seek(SeekManager manager)
    {
        // Handlers may switch views off or on, which changes the registry: walk a copy, and skip what has left.
        _others.Clear();
        _others.AddRange(manager.Views);
        for (var i = 0; i < _others.Count; i++)
        {
            var other = _others[i];
            if (other == this || !other.IsIn(manager))
            {
                continue;
            }

            var colliding = rangeBound.Overlaps(other.colliderBound);
            var at = _hitViews.IndexOfSame(other);
            if (colliding && at < 0)
            {
                _hitViews.Add(other);
                hitList.Add(other.GameObject);
                ObjectEnter(other.GameObject);
                ListUpdateEvent();
            }
            else if (!colliding && at >= 0)
            {
                Exit(at);
            }

            if (!IsActiveAndEnabled)
            {
                _others.Clear();
                return;
            }
        }

        _others.Clear();

        // Views that left the sensor are out of range too.
        for (var i = _hitViews.Count - 1; i >= 0 && IsActiveAndEnabled; i--)
        {
            if (i < _hitViews.Count && !_hitViews[i].IsIn(manager))
            {
                Exit(i);
            }
        }
    }

    private void Exit(int at)
    {
        var gone = hitList[at];
        _hitViews.RemoveAt(at);
        hitList.RemoveAt(at);
        ObjectExit(gone);
        ListUpdateEvent();
    }

    private bool IsIn(SeekManager manager) => _manager == manager && IsActiveAndEnabled;

    private void Join(SeekManager? manager)
    {
        Leave();
        _manager = manager;
        manager?.RegisterView(this);
    }

    private void Leave()
    {
        _manager?.RemoveView(this);
        _manager = null;
    }
}
