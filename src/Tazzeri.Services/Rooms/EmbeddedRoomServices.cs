using Tazzeri.Services.Chat;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Rooms;

/// <summary>
/// The room and chat servers in this process, reached over in-process queues: the game's default, and the
/// tests' harness. Nothing runs by itself: a client's <c>Service()</c> (or <see cref="Pump"/>) runs the server.
/// Thread-safe: each network serialises its callers.
/// </summary>
public sealed class EmbeddedRoomServices : IDisposable
{
    private readonly InProcessNetwork _roomNetwork = new();
    private readonly InProcessNetwork _chatNetwork = new();

    public EmbeddedRoomServices(IUserTokenValidator tokens, RoomServerOptions? options = null)
    {
        Tokens = tokens;
        RoomServer = new RoomServer(_roomNetwork.ServerTransport, tokens, options);
        ChatServer = new ChatServer(_chatNetwork.ServerTransport, tokens, options?.Log);
        _roomNetwork.SetServerPump(RoomServer.Pump);
        _chatNetwork.SetServerPump(ChatServer.Pump);
    }

    public IUserTokenValidator Tokens { get; }

    public RoomServer RoomServer { get; }

    public ChatServer ChatServer { get; }

    /// <summary>A new room client on the in-process transport.</summary>
    public RoomClient CreateRoomClient(Func<double>? clock = null) => new(_roomNetwork.CreateClient(), clock);

    /// <summary>A new chat client on the in-process transport.</summary>
    public ChatClient CreateChatClient(IChatListener listener) => new(_chatNetwork.CreateClient(), listener);

    /// <summary>Runs both servers once. Any thread.</summary>
    public void Pump()
    {
        _roomNetwork.Pump();
        _chatNetwork.Pump();
    }

    public void Dispose()
    {
        _roomNetwork.ServerTransport.Dispose();
        _chatNetwork.ServerTransport.Dispose();
        RoomServer.Dispose();
        ChatServer.Dispose();
    }
}
