namespace Tazzeri.Engine;

/// <summary>
/// Scenes of one world. A scene is built by a registered builder when loaded; loads and unloads asked for during a
/// frame are applied at the end of that frame, in the order asked, and each finished load raises
/// <see cref="SceneLoaded"/> with the scene. Objects made while a builder runs belong to that scene; other new
/// objects go to the active scene. Call on the world's thread.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<(string Name, LoadSceneMode Mode, bool Unload)> _pending = [];
    private readonly Scene _persistent = new("DontDestroyOnLoad", persistent: true);
    private Scene? _building;

    internal SceneManager(World world, string firstSceneName)
    {
        _world = world;
        ActiveScene = new Scene(firstSceneName);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has been built, with the scene and the mode of its load.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new objects go to and whose name the game reads as the current scene.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene PersistentScene => _persistent;

    /// <summary>Loaded scenes in load order (the persistent scene not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Registers the builder of a scene name; a later registration replaces it.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>True when a builder is registered under the name.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene to be loaded at the end of this frame.</summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        _pending.Add((name, mode, false));
    }

    /// <summary>Asks for a loaded scene to be unloaded at the end of this frame; an unknown name is ignored.</summary>
    public void Unload(string name) => _pending.Add((name, LoadSceneMode.Additive, true));

    /// <summary>The loaded scene with that name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>True when a scene of that name is loaded.</summary>
    public bool IsLoaded(string name) => GetSceneByName(name) is not null;

    /// <summary>Makes a loaded scene the active one.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (_loaded.Contains(scene))
        {
            ActiveScene = scene;
        }
    }

    /// <summary>Applies pending loads and unloads now (the frame step calls this at its end).</summary>
    public void ApplyPending()
    {
        while (_pending.Count > 0)
        {
            var (name, mode, unload) = _pending[0];
            _pending.RemoveAt(0);
            if (unload)
            {
                var scene = GetSceneByName(name);
                if (scene is not null)
                {
                    UnloadNow(scene);
                }

                continue;
            }

            if (mode == LoadSceneMode.Single)
            {
                for (var i = _loaded.Count - 1; i >= 0; i--)
                {
                    UnloadNow(_loaded[i]);
                }
            }

            var built = new Scene(name);
            _loaded.Add(built);
            if (mode == LoadSceneMode.Single || ActiveScene is null || !ActiveScene.IsLoaded)
            {
                ActiveScene = built;
            }

            var previous = _building;
            _building = built;
            try
            {
                _builders[name](built);
            }
            catch (Exception e)
            {
                _world.Log.Write(LogLevel.Error, $"Scene '{name}' failed to build: {e}");
            }
            finally
            {
                _building = previous;
            }

            SceneLoaded?.Invoke(built, mode);
        }
    }

    private void UnloadNow(Scene scene)
    {
        var roots = scene.Roots.ToArray();
        foreach (var go in roots)
        {
            _world.Lifecycle.DestroyNow(go);
        }

        scene.Roots.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : NewEmpty();
        }

        SceneUnloaded?.Invoke(scene);
    }

    private Scene NewEmpty()
    {
        var empty = new Scene("Empty");
        _loaded.Add(empty);
        return empty;
    }

    internal void AddRoot(GameObject go, Scene scene)
    {
        go.Scene = scene;
        scene.Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => go.Scene?.Roots.RemoveSame(go);

    internal int RootIndex(GameObject go) => go.Scene?.Roots.IndexOfSame(go) ?? 0;

    internal void MakePersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == _persistent)
        {
            return;
        }

        RemoveRoot(root);
        AddRoot(root, _persistent);
        SetSceneBelow(root, _persistent);
    }

    internal void OnParentChanged(GameObject go)
    {
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            if (go.Scene is null || !go.Scene.Roots.ContainsSame(go))
            {
                AddRoot(go, go.Scene is { IsLoaded: true } s ? s : ActiveScene);
            }
        }
        else
        {
            RemoveRoot(go);
            SetSceneBelow(go, parent.GameObject.Scene);
        }
    }

    private static void SetSceneBelow(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            SetSceneBelow(children[i].GameObject, scene);
        }
    }

    /// <summary>
    /// Walks active objects of the loaded and persistent scenes depth first until the visitor says it is done. The
    /// visitor is a struct passed by reference, so a search (which runs in play) makes no closure.
    /// </summary>
    internal void VisitActive<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
    {
        for (var i = 0; i < _loaded.Count; i++)
        {
            if (Visit(_loaded[i].Roots, ref visitor)) return;
        }

        Visit(_persistent.Roots, ref visitor);
    }

    private static bool Visit<TVisitor>(List<GameObject> roots, ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (VisitTree(roots[i], ref visitor)) return true;
        }

        return false;
    }

    private static bool VisitTree<TVisitor>(GameObject go, ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return false;
        }

        if (visitor.Visit(go)) return true;
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (VisitTree(children[i].GameObject, ref visitor)) return true;
        }

        return false;
    }

    /// <summary>An object by its path of names from a root of any loaded or persistent scene ("Canvas/Lobby/Play"), active or not.</summary>
    public GameObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? "" : path[(slash + 1)..];
        foreach (var scene in _loaded.Append(_persistent))
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName || root.IsDestroyed)
                {
                    continue;
                }

                var found = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                if (found is not null)
                {
                    return found.GameObject;
                }
            }
        }

        return null;
    }
}

/// <summary>A search over a scene's active objects (<see cref="SceneManager.VisitActive"/>): true when it is done.</summary>
internal interface IObjectVisitor
{
    bool Visit(GameObject go);
}
