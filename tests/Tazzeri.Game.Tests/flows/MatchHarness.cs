using System.Collections;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Screens;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>A mode that only marks play as started: what matchmaking hands over to.</summary>
public sealed class StartOnlyMatch : Gameplay
{
    public int Starts { get; private set; }

    protected override IEnumerator IStartPlay(int delay)
    {
        Starts++;
        yield return Wait.Seconds(delay);
        playing = true;
    }

    public override void InitHero()
    {
    }

    public override void PlayerDie(string victimId, string attackerId, float posX, float posZ, ReadOnlySpan<byte> runes)
    {
    }

    public override void ShowLoading()
    {
    }

    public override GamePoint GamePoint() => new NoPoints();

    private sealed class NoPoints : GamePoint
    {
        public void PlusOne()
        {
        }

        public void ResetPoint()
        {
        }

        public int GetPoint() => 0;

        public int CompareTo(object? obj) => 0;
    }
}

/// <summary>
/// Several headless clients with the shipped screens on one set of embedded services, stepped in lock step on one
/// virtual clock (the room server's too), so every client reads the same room time. Each client's work runs with
/// its own world bound.
/// </summary>
public sealed class MatchHarness : IDisposable
{
    private double _now;

    public MatchHarness(params string[] names)
        : this(null, names)
    {
    }

    private MatchHarness(int? maxRooms, string[] names, bool realModes = false, GameStartOptions? options = null)
    {
        Servers = new TestServers(roomClock: () => _now, maxRooms: maxRooms);
        Clients = [.. names.Select(n => new GameClientHarness(Servers, Path.Combine(Servers.Folder, n), shippedScreens: true, options: options))];
        Names = names;
        foreach (var c in realModes ? [] : Clients)
        {
            On(c, () =>
            {
                // The shipped maps with a mode that only starts play: these tests end where the match begins.
                var catalog = ResourceCatalog.Of(c.World);
                foreach (var mode in new[] { "Survival", "SurvivalNoAI", "Training", "Bounty", "Tutorial" })
                {
                    catalog.RegisterTemplate("Gameplay/" + mode, () => new GameObject("StartOnlyMatch").AddComponent<StartOnlyMatch>().GameObject);
                }
            });
        }
    }

    /// <summary>A harness whose clients play the shipped modes to their ends.</summary>
    public static MatchHarness WithRealModes(params string[] names) => new(null, names, realModes: true);

    /// <summary>A harness whose clients play the shipped modes started as the executable starts them.</summary>
    public static MatchHarness WithStartOptions(GameStartOptions options, params string[] names) => new(null, names, realModes: true, options);

    /// <summary>A harness whose room server holds at most that many rooms.</summary>
    public static MatchHarness WithRoomLimit(int maxRooms, params string[] names) => new(maxRooms, names);

    public TestServers Servers { get; }

    public GameClientHarness[] Clients { get; }

    public string[] Names { get; }

    public GameClientHarness this[int i] => Clients[i];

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

    public static NetworkManager Net(GameClientHarness c) => On(c, () => Managers.Network);

    public void Tick()
    {
        _now += GameClientHarness.FrameTime;
        foreach (var c in Clients)
        {
            On(c, () => c.Step());
        }
    }

    /// <summary>Ticks until the condition holds; false after that much game time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        for (var i = 0; i < (int)(seconds / GameClientHarness.FrameTime); i++)
        {
            if (condition())
            {
                return true;
            }

            Tick();
        }

        return condition();
    }

    public void Run(float seconds) => RunUntil(() => false, seconds);

    /// <summary>Registers every client and waits for every lobby; each player counts as past the tutorial unless told.</summary>
    public void RegisterAll(bool pastTutorial = true)
    {
        Assert.True(RunUntil(() => Clients.All(c => On(c, () => c.IsOpen(Constant.UI_LOGIN))), 8f));
        for (var i = 0; i < Clients.Length; i++)
        {
            var c = Clients[i];
            On(c, () => c.Register(Names[i], "secret1"));
        }

        Assert.True(RunUntil(() => Clients.All(c => On(c, () => c.IsOpen(Constant.UI_LOBBY))), 10f),
            string.Join("\n", Clients[0].Log.TakeLast(30)));
        Assert.True(RunUntil(() => Clients.All(c => On(c, () => Managers.Network.Rooms.IsConnectedAndReady && Managers.Network.Rooms.UserId == Managers.Client.ActivePlayer.userId)), 5f));
        foreach (var c in pastTutorial ? Clients : [])
        {
            On(c, () => c.Client.ActivePlayer.isNewUser = false);
        }
    }

    /// <summary>Lobby Play, the map, map selection Play, party Play: the way a player starts a search.</summary>
    public static void PlayFromLobby(GameClientHarness c, int mapId) => On(c, () =>
    {
        c.UI.GetScreen<Lobby>()!.playButton!.Click();
        Assert.True(c.IsOpen(Constant.UI_MAP_SELECTION));
        var maps = c.UI.GetScreen<MapSelectionUI>()!;
        maps.ShowMap(mapId);
        maps.playButton!.Click();
        Assert.True(c.IsOpen(Constant.UI_Invite_To_Match));
        c.UI.GetScreen<InviteToMatchUI>()!.PlayBtn!.Click();
        Assert.True(c.IsOpen(Constant.UI_FINDING_MATCH));
    });

    /// <summary>Replaces a map row on every client (a test's own seats and waits).</summary>
    public void SetMapRow(int id, Func<MapData, MapData> change)
    {
        foreach (var c in Clients)
        {
            On(c, () =>
            {
                var maps = Managers.Table.Map.maps;
                var index = maps.FindIndex(m => m.id == id);
                maps[index] = change(maps[index]);
            });
        }
    }

    public static Room? RoomOf(GameClientHarness c) => Net(c).CurrentRoom;

    /// <summary>Play has started: the game state says so and the match plays.</summary>
    public static bool Playing(GameClientHarness c) =>
        On(c, () => Managers.Game.GameState.Playing && Managers.Game.CurrentGame is StartOnlyMatch { playing: true });

    public static StartOnlyMatch? MatchOf(GameClientHarness c) => On(c, () => Managers.Game.CurrentGame as StartOnlyMatch);

    public void Dispose()
    {
        for (var i = Clients.Length - 1; i >= 0; i--)
        {
            Clients[i].Dispose();
        }

        Servers.Dispose();
    }
}
