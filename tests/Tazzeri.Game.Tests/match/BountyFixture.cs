using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Match;

/// <summary>
/// Human clients in one closed room on the bounty map with its real mode and computer players, the teams seated by
/// the master, play started everywhere; stepped in lock step with the room server on the same virtual clock.
/// </summary>
public sealed class BountyFixture : IDisposable
{
    public const int BountyMap = 0;

    private readonly TestServers _servers;
    private double _now;

    // partyLeaders: per human, the party leader's actor number (-1 solo); null: everyone solo.
    public BountyFixture(int humans, int computers, int[]? partyLeaders = null)
    {
        _servers = new TestServers(roomClock: () => _now);
        Clients = [.. Enumerable.Range(0, humans).Select(i => Join("player" + i, create: i == 0, humans))];
        Assert.True(All(() => Clients.All(c => SoloFixture.RoomOf(c)?.PlayerCount == humans)));
        AIIds = [.. Enumerable.Range(0, computers).Select(k => AIManager.MakeId(humans + k, 2 + k, "bot" + k, null))];
        On(Master, () =>
        {
            var room = Managers.Network.CurrentRoom!;
            room.SetProperty<string[]>(Constant.KEY_AI_LIST, AIIds);
            room.IsOpen = false;
        });
        for (var i = 0; i < humans && partyLeaders is not null; i++)
        {
            var leader = partyLeaders[i];
            On(Clients[i], () => Extensions.SetProperty(Managers.Network.LocalPlayer!, Constant.KEY_MASTER_FRIEND, leader));
        }

        Assert.True(All(() => Clients.All(c => On(c, () => (Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? []).Length == computers
            && (partyLeaders is null || Managers.Network.CurrentRoom!.Players.Values.All(p => p.HasProperty(Constant.KEY_MASTER_FRIEND)))))));
        foreach (var c in Clients)
        {
            On(c, () =>
            {
                Managers.AI.SetAIListFromRoomProperties();
                Managers.Game.ChangeState(Managers.Game.GameState);
            });
        }

        Assert.True(All(() => Clients.All(c => MatchOf(c)?.Spawner is not null && On(c, () => Managers.Network.LocalPlayer!.HasTeam()))),
            "the map did not load or the teams were not seated: " + string.Join("\n", Master.Log.TakeLast(15)));
        Assert.True(All(() => Clients.All(c => On(c, () => Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST)!.All(id => AIManager.Unpack(id).team >= 0)))));
        foreach (var c in Clients)
        {
            On(c, () => MatchOf(c)!.StartPlay(0));
        }

        Assert.True(All(() => Clients.All(c => MatchOf(c)!.PlayerList.Count == humans + computers && MatchOf(c)!.playing)),
            "the heroes did not spawn: " + string.Join("\n", Master.Log.TakeLast(20)));
        // The room's ids now carry the team; the roster follows.
        AIIds = On(Master, () => Managers.AI.InRoomIDList.ToArray());
    }

    public GameClientHarness[] Clients { get; }

    public GameClientHarness Master => Clients[0];

    public string[] AIIds { get; }

    public static T On<T>(GameClientHarness c, Func<T> read) => SoloFixture.On(c, read);

    public static void On(GameClientHarness c, Action act) => SoloFixture.On(c, act);

    public static Bounty? MatchOf(GameClientHarness c) => On(c, () => Managers.Game.CurrentGame as Bounty);

    public static PlayerManager? Hero(GameClientHarness viewer, string id) => MatchOf(viewer)?.GetPlayerManager(id);

    /// <summary>Every hero id of the match, humans and computer players.</summary>
    public IEnumerable<string> HeroIds => On(Master, () => MatchOf(Master)!.PlayerList.Keys.ToArray());

    public static int TeamOf(GameClientHarness viewer, string id) => Hero(viewer, id)!.PlayerData!.TeamID;

    /// <summary>The client that owns the hero now (exactly one must).</summary>
    public GameClientHarness OwnerOf(string id) => Clients.Single(c => Hero(c, id) is { IsMine: true });

    /// <summary>A lethal hit through the hero's damage path on its owner.</summary>
    public void KillOnOwner(string victimId, string attackerId)
    {
        var owner = OwnerOf(victimId);
        On(owner, () => Hero(owner, victimId)!.Hit(attackerId, 1_000_000, 0));
    }

    /// <summary>The master announces the end that many seconds from now, as it does 10 s before the end.</summary>
    public void AnnounceEnd(float inSeconds) =>
        On(Master, () => Managers.Network.SendEvent(Constant.EVT_GAME_END, [Managers.Network.Rooms.ServerTime + inSeconds]));

    public static int Reports(GameClientHarness c) =>
        c.Transport.Sent.Count(b => b.Contains($"\"eventKey\":\"{Constant.BOUNTY_GAME_END}\"", StringComparison.Ordinal));

    public static string LastReport(GameClientHarness c) =>
        c.Transport.Sent.Last(b => b.Contains($"\"eventKey\":\"{Constant.BOUNTY_GAME_END}\"", StringComparison.Ordinal));

    public static RecordingScreen? GameOver(GameClientHarness c) =>
        On(c, () => Managers.UI.IsOpened(Constant.UI_BOUNTY_GAME_OVER) ? c.Screen(Constant.UI_BOUNTY_GAME_OVER) : null);

    public static RecordingDisplay Display(GameClientHarness c) => On(c, () => (RecordingDisplay)c.UI.GetScreen(Constant.UI_BOUNTY_INGAME_UI)!);

    public void Step()
    {
        _now += GameClientHarness.FrameTime;
        LockStep.Frame(Clients);
    }

    public bool All(Func<bool> condition, int frames = 600) => LockStep.Until(Step, condition, frames);

    public void Run(float seconds) => LockStep.For(Step, seconds);

    private GameClientHarness Join(string name, bool create, int humans) =>
        SoloFixture.JoinRoom(_servers, name, create, humans, BountyMap, "bounty");

    public void Dispose()
    {
        for (var i = Clients.Length - 1; i >= 0; i--)
        {
            Clients[i].Dispose();
        }

        _servers.Dispose();
    }
}
