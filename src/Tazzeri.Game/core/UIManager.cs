using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// The screen registry: every screen template under "UI/UI" is made once at start-up, named after its template,
/// hidden and kept for the whole run; screens are opened and closed by name with an argument array whose layout
/// each screen defines. Lives on the managers object; reach it through <see cref="Managers.UI"/>. Use on the
/// world's thread.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The resource folder that holds every screen template.</summary>
    public const string UI_PATH = "UI/UI";

    private static readonly object[] NoArguments = [];

    private readonly Dictionary<string, UIBase> m_UIMap = new(StringComparer.Ordinal);
    private readonly List<UIBase> m_Registered = [];
    private readonly List<UIBase> m_OpeningUI = [];

    /// <summary>The parent of every screen; made as a persistent root canvas by <see cref="Init"/> when unset.</summary>
    public Transform? m_UIRoot;

    /// <summary>
    /// Registers a screen template in a world's catalogue under "UI/UI/{name}"; the built root takes the name, which
    /// is also the screen's name. The root needs a rectangle transform and a <see cref="UIBase"/> component.
    /// </summary>
    public static void RegisterTemplate(ResourceCatalog catalog, string name, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(build);
        catalog.RegisterTemplate(UI_PATH + "/" + name, () =>
        {
            var root = build();
            root.Name = name;
            return root;
        });
    }

    /// <summary>Screens in the order in which they were last shown (closed ones stay until shown or closed by name).</summary>
    public IReadOnlyList<UIBase> OpenList => m_OpeningUI;

    /// <summary>Registered screens in registration order.</summary>
    public IReadOnlyList<UIBase> Registered => m_Registered;

    /// <summary>Makes the screen root persistent and registers every template.</summary>
    public void Init()
    {
        if (m_UIRoot is null)
        {
            var canvas = UI.CreateCanvas("UIRoot");
            m_UIRoot = canvas.Transform;
        }

        if (m_UIRoot.Parent is null)
        {
            m_UIRoot.GameObject.DontDestroyOnLoad();
        }

        LoadAllUI();
    }

    /// <summary>Makes, initialises, hides and registers one screen per template of "UI/UI", in catalogue order.</summary>
    public void LoadAllUI()
    {
        foreach (var template in ResourceCatalog.Of(World).LoadAll<UIBase>(UI_PATH))
        {
            var name = template.GameObject.Name;
            if (m_UIMap.TryGetValue(name, out var existing) && existing.GameObject.Exists)
            {
                Debug.LogWarning($"Two screen templates are named {name}; the second is left out.");
                continue;
            }

            var instance = GameObject.Instantiate(template.GameObject, m_UIRoot);
            instance.Name = name;
            var screen = instance.GetComponent<UIBase>()!;
            screen.OnInit();
            instance.SetActive(false);
            m_UIMap[name] = screen;
            m_Registered.Add(screen);
        }
    }

    /// <summary>Opens a screen (or only moves an open one to the end of the open list); null when not registered.</summary>
    public UIBase? ShowUI(string UIName, object[]? Objects = null)
    {
        if (!TryGetLive(UIName, out var screen))
        {
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UI not in UIMap :{0}", UIName));
            return null;
        }

        m_OpeningUI.Remove(screen);
        m_OpeningUI.Add(screen);
        screen.Show(Objects ?? NoArguments);
        return screen;
    }

    /// <summary>Closes a screen and takes it off the open list; nothing for an unknown name.</summary>
    public void CloseUI(string UIName)
    {
        if (!TryGetLive(UIName, out var screen))
        {
            return;
        }

        m_OpeningUI.Remove(screen);
        screen.Close();
    }

    /// <summary>Closes every screen of the open list, oldest first; the list itself keeps them.</summary>
    public void CloseAllUI()
    {
        Debug.Log("Close All UI");
        // A screen's OnClose may open or close others; walk a snapshot.
        var snapshot = m_OpeningUI.ToArray();
        foreach (var screen in snapshot)
        {
            if (screen.GameObject.Exists)
            {
                screen.Close();
            }
        }
    }

    /// <summary>The screen is registered and active in the hierarchy.</summary>
    public bool IsOpened(string UIName) => TryGetLive(UIName, out var screen) && screen.Opened;

    /// <summary>Calls <see cref="IDataUI.SafeInit"/> on every registered screen that has it, in registration order.</summary>
    public void SafeInitAll()
    {
        foreach (var screen in m_Registered)
        {
            if (screen is IDataUI data && screen.GameObject.Exists)
            {
                data.SafeInit();
            }
        }
    }

    /// <summary>The registered screen of a name, or null.</summary>
    public UIBase? GetScreen(string uiName) => TryGetLive(uiName, out var screen) ? screen : null;

    /// <summary>The first registered screen that is a <typeparamref name="T"/>, shown or not, or null.</summary>
    public T? GetScreen<T>() where T : class
    {
        foreach (var screen in m_Registered)
        {
            if (screen is T typed && screen.GameObject.Exists)
            {
                return typed;
            }
        }

        return null;
    }

    /// <summary>The registered screen of a name in the current world's manager, or null.</summary>
    public static UIBase? Get(string uiName) => Managers.UIOrNull?.GetScreen(uiName);

    /// <summary>The first registered screen that is a <typeparamref name="T"/> in the current world's manager, or null.</summary>
    public static T? Get<T>() where T : class => Managers.UIOrNull?.GetScreen<T>();

    private bool TryGetLive(string name, out UIBase screen)
    {
        if (name is not null && m_UIMap.TryGetValue(name, out screen!) && screen.GameObject.Exists && !screen.IsDestroyed)
        {
            return true;
        }

        screen = null!;
        return false;
    }
}
