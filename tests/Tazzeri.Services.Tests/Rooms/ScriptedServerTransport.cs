using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

/// <summary>
/// Feeds prepared frames to a room server, each at the next pump, and counts what the server sends; with
/// <c>log</c> it also notes every send, early send and flush in order. Copies nothing, so it can stand under an
/// allocation test when not logging.
/// </summary>
internal sealed class ScriptedServerTransport(bool log = false) : IFlushingServerTransport
{
    private readonly List<(int Connection, byte[]? Frame)> _inbound = [];
    private int _delivered;

    public int Sent { get; private set; }

    /// <summary>"send N", "now N" and "flush", in order (null unless logging).</summary>
    public List<string>? Calls { get; } = log ? [] : null;

    public static byte[] Encode(IRoomMessage message)
    {
        using var w = new PacketWriter();
        message.Write(w);
        return w.WrittenSpan.ToArray();
    }

    public void Connect(int connection) => _inbound.Add((connection, null));

    public void Receive(int connection, byte[] frame) => _inbound.Add((connection, frame));

    /// <summary>Connections 1 to <paramref name="count"/> sign in as guests and sit in room "r", the first creating it.</summary>
    public void SeatInOneRoom(int count)
    {
        for (var c = 1; c <= count; c++)
        {
            Connect(c);
            Receive(c, Encode(new AuthenticateMessage("v", "", "", $"p{c}")));
            Receive(c, c == 1
                ? Encode(new CreateRoomMessage("r", new RoomOptions(), TypedLobby.Default, [], []))
                : Encode(new JoinRoomMessage("r", [])));
        }
    }

    public void Poll(IServerTransportHandler handler)
    {
        for (; _delivered < _inbound.Count; _delivered++)
        {
            var (connection, frame) = _inbound[_delivered];
            if (frame is null)
                handler.OnConnected(connection);
            else
                handler.OnReceived(connection, frame, Delivery.ReliableOrdered);
        }
    }

    public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
    {
        Sent++;
        Calls?.Add($"send {connectionId}");
    }

    public void SendNow(int connectionId) => Calls?.Add($"now {connectionId}");

    public void Flush() => Calls?.Add("flush");

    public void Disconnect(int connectionId, DisconnectCode code, string reason) => throw new InvalidOperationException(reason);

    public void Dispose() { }
}
