/*
 * Runs one side of a two-player exchange and turns the outcome into an exit code. Run parses the
 * arguments and builds the probe, and Execute then drives the client in a polling loop. The
 * callbacks move the session on from connecting to joining or creating the room, and report back
 * to the loop only through _received and _failure. Execute itself raises the events, once a second
 * player is present.
 */
using System.Diagnostics;
using System.Globalization;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Benchmarks.Rooms;

/// <summary>
/// A small stand-alone room client for checking a running Tazzeri.Server by hand: start two in separate
/// processes with the same room name and they meet there and exchange events.
/// </summary>
internal sealed class RoomsProbe : IRoomCallbacks
{
    private readonly RoomClient _client;
    private readonly string _room;
    private readonly int _events;
    private int _received;
    private bool _sent;
    /// <summary>
    /// Null while nothing has gone wrong; setting it ends the loop in Execute and becomes the
    /// printed reason for exit code 1.
    /// </summary>
    private string? _failure;

    private RoomsProbe(ServiceAddress address, string room, int events)
    {
        _room = room;
        _events = events;
        _client = new RoomClient(new UdpClientTransport(address.Host, address.RoomPort, ServiceAddress.RoomConnectionKey)) { SendRate = 0 };
        _client.AddCallbackTarget(this);
    }

    /// <summary>
    /// Returns 2 for a bad address, otherwise the result of Execute: 0 or 1. Options are read in
    /// pairs from args[2], so a last flag without a value is ignored, and so is an unknown pair.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!ServiceAddress.TryParse(args[1], out var address))
        {
            Console.Error.WriteLine($"'{args[1]}' is not HOST:PORT.");
            return 2;
        }
        var room = "probe";
        var events = 5;
        for (var i = 2; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--room")
                room = args[i + 1];
            else if (args[i] == "--events")
                events = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var probe = new RoomsProbe(address, room, events);
        using var _ = probe._client;
        return probe.Execute();
    }

    private int Execute()
    {
        _client.NickName = $"probe-{Environment.ProcessId}";
        _client.Connect("probe", "", "");
        var watch = Stopwatch.StartNew();
        // Both halves must finish: a probe that has received everything still waits until it has
        // sent its own. Both processes need the same event count, since with 5 here and 3 there
        // this side stops at "received 3 of 5".
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && _failure is null && !(_sent && _received >= _events))
        {
            _client.Service();
            if (!_sent && _client.InRoom && _client.CurrentRoom!.PlayerCount >= 2)
            {
                // The first value is the index cut to a byte, so event 256 carries 0 again.
                for (var i = 0; i < _events; i++)
                    _client.RaiseEvent(2, [(byte)i, _client.NickName], RaiseEventOptions.ToOthers);
                _sent = true;
                Console.WriteLine($"sent {_events} events to the room");
            }
            Thread.Sleep(5);
        }
        // Let the last sends leave before disconnecting.
        for (var i = 0; i < 20; i++)
        {
            _client.Service();
            Thread.Sleep(5);
        }
        if (_failure is not null || _received < _events)
        {
            Console.WriteLine($"probe failed: {_failure ?? $"received {_received} of {_events} events"}");
            return 1;
        }
        Console.WriteLine("probe done");
        return 0;
    }

    public void OnConnectedToMaster()
    {
        Console.WriteLine($"connected as {_client.UserId}");
        if (!_client.InRoom && !_sent)
            _client.JoinRoom(_room);
    }

    public void OnJoinRoomFailed(RoomErrorCode code, string message)
    {
        if (code == RoomErrorCode.RoomNotFound)
            _client.CreateRoom(_room, new RoomOptions { MaxPlayers = 2, PublishUserId = true });
        else
            _failure = $"join failed: {code} {message}";
    }

    public void OnCreateRoomFailed(RoomErrorCode code, string message)
    {
        // Two probes started together can both find no room and both create it; the loser lands
        // here and joins the winner's room.
        if (code == RoomErrorCode.RoomNameTaken)
            _client.JoinRoom(_room);
        else
            _failure = $"create failed: {code} {message}";
    }

    public void OnJoinedRoom() =>
        Console.WriteLine($"joined room '{_client.CurrentRoom!.Name}' as actor {_client.LocalPlayer.ActorNumber} ({_client.CurrentRoom.PlayerCount} player(s))");

    public void OnPlayerEnteredRoom(RoomPlayer player) => Console.WriteLine($"player entered: actor {player.ActorNumber} '{player.NickName}'");

    public void OnEvent(RoomEvent roomEvent)
    {
        _received++;
        Console.WriteLine($"event {roomEvent.Code} from actor {roomEvent.Sender}: [{string.Join(", ", roomEvent.Content)}]");
    }

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        // The loss of the connection counts as a failure only before the exchange is complete.
        if (!(_sent && _received >= _events))
            _failure = $"disconnected: {cause} {reason}";
    }
}
