namespace Tazzeri.Engine;

/// <summary>
/// A named object in a world: a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// Create, change and destroy objects only on the world's thread. A new object belongs to the world bound to the
/// current thread and to its active scene (or the scene being built).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>Creates an active, empty object in the current world.</summary>
    public GameObject(string name = "GameObject")
        : this(World.Current, name)
    {
    }

    /// <summary>Creates an active, empty object in the given world.</summary>
    public GameObject(World world, string name = "GameObject")
        : this(world, name, null)
    {
    }

    /// <summary>Creates an object in the current world whose transform is made by <paramref name="transformFactory"/> (widgets use a rectangle transform).</summary>
    public GameObject(string name, Func<GameObject, Transform> transformFactory)
        : this(World.Current, name, transformFactory)
    {
    }

    internal GameObject(World world, string name, Func<GameObject, Transform>? transformFactory, bool active = true)
    {
        World = world;
        Name = name;
        _activeSelf = active;
        ActiveInHierarchy = active;
        Transform = transformFactory?.Invoke(this) ?? new Transform(this);
        Transform.Attach(this);
        _components.Add(Transform);
        Id = world.NextObjectId();
        world.Scenes.AddRoot(this, world.Scenes.SceneForNewObjects);
        if (world.NewObjectParent is { } holder)
        {
            Transform.SetParent(holder, worldPositionStays: false);
        }
    }

    /// <summary>The world that owns this object.</summary>
    public World World { get; }

    /// <summary>A number unique within the world, in creation order.</summary>
    public int Id { get; }

    /// <summary>The object's name, as object paths and find by name see it.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    /// <summary>The object's layer index, 0 to 31.</summary>
    public int Layer
    {
        get;
        set => field = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (that of its root).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists.</summary>
    public bool Exists => !IsDestroyed;

    internal bool DestroyQueued;

    // The hooks that any behaviour on this object overrides and the widget kinds on it, so trigger delivery and the
    // widget walks can pass over objects without them.
    internal HookFlags HookSummary;

    internal List<Component> ComponentList => _components;

    internal void RecountHooks()
    {
        var flags = HookFlags.None;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                flags |= b.Hooks;
            }
        }

        HookSummary = flags;
    }

    /// <summary>Adds a component of the type. Behaviours get their creation hooks at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches a component made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }

        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of the type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && !_components[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the type, or adds one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>True and the component when one of the type is attached.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of the type on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return [.. list];
    }

    /// <summary>The first component of the type on this object or below (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on this object and below (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>Appends every component of the type on this object and below (depth first) to a caller's list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectOwn(results);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of the type on this object or a parent, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void CollectOwn<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && !_components[i].IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>True when the tag equals the text.</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the own active flag. Becoming inactive in the hierarchy disables every live behaviour below (children
    /// first is not guaranteed; parents before children) and stops their routines; becoming active creates and
    /// enables them.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        World.Lifecycle.RefreshHierarchy(this);
        Transform.Parent?.OnChildrenChanged();
    }

    internal void SetActiveInternal(bool value)
    {
        _activeSelf = value;
        World.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>Keeps the object (with its hierarchy) across scene loads.</summary>
    public void DontDestroyOnLoad() => World.Scenes.MakePersistent(this);

    /// <summary>Destroys an object at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(GameObject? gameObject, float delay = 0f)
    {
        if (gameObject is null || gameObject.IsDestroyed)
        {
            return;
        }

        gameObject.World.Lifecycle.QueueDestroy(gameObject, delay);
    }

    /// <summary>Removes a component at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform t)
        {
            Destroy(t.GameObject, delay);
            return;
        }

        component.World.Lifecycle.QueueDestroy(component, delay);
    }

    /// <summary>Destroys an object now, with its hierarchy.</summary>
    public static void DestroyImmediate(GameObject? gameObject)
    {
        if (gameObject is not null && !gameObject.IsDestroyed)
        {
            gameObject.World.Lifecycle.DestroyNow(gameObject);
        }
    }

    /// <summary>Makes a copy of an object and its hierarchy under <paramref name="parent"/> (or at the root).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        original.World.Cloner.Clone(original, parent, null, null);

    /// <summary>Makes a copy of an object and its hierarchy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null) =>
        original.World.Cloner.Clone(original, parent, position, rotation);

    /// <summary>Makes a copy of a component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent);
        return (T)ObjectCloner.Counterpart(original, copy);
    }

    /// <summary>The first active object with that name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    /// <summary>The first active object with that tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindObjectWithTag(tag);

    /// <summary>The first live component of the type on any active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindComponent<T>();

    /// <inheritdoc/>
    public override string ToString() => Name;
}
