/*
 * Checks who may write room and player properties, and that a write sends only the keys it names.
 * The constructor connects two clients, lets the first create the room and so become master, then
 * joins the second. Both clients read one simulated clock, which moves only inside Service, and
 * nothing travels between them until they are serviced. Tests use that to hold one client's view
 * back while the other moves on.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Rooms;

/// <summary>Two guests in one room on the embedded room server, serviced in turn.</summary>
public sealed class PropertyWriteTests : IDisposable
{
    private readonly TestServers _servers = new();
    private readonly RoomClient _master;
    private readonly RoomClient _other;
    private double _now;

    public PropertyWriteTests()
    {
        _master = _servers.Rooms.CreateRoomClient(() => _now);
        _other = _servers.Rooms.CreateRoomClient(() => _now);
        _master.Connect(Config.GAME_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture), "", "");
        _other.Connect(Config.GAME_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture), "", "");
        Until(() => _master.IsConnectedAndReady && _other.IsConnectedAndReady);
        Assert.True(_master.CreateRoom("props", new RoomOptions { MaxPlayers = 4 }));
        Until(() => _master.InRoom);
        Assert.True(_other.JoinRoom("props"));
        Until(() => _other.InRoom && _master.CurrentRoom!.PlayerCount == 2);
    }

    public void Dispose()
    {
        _master.Dispose();
        _other.Dispose();
        _servers.Dispose();
    }

    /// <summary>
    /// Advances the shared clock by a sixtieth of a second per frame. With masterToo false the
    /// master processes nothing, so its copy of the room stays stale while the other client goes on
    /// talking to the server.
    /// </summary>
    private void Service(int frames = 30, bool masterToo = true)
    {
        for (var i = 0; i < frames; i++)
        {
            _now += 1.0 / 60;
            if (masterToo) _master.Service();
            _other.Service();
        }
    }

    /// <summary>
    /// Gives up after 300 frames, which is 5 simulated seconds, and then fails with both client
    /// states in the message.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++) Service(1);
        Assert.True(condition(), $"{_master.State} {_other.State}");
    }

    private RoomPlayer OtherSeenByMaster => _master.CurrentRoom!.GetPlayer(_other.LocalPlayer.ActorNumber)!;

    private RoomPlayer MasterSeenByOther => _other.CurrentRoom!.GetPlayer(_master.LocalPlayer.ActorNumber)!;

    [Fact]
    public void A_refused_write_never_shows_in_the_writers_copy()
    {
        Assert.False(_other.IsMasterClient);
        // A client that is not master tries to write another player's property and a room
        // property. Both copies are read before any servicing, which shows that the writer does
        // not apply the value ahead of the server's answer.
        MasterSeenByOther.SetProperty(Constant.KEY_TEAM, 1);
        _other.CurrentRoom!.SetProperty(Constant.KEY_OCCUPIED_SEAT_COUNT, (byte)3);
        Assert.False(MasterSeenByOther.HasProperty(Constant.KEY_TEAM));
        Assert.False(_other.CurrentRoom.HasProperty(Constant.KEY_OCCUPIED_SEAT_COUNT));

        Service();
        Assert.False(MasterSeenByOther.HasProperty(Constant.KEY_TEAM));
        Assert.False(_master.LocalPlayer.HasProperty(Constant.KEY_TEAM));
        Assert.False(_other.CurrentRoom.HasProperty(Constant.KEY_OCCUPIED_SEAT_COUNT));
    }

    [Fact]
    public void The_master_writing_one_key_of_another_player_leaves_that_players_newer_keys_alone()
    {
        _other.LocalPlayer.SetProperty(Constant.KEY_HERO, 1);
        Service();
        Assert.Equal(1, OtherSeenByMaster.GetProperty<int>(Constant.KEY_HERO));

        // The player picks another hero and the server has it; before the master hears of it, the master seats the player.
        _other.LocalPlayer.SetProperty(Constant.KEY_HERO, 5);
        Service(masterToo: false);
        Assert.Equal(1, OtherSeenByMaster.GetProperty<int>(Constant.KEY_HERO));
        OtherSeenByMaster.SetProperty(Constant.KEY_SEAT, (byte)2);
        OtherSeenByMaster.SetTeam(1, 3);
        Service();

        // Hero stays 5 although the master still saw 1 when it wrote, since its writes carried
        // only seat and team. Seat was written as 2 and then 3 by SetTeam(1, 3), so the later
        // write wins.
        foreach (var copy in new[] { _other.LocalPlayer, OtherSeenByMaster })
        {
            Assert.Equal(5, copy.GetProperty<int>(Constant.KEY_HERO));
            Assert.Equal((byte)3, copy.GetProperty<byte>(Constant.KEY_SEAT));
            Assert.Equal(1, copy.GetProperty<int>(Constant.KEY_TEAM));
        }
    }
}
