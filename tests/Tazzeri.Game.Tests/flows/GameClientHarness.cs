using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Social;
using Tazzeri.Services.Transport;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>A screen that only records what it was shown with.</summary>
public class RecordingScreen : UIBase
{
    public List<object[]> Shows { get; } = [];

    public object[] LastArgs => Shows[^1];

    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        Shows.Add(Objects);
    }
}

/// <summary>A match display that records its kill-feed lines, kill counts and the bounty display's calls.</summary>
public sealed class RecordingDisplay : RecordingScreen, Tazzeri.Game.Match.IMatchDisplay, Tazzeri.Game.Match.IBountyDisplay
{
    public List<(int Team, int Amount)> ScrollCounts { get; } = [];

    public List<float> CountDowns { get; } = [];

    public List<float> BackIns { get; } = [];

    public void SetScrollCount(int team, int amount) => ScrollCounts.Add((team, amount));

    public void ShowCountDown(float count) => CountDowns.Add(count);

    public void ShowBackIn(float count) => BackIns.Add(count);

    public void SetHeroImage()
    {
    }

    public List<string> Lines { get; } = [];

    public List<int> KillCounts { get; } = [];

    public void ShowKillInfo(string attackerId, string victimId) => Lines.Add(attackerId + " killed " + victimId);

    public void ShowKillInfo(string killerName, int killerHero, string victimName, int victimHero) => Lines.Add(killerName + " killed " + victimName);

    public void ShowSystemKill(string name, int hero, string reason) => Lines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, name));

    public void SetKillCount(int count) => KillCounts.Add(count);
}

/// <summary>
/// The backend's in-process transport with faults on demand: a request can be failed with a status, answered
/// with errors, or held back until released.
/// </summary>
/// With <c>threaded</c> the backend serves on a thread of its own as in the game (frame-exact); the bodies are then
/// written there and <see cref="Sent"/> stays empty.
public sealed class FaultyTransport(BackendServer server, bool threaded = false) : IBackendTransport
{
    private readonly IBackendTransport _inner = threaded ? new ThreadedInProcessTransport(server, frameExact: true) : new InProcessTransport(server);
    private readonly List<(TransportRequest Request, Action<BackendResponseMessage> OnReply)> _held = [];

    public Func<TransportRequest, BackendResponseMessage?>? Fault { get; set; }

    public Func<TransportRequest, bool>? Hold { get; set; }

    public string Endpoint => _inner.Endpoint;

    /// <summary>The bodies of every request sent, in order.</summary>
    public List<string> Sent { get; } = [];

    public static string BodyOf(TransportRequest r) => Encoding.UTF8.GetString(r.Body);

    public static bool IsVersionCheck(TransportRequest r) => r.Path.StartsWith("/rs/", StringComparison.Ordinal);

    public static bool IsEvent(TransportRequest r, string key) => BodyOf(r).Contains($"\"eventKey\":\"{key}\"", StringComparison.Ordinal);

    public void Send(TransportRequest request, Action<BackendResponseMessage> onReply)
    {
        if (!threaded)
        {
            Sent.Add(BodyOf(request));
        }

        if (Hold?.Invoke(request) == true)
        {
            _held.Add((request, onReply));
            return;
        }

        if (Fault?.Invoke(request) is { } reply)
        {
            onReply(reply);
            return;
        }

        _inner.Send(request, onReply);
    }

    /// <summary>Sends the held requests on now; with faults, a request the fault answers gets that answer instead.</summary>
    public void Release(bool withFaults = false)
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (request, onReply) in held)
        {
            if (withFaults && Fault?.Invoke(request) is { } reply)
            {
                onReply(reply);
                continue;
            }

            _inner.Send(request, onReply);
        }
    }

    public void Pump() => _inner.Pump();

    public void Dispose() => _inner.Dispose();
}

/// <summary>Backend and room servers shared by the clients of one test, in one temporary folder.</summary>
public sealed class TestServers : IDisposable
{
    // backendClock: the machine's when null; tests whose outcome turns on the day (the daily quests rotate each
    // day) give a fixed one.
    public TestServers(int deployTime = Config.GAME_VERSION, Func<double>? roomClock = null, int? maxRooms = null,
        IBackendClock? backendClock = null)
    {
        Folder = Directory.CreateTempSubdirectory("tazzeri-game-").FullName;
        Backend = new BackendServer(new BackendServerOptions
        {
            DataFolder = Folder,
            Settings = BackendSettings.Build,
            PasswordIterations = 1,
            DeployTime = deployTime,
            RandomSeed = 7,
            Clock = backendClock,
        });
        Tokens = new BackendTicketValidator(Backend);
        Rooms = new EmbeddedRoomServices(Tokens, new RoomServerOptions
        {
            MatchLedger = Backend.MatchLedger,
            Clock = roomClock,
            MaxRooms = maxRooms ?? new RoomServerOptions().MaxRooms,
        });
    }

    public string Folder { get; }

    public BackendServer Backend { get; }

    /// <summary>The room and chat servers' check of the backend's room tickets.</summary>
    public BackendTicketValidator Tokens { get; }

    public EmbeddedRoomServices Rooms { get; }

    public void Dispose()
    {
        Rooms.Dispose();
        Tokens.Dispose();
        Backend.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One headless game client on a virtual clock: a world, stand-in dialog screens and the managers.</summary>
public sealed class GameClientHarness : IDisposable
{
    public const float FrameTime = 0.02f;

    private readonly World.BindingScope _scope;
    private readonly Action<LogLevel, string> _logSink;

    public GameClientHarness(TestServers servers, string clientFolder, bool roomsReachable = true, bool shippedScreens = false, GameStartOptions? options = null,
        bool threadedBackend = false)
    {
        Directory.CreateDirectory(clientFolder);
        World = new World();
        _scope = World.Bind();
        _logSink = (_, line) => Log.Add(line);
        World.Log.AddSink(_logSink);
        AppServices.Of(World).DataFolder = clientFolder;
        Transport = new FaultyTransport(servers.Backend, threadedBackend);
        var backend = new BackendClient(Transport, BackendSettings.Build, clientFolder);
        Backend = backend;
        var rooms = roomsReachable
            ? servers.Rooms.CreateRoomClient(Clock)
            : new RoomClient(new UdpClientTransport("127.0.0.1", 9, ServiceAddress.RoomConnectionKey), Clock);
        var services = new GameServices(backend, rooms, servers.Rooms.CreateChatClient, new LocalSocialSignIn(clientFolder),
            backend, rooms)
        {
            Analytics = new Tazzeri.Services.Analytics.AnalyticsLog(clientFolder),
        };
        var catalog = ResourceCatalog.Of(World);
        foreach (var name in shippedScreens ? [] : new[] { Constant.UI_SPLASH, Constant.UI_LOADING, Constant.UI_POP_UP, Constant.UI_LOBBY, Constant.UI_READY, Constant.UI_GAME_OVER, Constant.UI_TEAM_FIGHT, Constant.UI_BOUNTY_GAME_OVER })
        {
            UIManager.RegisterTemplate(catalog, name, () => Tazzeri.Engine.UI.CreateObject(name).AddComponent<RecordingScreen>().GameObject);
        }

        if (!shippedScreens)
        {
            foreach (var display in new[] { Constant.UI_SURVIVAL_INGAME_UI, Constant.UI_BOUNTY_INGAME_UI })
            {
                UIManager.RegisterTemplate(catalog, display, () => Tazzeri.Engine.UI.CreateObject(display).AddComponent<RecordingDisplay>().GameObject);
            }
        }

        Managers = GameEntry.Start(World, services, registerContent: shippedScreens, options);
    }

    public World World { get; }

    private double Clock() => World.Time.RealtimeSinceStartup;

    public List<string> Log { get; } = [];

    /// <summary>Stops adding lines to <see cref="Log"/>: with no sink the world builds no line (a steady frame's measure).</summary>
    public void StopRecordingLog() => World.Log.RemoveSink(_logSink);

    public FaultyTransport Transport { get; }

    /// <summary>The backend client the game talks through, for requests the game does not make itself.</summary>
    public BackendClient Backend { get; }

    public Managers Managers { get; }

    public UIManager UI => Managers.UI;

    public ClientManager Client => Managers.Client;

    public LoadingState Loading => Managers.Game.LoadingState;

    public RecordingScreen Screen(string name) => (RecordingScreen)UI.GetScreen(name)!;

    public bool IsOpen(string name) => UI.IsOpened(name);

    /// <summary>How many times "Login" went from closed to open, seen between frames.</summary>
    public int LoginShows { get; private set; }

    private bool _loginWasOpen;

    private void Frame()
    {
        World.Step(FrameTime);
        var open = IsOpen(Constant.UI_LOGIN);
        if (open && !_loginWasOpen)
        {
            LoginShows++;
        }

        _loginWasOpen = open;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Steps until the condition holds; false after the given seconds of game time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 20f)
    {
        var frames = (int)(seconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    public Login LoginScreen => UI.GetScreen<Login>()!;

    /// <summary>Fills the registration panel and presses Register.</summary>
    public void Register(string userName, string password, string? confirm = null)
    {
        var login = LoginScreen;
        login.BtnCustomLogin!.Click();
        login.BtnPressRegisterPanel!.Click();
        login.RegisterUserName!.Text = userName;
        login.RegisterPassword!.Text = password;
        login.RegisterConfirmPassword!.Text = confirm ?? password;
        Step();
        login.BtnRegister!.Click();
    }

    public void Dispose()
    {
        GameObject.DestroyImmediate(Managers.GameObject);
        _scope.Dispose();
    }
}
