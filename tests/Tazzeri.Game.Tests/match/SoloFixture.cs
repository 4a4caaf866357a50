using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Match;

/// <summary>
/// Human clients in one closed room on a shipped map with its real mode (Survival by default), the master's
/// computer players listed in the room's "ai", play started on every client; stepped in lock step. The screens are
/// recording stand-ins unless the shipped ones are asked for. The room server runs on the clients' virtual clock (as
/// far as the furthest of them has run), so what the clients send on its beats does not depend on how fast the
/// machine is. The computer players play heroes 0, 1, 2, 0 ... in turn unless <c>heroes</c> names them.
/// </summary>
public sealed class SoloFixture : IDisposable
{
    private readonly TestServers _servers;
    private readonly List<GameClientHarness> _joined = [];
    private readonly bool _threadedBackend;

    // masterMakesComputers false: the computer players are on every client's roster, but the master makes no hero
    // for them (as when it goes before its heroes reach the room).
    public SoloFixture(int humans, int computers, int mapId = 1, bool shippedScreens = false, Func<int, int>? heroOf = null,
        bool threadedBackend = false, bool masterMakesComputers = true)
    {
        _threadedBackend = threadedBackend;
        _servers = new TestServers(roomClock: RoomTime);
        Clients = [.. Enumerable.Range(0, humans).Select(i => Join("player" + i, create: i == 0, humans, mapId, shippedScreens))];
        Assert.True(All(() => Clients.All(c => RoomOf(c)?.PlayerCount == humans)));
        AIIds = [.. Enumerable.Range(0, computers).Select(k => AIManager.MakeId(humans + k, heroOf?.Invoke(k) ?? k % 3, "bot" + k, null))];
        On(Master, () =>
        {
            var room = Managers.Network.CurrentRoom!;
            room.SetProperty<string[]>(Constant.KEY_AI_LIST, AIIds);
            room.IsOpen = false;
        });
        Assert.True(All(() => Clients.All(c => On(c, () => (Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? []).Length == computers))));
        for (var i = 0; i < humans; i++)
        {
            var seat = (byte)i;
            On(Clients[i], () =>
            {
                Extensions.SetProperty(Managers.Network.LocalPlayer!, Constant.KEY_SEAT, seat);
                Managers.AI.SetAIListFromRoomProperties();
                Managers.Game.ChangeState(Managers.Game.GameState);
            });
        }

        Assert.True(All(() => Clients.All(c => MatchOf(c)?.Spawner is not null && MatchOf(c)!.RunesCtlr is not null)), "the map did not load: " + string.Join("\n", Master.Log.TakeLast(15)));
        if (!masterMakesComputers)
        {
            On(Master, () => Managers.Network.CurrentRoom!.SetProperty<string[]>(Constant.KEY_AI_LIST, []));
            Assert.True(All(() => Clients.All(c => On(c, () => (Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? []).Length == 0))));
        }

        foreach (var c in Clients)
        {
            On(c, () => MatchOf(c)!.StartPlay(0));
        }

        // Survival Rush's computer players are names only.
        var spawned = humans + (MatchOf(Master) is SurvivalNoAI || !masterMakesComputers ? 0 : computers);
        Assert.True(All(() => Clients.All(c => MatchOf(c)!.PlayerList.Count == spawned && MatchOf(c)!.playing)), "the heroes did not spawn");
    }

    public GameClientHarness[] Clients { get; }

    public GameClientHarness Master => Clients[0];

    public string[] AIIds { get; }

    public static T On<T>(GameClientHarness c, Func<T> read)
    {
        using (c.World.Bind())
        {
            return read();
        }
    }

    public static void On(GameClientHarness c, Action act)
    {
        using (c.World.Bind())
        {
            act();
        }
    }

    public static Room? RoomOf(GameClientHarness c) => On(c, () => Managers.Network.CurrentRoom);

    public static SoloMode? MatchOf(GameClientHarness c) => On(c, () => Managers.Game.CurrentGame as SoloMode);

    public static string IdOf(GameClientHarness c) => On(c, () => Managers.Network.Rooms.LocalPlayer.UserId);

    /// <summary>The hero of a player id as one client holds it (null when gone).</summary>
    public static PlayerManager? Hero(GameClientHarness viewer, string id) => MatchOf(viewer)?.GetPlayerManager(id);

    /// <summary>A lethal hit through the hero's damage path on its owner.</summary>
    public void KillOnOwner(string victimId, string attackerId)
    {
        var owner = Clients.First(c => Hero(c, victimId) is { IsMine: true });
        On(owner, () => Hero(owner, victimId)!.Hit(attackerId, 1_000_000, 0));
    }

    /// <summary>How many survival reports a client sent.</summary>
    public static int Reports(GameClientHarness c) =>
        c.Transport.Sent.Count(b => b.Contains($"\"eventKey\":\"{Constant.SURVIVAL_GAME_END}\"", StringComparison.Ordinal));

    public static RecordingScreen? GameOver(GameClientHarness c) =>
        On(c, () => Managers.UI.IsOpened(Constant.UI_GAME_OVER) ? c.Screen(Constant.UI_GAME_OVER) : null);

    public void Step() => LockStep.Frame(Clients);

    public bool All(Func<bool> condition, int frames = 600) => LockStep.Until(Step, condition, frames);

    public void Run(float seconds) => LockStep.For(Step, seconds);

    private double RoomTime()
    {
        var furthest = 0.0;
        foreach (var c in _joined)
        {
            furthest = Math.Max(furthest, c.World.Time.RealtimeSinceStartup);
        }

        return furthest;
    }

    private GameClientHarness Join(string name, bool create, int humans, int mapId, bool shippedScreens) =>
        JoinRoom(_servers, name, create, humans, mapId, "solo", shippedScreens, _joined.Add, _threadedBackend);

    /// <summary>
    /// A new client signed up under the name and in the room (made by the first), on that map; <paramref name="made"/>
    /// sees it before it runs its first frame.
    /// </summary>
    public static GameClientHarness JoinRoom(TestServers servers, string name, bool create, int humans, int mapId, string roomName,
        bool shippedScreens = false, Action<GameClientHarness>? made = null, bool threadedBackend = false)
    {
        var c = new GameClientHarness(servers, Path.Combine(servers.Folder, name), shippedScreens: shippedScreens, threadedBackend: threadedBackend);
        made?.Invoke(c);
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register(name, "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f));
        Assert.True(c.RunUntil(() => Managers.Network.Rooms.IsConnectedAndReady && c.Client.RoomSession is not null
            && Managers.Network.Rooms.UserId == c.Client.RoomSession.UserId, 4f));
        Managers.Game.SetMap(mapId);
        var rooms = Managers.Network.Rooms;
        Assert.True(create
            ? rooms.CreateRoom(roomName, new RoomOptions { MaxPlayers = (byte)humans, PublishUserId = true, CleanupCacheOnLeave = false })
            : rooms.JoinRoom(roomName));
        Assert.True(c.RunUntil(() => rooms.InRoom, 2f));
        return c;
    }

    public void Dispose()
    {
        for (var i = Clients.Length - 1; i >= 0; i--)
        {
            Clients[i].Dispose();
        }

        _servers.Dispose();
    }
}
