using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Social;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>A clock the test sets.</summary>
public sealed class FixedClock(DateTime utcNow) : TimeProvider
{
    public DateTime UtcNow { get; set; } = utcNow;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc));
}

/// <summary>A backend clock that starts at a given time and runs with the machine's.</summary>
public sealed class RunningBackendClock(DateTime start) : IBackendClock
{
    private readonly long _started = System.Diagnostics.Stopwatch.GetTimestamp();

    public DateTime UtcNow => start + System.Diagnostics.Stopwatch.GetElapsedTime(_started);
}

/// <summary>
/// One headless client with the real screen templates and lobby scene, on embedded servers and a fixed wall clock.
/// "FriendUI" (and any screen named to the constructor) is a recording stand-in so a test can see whether the
/// lobby opened it.
/// </summary>
public sealed class ScreensHarness : IDisposable
{
    public static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    // The backend's day is the client's, so what rotates by the day (the daily quests) is the same in every run;
    // its time still runs, as the backend's does.
    private readonly TestServers _servers;
    private readonly World.BindingScope _scope;

    public ScreensHarness(params string[] recordingScreens)
    {
        _servers = new TestServers(backendClock: BackendClock);
        World = new World();
        _scope = World.Bind();
        World.Log.AddSink((_, line) => Log.Add(line));
        Clock = new FixedClock(Now);
        World.SetService<TimeProvider>(Clock);
        var folder = Path.Combine(_servers.Folder, "client");
        Directory.CreateDirectory(folder);
        AppServices.Of(World).DataFolder = folder;
        Transport = new FaultyTransport(_servers.Backend);
        var backend = new BackendClient(Transport, BackendSettings.Build, folder);
        // The room client keeps the game's clock, so pings fall once a game second as they do in a real run.
        var time = World.Time;
        var rooms = _servers.Rooms.CreateRoomClient(() => time.RealtimeSinceStartup);
        var services = new GameServices(backend, rooms, _servers.Rooms.CreateChatClient, new LocalSocialSignIn(folder),
            backend, rooms)
        {
            Analytics = new Tazzeri.Services.Analytics.AnalyticsLog(folder),
        };
        foreach (var name in recordingScreens)
        {
            UIManager.RegisterTemplate(ResourceCatalog.Of(World), name,
                () => Tazzeri.Engine.UI.CreateObject(name).AddComponent<RecordingScreen>().GameObject);
        }
        Managers = GameEntry.Start(World, services, registerContent: true);
    }

    public World World { get; }

    public FixedClock Clock { get; }

    /// <summary>The backend's clock: from <see cref="Now"/>, running with the machine's.</summary>
    public RunningBackendClock BackendClock { get; } = new(Now);

    public List<string> Log { get; } = [];

    public FaultyTransport Transport { get; }

    public Managers Managers { get; }

    public UIManager UI => Managers.UI;

    public PlayerProfile Player => Managers.Client.ActivePlayer;

    public T Screen<T>() where T : class => UI.GetScreen<T>()!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(GameClientHarness.FrameTime);
        }
    }

    /// <summary>Steps until the condition holds; false after the given seconds of game time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 10f)
    {
        for (var i = 0; i < seconds / GameClientHarness.FrameTime && !condition(); i++) Step();
        return condition();
    }

    /// <summary>One press of a key: down for a frame, then up for a frame.</summary>
    public void Press(Key key)
    {
        var input = InputState.For(World);
        input.BeginFrame();
        input.KeyDown(key);
        World.Step(0.02f);
        input.BeginFrame();
        input.KeyUp(key);
        World.Step(0.02f);
    }

    /// <summary>Registers a new player through the sign-in screen and waits for the lobby.</summary>
    public void RegisterIntoTheLobby(string userName)
    {
        Assert.True(RunUntil(() => UI.IsOpened(Constant.UI_LOGIN), 6f));
        var login = UI.GetScreen<Login>()!;
        login.BtnCustomLogin!.Click();
        login.BtnPressRegisterPanel!.Click();
        login.RegisterUserName!.Text = userName;
        login.RegisterPassword!.Text = "secret1";
        login.RegisterConfirmPassword!.Text = "secret1";
        Step();
        login.BtnRegister!.Click();
        Assert.True(RunUntil(() => UI.IsOpened(Constant.UI_LOBBY), 20f));
    }

    /// <summary>Heroes 0 to 2 with the stems of the shipped looks, and leagues 0 to 24 every 100 trophies.</summary>
    public void FillTables()
    {
        var heroes = new HeroData[3];
        for (var i = 0; i < heroes.Length; i++)
        {
            heroes[i] = new HeroData { id = i, name = "Hero" + i, file = HeroLooks.All[i].File };
        }

        var leagues = new List<LeagueData>();
        for (var i = 0; i <= 24; i++)
        {
            leagues.Add(new LeagueData { id = i, heroTrophy = i * 100 });
        }

        Tazzeri.Game.Core.Managers.Table.LoadAuthored();
        Tazzeri.Game.Core.Managers.Table.SetDownloaded(heroes, [], leagues, []);
    }

    /// <summary>Loads the lobby scene and waits for it.</summary>
    public void LoadLobbyScene()
    {
        World.Scenes.Load(Constant.LOBBY_SCENE);
        Step();
    }

    public void Dispose()
    {
        GameObject.DestroyImmediate(Managers.GameObject);
        _scope.Dispose();
        _servers.Dispose();
    }
}
