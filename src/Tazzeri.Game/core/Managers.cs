using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Core;

/// <summary>
/// The one persistent object that carries every manager of a client and starts them in a fixed order. It is the
/// world's service: the static accessors read the instance of the world bound to the current thread, so two
/// clients in one process each see their own managers. The manager components must be on the same object before
/// this one is added. Use on the world's thread.
/// </summary>
public sealed class Managers : Behaviour
{
    /// <summary>A statistics overlay hidden at the end of start-up (optional).</summary>
    public GameObject? Stats;

    private UIManager? m_UiManager;
    private ClientManager? m_ClientManager;
    private PoolManager? m_PoolManager;
    private ExternalBehaviourPoolManager? m_ExternalBehaviourPoolManager;
    private TableManager? m_TableManager;
    private NetworkManager? m_NetworkManager;
    private AIManager? m_AiManager;
    private GameManager? m_GameManager;
    private SoundManager? m_SoundManager;
    private CullingManager? m_CullingManager;

    /// <summary>The live instance of the current world, or null before start-up.</summary>
    public static Managers? instance
    {
        get
        {
            var world = World.CurrentOrNull;
            return world?.GetService<Managers>() is { IsDestroyed: false } m ? m : null;
        }
    }

    /// <summary>The screen registry.</summary>
    public static UIManager UI => Live.m_UiManager!;

    /// <summary>The backend client.</summary>
    public static ClientManager Client => Live.m_ClientManager!;

    /// <summary>The effect pools.</summary>
    public static PoolManager Pool => Live.m_PoolManager!;

    /// <summary>The shared behaviour trees of computer players.</summary>
    public static ExternalBehaviourPoolManager ExternalBehaviourPoolManager => Live.m_ExternalBehaviourPoolManager!;

    /// <summary>The computer-player registry.</summary>
    public static AIManager AI => Live.m_AiManager!;

    /// <summary>The game tables.</summary>
    public static TableManager Table => Live.m_TableManager!;

    /// <summary>The room-service wrapper.</summary>
    public static NetworkManager Network => Live.m_NetworkManager!;

    /// <summary>The state machine.</summary>
    public static GameManager Game => Live.m_GameManager!;

    /// <summary>The sound player.</summary>
    public static SoundManager Sound => Live.m_SoundManager!;

    /// <summary>The view culling around the local player.</summary>
    public static CullingManager Culling => Live.m_CullingManager!;

    /// <summary>The screen registry, or null when no managers run in the current world.</summary>
    internal static UIManager? UIOrNull => instance?.m_UiManager;

    /// <summary>The effect pools, or null when no managers run in the current world.</summary>
    internal static PoolManager? PoolOrNull => instance?.m_PoolManager;

    /// <summary>The room-service wrapper, or null when no managers run in the current world.</summary>
    internal static NetworkManager? NetworkOrNull => instance?.m_NetworkManager;

    private static Managers Live =>
        instance ?? throw new InvalidOperationException("No managers run in the world bound to this thread.");

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (World.GetService<Managers>() is { IsDestroyed: false } first && first != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        World.SetService(this);
        GameObject.DontDestroyOnLoad();
        Init();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (World.GetService<Managers>() == this)
        {
            m_GameManager?.Shutdown();
            m_NetworkManager?.Shutdown();
            m_ClientManager?.Shutdown();
            World.GetService<GameServices>()?.Dispose();
        }
    }

    /// <summary>Finds the managers on this object and starts them in their fixed order.</summary>
    public void Init()
    {
        m_UiManager = GameObject.GetOrAddComponent<UIManager>();
        m_ClientManager = GameObject.GetOrAddComponent<ClientManager>();
        m_PoolManager = GameObject.GetOrAddComponent<PoolManager>();
        m_ExternalBehaviourPoolManager = GameObject.GetOrAddComponent<ExternalBehaviourPoolManager>();
        m_AiManager = GameObject.GetOrAddComponent<AIManager>();
        m_TableManager = new TableManager();
        m_GameManager = GameObject.GetOrAddComponent<GameManager>();
        m_NetworkManager = GameObject.GetOrAddComponent<NetworkManager>();
        m_SoundManager = GameObject.GetOrAddComponent<SoundManager>();
        m_CullingManager = GameObject.GetOrAddComponent<CullingManager>();

        m_UiManager.Init();
        m_ClientManager.Init();
        m_PoolManager.Init();
        m_ExternalBehaviourPoolManager.Init();
        m_AiManager.Init();
        m_TableManager.Init();
        m_TableManager.LoadAuthored();
        m_GameManager.Init();
        m_NetworkManager.Init();
        m_SoundManager.Init();
        m_CullingManager.Init();
        AnalyticsEvents.Initialize();
        Stats?.SetActive(false);
    }
}
