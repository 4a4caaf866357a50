namespace Tazzeri.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded first; persistent objects stay.</summary>
    Single,

    /// <summary>The scene is added beside the loaded ones.</summary>
    Additive,
}

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>True for the scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>
    /// Room for the roots a scene holds at once, pooled effects taken out under the root in play included, so
    /// showing one allocates nothing.
    /// </summary>
    public const int RootRoom = 128;

    internal List<GameObject> Roots { get; } = new(RootRoom);

    /// <summary>The root objects of the scene, in order.</summary>
    public IReadOnlyList<GameObject> RootObjects => Roots;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
