using System.Collections;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Match;

/// <summary>A mode that only places the local hero and starts play: what the walk tests need of a match.</summary>
public sealed class WalkMatch : Gameplay
{
    public List<(string Victim, string Attacker)> Deaths { get; } = [];

    public List<(PlayerManager Player, RoomEvent Event)> Statuses { get; } = [];

    protected override void OnCreated() => StatusReceived += (player, e) => Statuses.Add((player, e));

    protected override IEnumerator IStartPlay(int delay)
    {
        yield return Wait.Seconds(delay);
        InitHero();
        playing = true;
    }

    public override void InitHero()
    {
        var seat = Tazzeri.Game.Rooms.Extensions.GetProperty<byte>(Managers.Network.LocalPlayer!, Constant.KEY_SEAT);
        Spawner!.SpawnLocalHero(seat, Managers.Client.ActivePlayer.CurrentHero);
    }

    public override void PlayerDie(string victimId, string attackerId, float posX, float posZ, byte[]? runes) =>
        Deaths.Add((victimId, attackerId));

    public override void ShowLoading()
    {
    }

    public override GamePoint GamePoint() => new Points();

    private sealed class Points : GamePoint
    {
        private int _points;

        public void PlusOne() => _points++;

        public void ResetPoint() => _points = 0;

        public int GetPoint() => _points;

        public int CompareTo(object? obj) => obj is Points other ? other._points.CompareTo(_points) : 1;
    }
}

/// <summary>
/// Two signed-in clients in one room on a small walled arena registered as "Level1" with the survival map's mode
/// template replaced by <see cref="WalkMatch"/>, stepped in lock step.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    /// <summary>Spawn points in seat order: seat 0 faces +Z, seat 1 faces -Z.</summary>
    public static readonly Vector3[] Seats = [new(-4f, 0f, -4f), new(4f, 0f, 4f)];

    private readonly TestServers _servers = new();

    public MatchFixture()
    {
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
    }

    public GameClientHarness A { get; }

    public GameClientHarness B { get; }

    public static RoomClient RoomsOf(GameClientHarness c)
    {
        using (c.World.Bind())
        {
            return Managers.Network.Rooms;
        }
    }

    public static WalkMatch? MatchOf(GameClientHarness c)
    {
        using (c.World.Bind())
        {
            return Managers.Game.CurrentGame as WalkMatch;
        }
    }

    /// <summary>The player id (room user id) of a client.</summary>
    public static string IdOf(GameClientHarness c) => RoomsOf(c).LocalPlayer.UserId;

    /// <summary>The hero of a player as one client holds it.</summary>
    public static PlayerManager HeroOn(GameClientHarness client, GameClientHarness player) =>
        MatchOf(client)!.GetPlayerManager(IdOf(player))!;

    /// <summary>One frame of each client, A first.</summary>
    public void Step()
    {
        A.Step();
        B.Step();
    }

    public bool Both(Func<bool> condition, int frames = 600)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Step();
        }

        return condition();
    }

    private GameClientHarness Join(string name, bool create)
    {
        var c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, name));
        RegisterArena(c.World);
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register(name, "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f));
        Assert.True(c.RunUntil(() => Managers.Network.Rooms.IsConnectedAndReady && c.Client.RoomSession is not null
            && Managers.Network.Rooms.UserId == c.Client.RoomSession.UserId, 4f));
        Managers.Game.SetMap(1);
        var rooms = Managers.Network.Rooms;
        if (create)
        {
            Assert.True(rooms.CreateRoom("arena", new RoomOptions { MaxPlayers = 2, PublishUserId = true }));
        }
        else
        {
            Assert.True(rooms.JoinRoom("arena"));
        }

        Assert.True(c.RunUntil(() => rooms.InRoom, 2f));
        return c;
    }

    /// <summary>A 24 × 24 floor walled in, two spawn points and the mode template of the survival map.</summary>
    public static void RegisterArena(World world)
    {
        var catalog = ResourceCatalog.Of(world);
        catalog.RegisterTemplate("Gameplay/Survival", () =>
        {
            var go = new GameObject("WalkMatch");
            go.AddComponent<WalkMatch>();
            return go;
        });
        world.Scenes.Register(Constant.GAME_SURVIVAL, _ => BuildArena());
    }

    public static void BuildArena()
    {
        new GameObject(Gameplay.GAME_SETTING);
        Wall(new Vector3(12f, 1f, 0f), new Vector3(1f, 2f, 25f));
        Wall(new Vector3(-12f, 1f, 0f), new Vector3(1f, 2f, 25f));
        Wall(new Vector3(0f, 1f, 12f), new Vector3(25f, 2f, 1f));
        Wall(new Vector3(0f, 1f, -12f), new Vector3(25f, 2f, 1f));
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
