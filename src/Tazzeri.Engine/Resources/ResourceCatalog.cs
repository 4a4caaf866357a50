namespace Tazzeri.Engine;

/// <summary>
/// The resources of one world, looked up by path: templates (C# builders that make an object hierarchy), sprites,
/// sounds, text and textures. A path is a key such as "Sprites/coin" or "UI/UI/Lobby", never a file path: nothing
/// here touches the disk, and a path with "..", a leading '/', a backslash, a ':' or a control character is refused.
/// An unknown or refused path gives null and one debug line (once per path). Pattern providers answer whole path
/// families ("Sprites/{0}_Preview_small") on demand; their answers are kept. Use on the world's thread.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly World _world;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, object?> Provider)> _patterns = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private GameObject? _holder;
    private string[]? _sortedPaths;

    private sealed class Entry(Func<object?> make)
    {
        public Func<object?>? Make = make;
        public object? Value;
        public bool Building;
    }

    private ResourceCatalog(World world) => _world = world;

    /// <summary>The catalogue of a world, made on first use.</summary>
    public static ResourceCatalog Of(World world) => world.GetOrAddService(static w => new ResourceCatalog(w));

    /// <summary>
    /// Registers a template: <paramref name="build"/> makes the hierarchy and returns its root. It runs once, on first
    /// load, with every new object held under an inactive, persistent holder, so the template's behaviours get no
    /// hooks; copies made with <see cref="Instantiate"/> or <see cref="GameObject.Instantiate(GameObject, Transform?)"/>
    /// come alive. A later registration under the same path replaces the earlier one.
    /// </summary>
    public void RegisterTemplate(string path, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(path, () => BuildTemplate(path, build));
    }

    /// <summary>Registers a sprite under a path, replacing an earlier entry there.</summary>
    public void RegisterSprite(string path, Sprite sprite) => Register(path, () => sprite);

    /// <summary>Registers a sprite made on first load.</summary>
    public void RegisterSprite(string path, Func<Sprite> make) => Register(path, make);

    /// <summary>Registers a sound under a path, replacing an earlier entry there.</summary>
    public void RegisterSound(string path, AudioClip clip) => Register(path, () => clip);

    /// <summary>Registers a sound made on first load.</summary>
    public void RegisterSound(string path, Func<AudioClip> make) => Register(path, make);

    /// <summary>Registers a text asset named after the path's last part.</summary>
    public void RegisterText(string path, string text) => Register(path, () => new TextAsset(LastPart(path), text));

    /// <summary>Registers a texture under a path, replacing an earlier entry there.</summary>
    public void RegisterTexture(string path, Texture texture) => Register(path, () => texture);

    /// <summary>
    /// Registers a provider that answers any path starting with <paramref name="prefix"/> that has no entry of its
    /// own; it gets the whole path and returns a resource or null. Longer prefixes are asked first.
    /// </summary>
    public void RegisterPattern(string prefix, Func<string, object?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!IsSafe(prefix, allowEmpty: true))
        {
            throw new ArgumentException($"Not a resource path: \"{prefix}\".", nameof(prefix));
        }

        _patterns.Add((prefix, provider));
        _patterns.Sort(static (a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    /// <summary>True when the path has an entry of its own (pattern providers are not asked).</summary>
    public bool Contains(string path) => _entries.ContainsKey(path);

    /// <summary>The resource at a path, or null (with one debug line) when there is none or it is another type.
    /// A component type finds that component on a template's root.</summary>
    public T? Load<T>(string path) where T : class
    {
        var value = Find(path);
        if (value is null)
        {
            return null;
        }

        var typed = As<T>(value);
        if (typed is null)
        {
            Report(path, $"Resource \"{path}\" is a {value.GetType().Name}, not a {typeof(T).Name}.");
        }

        return typed;
    }

    /// <summary>The resource at a path of whatever type, or null (with one debug line).</summary>
    public object? Load(string path) => Find(path);

    /// <summary>
    /// Every registered resource of the type at or below a folder ("UI/UI" lists "UI/UI/Lobby" and
    /// "UI/UI/Shop/Item"), in ordinal order of path, so the listing is the same on every run. Pattern providers are
    /// not listed. Entries of other types are skipped without a debug line.
    /// </summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        if (!IsSafe(folder, allowEmpty: true))
        {
            Report(folder, $"Resource folder refused: \"{folder}\".");
            return result;
        }

        var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        _sortedPaths ??= SortedPaths();
        foreach (var path in _sortedPaths)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            if (Resolve(path, _entries[path]) is { } value && As<T>(value) is { } typed)
            {
                result.Add(typed);
            }
        }

        return result;
    }

    /// <summary>A live copy of the template at a path, under <paramref name="parent"/> (or at the root), or null.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
    {
        var template = Load<GameObject>(path);
        return template is null ? null : GameObject.Instantiate(template, parent);
    }

    private void Register(string path, Func<object?> make)
    {
        if (!IsSafe(path, allowEmpty: false))
        {
            throw new ArgumentException($"Not a resource path: \"{path}\".", nameof(path));
        }

        _entries[path] = new Entry(make);
        _sortedPaths = null;
        _reported.Remove(path);
    }

    private object? Find(string? path)
    {
        if (path is null || !IsSafe(path, allowEmpty: false))
        {
            Report(path ?? "", $"Resource path refused: \"{path}\".");
            return null;
        }

        if (_entries.TryGetValue(path, out var entry))
        {
            var value = Resolve(path, entry);
            if (value is null)
            {
                Report(path, $"Resource \"{path}\" could not be made.");
            }

            return value;
        }

        foreach (var (prefix, provider) in _patterns)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var made = CallPattern(provider, path);
            if (made is not null)
            {
                _entries[path] = new Entry(() => made) { Value = made, Make = null };
                _sortedPaths = null;
                return made;
            }
        }

        Report(path, $"No resource at \"{path}\".");
        return null;
    }

    private object? Resolve(string path, Entry entry)
    {
        if (entry.Make is null)
        {
            return entry.Value;
        }

        if (entry.Building)
        {
            throw new InvalidOperationException($"Resource \"{path}\" loads itself while it is being made.");
        }

        entry.Building = true;
        try
        {
            entry.Value = entry.Make();
            entry.Make = null;
        }
        finally
        {
            entry.Building = false;
        }

        return entry.Value;
    }

    private object? CallPattern(Func<string, object?> provider, string path)
    {
        // A provider may build a template; like registered ones it is made asleep under the holder.
        var holder = Holder();
        var previous = _world.NewObjectParent;
        _world.NewObjectParent = holder.Transform;
        try
        {
            var made = provider(path);
            if (made is GameObject go && (go.Transform.Parent is null || !go.Transform.IsChildOf(holder.Transform)))
            {
                go.Transform.SetParent(holder.Transform, worldPositionStays: false);
            }

            return made;
        }
        finally
        {
            _world.NewObjectParent = previous;
        }
    }

    private GameObject BuildTemplate(string path, Func<GameObject> build)
    {
        var holder = Holder();
        var previous = _world.NewObjectParent;
        _world.NewObjectParent = holder.Transform;
        GameObject root;
        try
        {
            root = build() ?? throw new InvalidOperationException($"The template builder of \"{path}\" returned null.");
        }
        finally
        {
            _world.NewObjectParent = previous;
        }

        if (root.Transform.Parent is null || !root.Transform.Parent.IsChildOf(holder.Transform))
        {
            root.Transform.SetParent(holder.Transform, worldPositionStays: false);
        }

        return root;
    }

    private GameObject Holder()
    {
        if (_holder is { IsDestroyed: false })
        {
            return _holder;
        }

        var previous = _world.NewObjectParent;
        _world.NewObjectParent = null;
        try
        {
            _holder = new GameObject(_world, "[Templates]");
            _holder.SetActive(false);
            _holder.DontDestroyOnLoad();
            return _holder;
        }
        finally
        {
            _world.NewObjectParent = previous;
        }
    }

    private string[] SortedPaths()
    {
        var paths = new string[_entries.Count];
        _entries.Keys.CopyTo(paths, 0);
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    private void Report(string path, string line)
    {
        if (_reported.Add(path))
        {
            _world.Log.Write(LogLevel.Warning, line);
        }
    }

    private static T? As<T>(object value) where T : class =>
        value switch
        {
            T direct => direct,
            GameObject go when typeof(Component).IsAssignableFrom(typeof(T)) || typeof(T).IsInterface => go.GetComponent<T>(),
            _ => null,
        };

    private static string LastPart(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>True for a path made of names separated by single '/', with no "..", no leading '/', no '\\', no ':'
    /// and no control characters.</summary>
    internal static bool IsSafe(string? path, bool allowEmpty)
    {
        if (path is null)
        {
            return false;
        }

        if (path.Length == 0)
        {
            return allowEmpty;
        }

        if (path.Length > 512 || path[0] == '/' || path.Contains("..", StringComparison.Ordinal) || path.Contains("//", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in path)
        {
            if (c is '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Static facade over the resource catalogue of the world bound to the current thread.</summary>
public static class Resources
{
    /// <inheritdoc cref="ResourceCatalog.Load{T}(string)"/>
    public static T? Load<T>(string path) where T : class => ResourceCatalog.Of(World.Current).Load<T>(path);

    /// <inheritdoc cref="ResourceCatalog.Load(string)"/>
    public static object? Load(string path) => ResourceCatalog.Of(World.Current).Load(path);

    /// <inheritdoc cref="ResourceCatalog.LoadAll{T}(string)"/>
    public static List<T> LoadAll<T>(string folder) where T : class => ResourceCatalog.Of(World.Current).LoadAll<T>(folder);

    /// <inheritdoc cref="ResourceCatalog.Instantiate(string, Transform?)"/>
    public static GameObject? Instantiate(string path, Transform? parent = null) =>
        ResourceCatalog.Of(World.Current).Instantiate(path, parent);

    /// <summary>The catalogue of the world bound to the current thread (for registration).</summary>
    public static ResourceCatalog Catalog => ResourceCatalog.Of(World.Current);
}
