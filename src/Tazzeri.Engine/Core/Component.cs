namespace Tazzeri.Engine;

/// <summary>
/// A piece of data or behaviour attached to a <see cref="GameObject"/>. Plain components have no hooks;
/// derive from <see cref="Behaviour"/> for hooks. Create with <see cref="GameObject.AddComponent{T}()"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world that owns the object.</summary>
    public World World => GameObject.World;

    /// <summary>The name of the object this component is on.</summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>The tag of the object this component is on.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>True once the component has been destroyed (or its object has).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component exists and is attached: the engine's notion of a live reference.</summary>
    public bool Exists => !IsDestroyed && _gameObject is not null;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy.IsDestroyed = false;
        if (copy is Behaviour b)
        {
            b.ResetEngineState();
        }

        return copy;
    }

    /// <summary>Looks up a component on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Looks up a component on this object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Looks up a component on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Every component of the type on this object or below it.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>True when the object's tag equals the text.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Called on the copy right after <see cref="GameObject.Instantiate(GameObject, Transform?)"/> copied the fields
    /// of <paramref name="source"/>; references into the copied hierarchy are already remapped. Override to deep-copy
    /// mutable state such as lists.
    /// </summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    /// <summary>Called when the component is removed or its object destroyed, after the behaviour hooks.</summary>
    internal virtual void OnDetached()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
