using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Match;

/// <summary>
/// Two signed-in clients in one room on a small walled arena registered as "Level1" with the survival map's mode
/// template replaced by <see cref="ArenaWalkMode"/>, stepped in lock step. The room server runs on the clients'
/// virtual clock (as far as the furthest of them has run), so what the clients send on its beats does not depend
/// on how fast the machine is.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    /// <summary>Spawn points in seat order: seat 0 faces +Z, seat 1 faces -Z.</summary>
    public static readonly Vector3[] Seats = [new(-4f, 0f, -4f), new(4f, 0f, 4f)];

    private readonly TestServers _servers;
    private readonly List<GameClientHarness> _clients = [];
    private readonly int _mapId;

    public MatchFixture() : this(mapId: 1)
    {
    }

    /// <summary>On another map of the table (0: the two-team map, whose rooms keep a leaver's objects).</summary>
    public MatchFixture(int mapId)
    {
        _mapId = mapId;
        _servers = new TestServers(roomClock: RoomTime);
        A = Join("alpha", create: true);
        B = Join("bravo", create: false);
        Assert.True(Both(() => RoomsOf(A).CurrentRoom?.PlayerCount == 2 && RoomsOf(B).InRoom));
        foreach (var (client, seat) in new[] { (A, (byte)0), (B, (byte)1) })
        {
            using (client.World.Bind())
            {
                Tazzeri.Game.Rooms.Extensions.SetProperty(Managers.Network.LocalPlayer!, Constant.KEY_SEAT, seat);
                Managers.Game.ChangeState(Managers.Game.GameState);
            }
        }

        Assert.True(Both(() => MatchOf(A)?.Spawner is not null && MatchOf(B)?.Spawner is not null), "the arena did not load on both clients: " + string.Join("\n", A.Log.TakeLast(15)) + "\n--\n" + string.Join("\n", B.Log.TakeLast(15)));
        foreach (var client in new[] { A, B })
        {
            using (client.World.Bind())
            {
                MatchOf(client)!.StartPlay(0);
            }
        }

        Assert.True(Both(() => MatchOf(A)!.PlayerList.Count == 2 && MatchOf(B)!.PlayerList.Count == 2), "the heroes did not spawn");
        MatchOf(A)!.StatusReceived += (player, e) => StatusesA.Add((player, e.Detached()));
        MatchOf(B)!.StatusReceived += (player, e) => StatusesB.Add((player, e.Detached()));
    }

    public GameClientHarness A { get; }

    /// <summary>The status events that reached each client's match.</summary>
    public List<(PlayerManager Player, RoomEvent Event)> StatusesA { get; } = [];

    public List<(PlayerManager Player, RoomEvent Event)> StatusesB { get; } = [];

    public GameClientHarness B { get; }

    public static RoomClient RoomsOf(GameClientHarness c)
    {
        using (c.World.Bind())
        {
            return Managers.Network.Rooms;
        }
    }

    public static Gameplay? MatchOf(GameClientHarness c)
    {
        using (c.World.Bind())
        {
            return Managers.Game.CurrentGame;
        }
    }

    /// <summary>The player id (room user id) of a client.</summary>
    public static string IdOf(GameClientHarness c) => RoomsOf(c).LocalPlayer.UserId;

    /// <summary>The hero of a player as one client holds it.</summary>
    public static PlayerManager HeroOn(GameClientHarness client, GameClientHarness player) =>
        MatchOf(client)!.GetPlayerManager(IdOf(player))!;

    private double RoomTime()
    {
        var furthest = 0.0;
        foreach (var c in _clients)
        {
            furthest = Math.Max(furthest, c.World.Time.RealtimeSinceStartup);
        }

        return furthest;
    }

    /// <summary>One frame of each client, A first.</summary>
    public void Step() => LockStep.Frame([A, B]);

    public bool Both(Func<bool> condition, int frames = 600) => LockStep.Until(Step, condition, frames);

    private GameClientHarness Join(string name, bool create)
    {
        var c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, name));
        _clients.Add(c);
        RegisterArena(c.World);
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register(name, "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f));
        Assert.True(c.RunUntil(() => Managers.Network.Rooms.IsConnectedAndReady && c.Client.RoomSession is not null
            && Managers.Network.Rooms.UserId == c.Client.RoomSession.UserId, 4f));
        Managers.Game.SetMap(_mapId);
        var rooms = Managers.Network.Rooms;
        if (create)
        {
            var keep = !Managers.Game.ActiveMap.destroyOnDisconnect;
            Assert.True(rooms.CreateRoom("arena", new RoomOptions { MaxPlayers = 2, PublishUserId = true, CleanupCacheOnLeave = !keep }));
        }
        else
        {
            Assert.True(rooms.JoinRoom("arena"));
        }

        Assert.True(c.RunUntil(() => rooms.InRoom, 2f));
        return c;
    }

    /// <summary>A 24 × 24 floor walled in, a bush over seat 1, two spawn points and the mode template of the survival map.</summary>
    public static void RegisterArena(World world)
    {
        var catalog = ResourceCatalog.Of(world);
        foreach (var mode in new[] { "Gameplay/Survival", "Gameplay/Bounty" })
        {
            catalog.RegisterTemplate(mode, () =>
            {
                var go = new GameObject("ArenaWalkMode");
                go.AddComponent<ArenaWalkMode>();
                return go;
            });
        }
        world.Scenes.Register(Constant.GAME_SURVIVAL, _ => BuildArena());
    }

    public static void BuildArena()
    {
        new GameObject(Gameplay.GAME_SETTING);
        Wall(new Vector3(12f, 1f, 0f), new Vector3(1f, 2f, 25f));
        Wall(new Vector3(-12f, 1f, 0f), new Vector3(1f, 2f, 25f));
        Wall(new Vector3(0f, 1f, 12f), new Vector3(25f, 2f, 1f));
        Wall(new Vector3(0f, 1f, -12f), new Vector3(25f, 2f, 1f));
        // A bush over seat 1.
        var bush = new GameObject("Bush");
        bush.Transform.Position = Seats[1];
        bush.Transform.LocalScale = new Vector3(3f, 2f, 3f);
        var trigger = bush.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.IsStatic = true;
        bush.AddComponent<GrassBush>();
        for (var i = 0; i < Seats.Length; i++)
        {
            var point = new GameObject("Spawn" + i) { Tag = Constant.TAG_SPAWN_POINT };
            point.Transform.Position = Seats[i];
            point.Transform.Rotation = EulerMath.FromEuler(0f, i * 180f, 0f);
        }
    }

    private static void Wall(Vector3 position, Vector3 scale)
    {
        var wall = new GameObject("Wall") { Tag = Tazzeri.Game.Content.MatchScene.WALL_TAG };
        wall.Transform.Position = position;
        wall.Transform.LocalScale = scale;
        wall.AddComponent<BoxCollider>().IsStatic = true;
    }

    public void Dispose()
    {
        B.Dispose();
        A.Dispose();
        _servers.Dispose();
    }
}
