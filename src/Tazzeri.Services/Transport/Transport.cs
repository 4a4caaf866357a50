namespace Tazzeri.Services.Transport;

/// <summary>How a frame travels.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent (events, properties, control messages).</summary>
    ReliableOrdered = 0,

    /// <summary>May be lost; an older frame never replaces a newer one (observed values).</summary>
    UnreliableSequenced = 1,

    /// <summary>May be lost or reordered.</summary>
    Unreliable = 2,
}

/// <summary>Why a connection ended. Numbers travel on the wire: never reuse one.</summary>
public enum DisconnectCode : byte
{
    None = 0,
    ClientRequest = 1,
    ServerShutdown = 2,
    AuthenticationFailed = 3,
    ProtocolError = 4,
    Timeout = 5,
    ConnectFailed = 6,
    ServerFull = 7,
}

/// <summary>Receives what a server transport delivers during <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportHandler
{
    void OnConnected(int connectionId);

    /// <summary>One frame; the span is valid only during the call.</summary>
    void OnReceived(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery);

    void OnDisconnected(int connectionId, DisconnectCode code, string reason);
}

/// <summary>The server's side of a transport. Called from one thread: the server's.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Delivers everything received since the last call.</summary>
    void Poll(IServerTransportHandler handler);

    void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery);

    /// <summary>Ends a connection; the peer learns the code and reason. No disconnect notification follows for it.</summary>
    void Disconnect(int connectionId, DisconnectCode code, string reason);
}

/// <summary>Receives what a client transport delivers during <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportHandler
{
    void OnConnected();

    /// <summary>One frame; the span is valid only during the call.</summary>
    void OnReceived(ReadOnlySpan<byte> frame);

    void OnDisconnected(DisconnectCode code, string reason);
}

/// <summary>A client's side of a transport. Called from one thread: the game's.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; <see cref="IClientTransportHandler.OnConnected"/> follows in a later poll.</summary>
    void Connect();

    /// <summary>Delivers everything received since the last call (in-process: also runs the server first).</summary>
    void Poll(IClientTransportHandler handler);

    void Send(ReadOnlySpan<byte> frame, Delivery delivery);

    /// <summary>Ends the connection from this side; no notification follows.</summary>
    void Disconnect();

    /// <summary>The transport's own round-trip estimate in milliseconds, or -1 when it has none.</summary>
    int RoundTripMilliseconds { get; }
}
