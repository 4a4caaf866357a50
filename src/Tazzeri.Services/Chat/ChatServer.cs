/*
 * Relays chat between connections: the transport's Poll hands in a frame, which is decoded and
 * dispatched by message type to a handler that updates the subscription tables or sends frames
 * out. A connection starts as a session with no user id, and until it signs in nothing but the
 * sign-in message is accepted. Sessions are indexed by connection, by channel and by user, and End
 * takes a signed-in session out of all three together. The handlers share one writer without
 * locks, so a written message must be sent before anything else is written.
 */
using Tazzeri.Services.Codec;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Chat;

/// <summary>
/// The chat service: public channels (every subscriber gets each message, the publisher too) and private
/// messages to a user id (every session of that user gets them). All work happens in <see cref="Pump"/>,
/// one thread at a time. A malformed frame drops only its connection.
/// </summary>
public sealed class ChatServer : IServerTransportHandler, IDisposable
{
    /// <summary>Most channels one session may hold.</summary>
    public const int MaxSubscriptions = 64;

    private readonly IServerTransport _transport;
    private readonly IUserTokenValidator _tokens;
    private readonly Action<string> _log;
    private readonly Dictionary<int, Session> _sessions = [];
    /// <summary>
    /// Maps a channel name to its subscribers. Names are compared ordinally, so "Lobby" and "lobby"
    /// are two channels. An entry exists only while somebody is subscribed: Subscribe creates it
    /// and Leave deletes it with its last member. Each membership is also held in Session.Channels,
    /// and the two must change together.
    /// </summary>
    private readonly Dictionary<string, HashSet<Session>> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Session>> _users = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused for each outgoing message. Send and WriteRelayed both reset it, which discards what
    /// it held.
    /// </summary>
    private readonly PacketWriter _writer = new(512);

    public ChatServer(IServerTransport transport, IUserTokenValidator tokens, Action<string>? log = null)
    {
        _transport = transport;
        _tokens = tokens;
        _log = log ?? (_ => { });
    }

    /// <summary>Signed-in sessions now.</summary>
    public int SessionCount { get; private set; }

    /// <summary>Handles everything received since the last call. Server thread only.</summary>
    public void Pump() => _transport.Poll(this);

    /// <summary>
    /// Releases the writer only; the transport passed to the constructor is not disposed here.
    /// </summary>
    public void Dispose() => _writer.Dispose();

    private sealed class Session(int connectionId)
    {
        public int ConnectionId { get; } = connectionId;

        /// <summary>
        /// Null until Authenticate accepts the token; OnReceived and End both branch on it.
        /// </summary>
        public string? UserId { get; set; }

        public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
    }

    void IServerTransportHandler.OnConnected(int connectionId)
    {
        _sessions[connectionId] = new Session(connectionId);
        _log($"chat connection {connectionId} opened");
    }

    void IServerTransportHandler.OnDisconnected(int connectionId, DisconnectCode code, string reason)
    {
        _log($"chat connection {connectionId} closed: {code} {LogText.Quote(reason)}");
        End(connectionId);
    }

    void IServerTransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
    {
        // Once a session has been removed, by End or by a refused sign-in, later frames from its
        // connection find nothing here and are ignored.
        if (!_sessions.TryGetValue(connectionId, out var session))
            return;
        try
        {
            var message = ChatWire.Decode(frame);
            if (session.UserId is null)
            {
                if (message is not ChatAuthenticateMessage auth)
                    throw new CodecException("The first message must sign in.");
                Authenticate(session, auth);
                return;
            }
            switch (message)
            {
                case SubscribeMessage m: Subscribe(session, m.Channels); break;
                case UnsubscribeMessage m: Unsubscribe(session, m.Channels); break;
                case PublishMessage m: Publish(session, m); break;
                case SendPrivateMessage m: SendPrivate(session, m); break;
                // A second sign-in message also lands here, so a session cannot change its user.
                default: throw new CodecException($"Message {message.Id} is not sent by clients.");
            }
        }
        catch (CodecException e)
        {
            var reason = $"Malformed message: {e.Message}";
            _log($"chat connection {connectionId} dropped: {LogText.Quote(reason)}");
            _transport.Disconnect(connectionId, DisconnectCode.ProtocolError, reason);
            // Cleans up now instead of waiting for OnDisconnected. If that call follows, End finds
            // no session and does nothing, so SessionCount drops only once.
            End(connectionId);
        }
        catch (Exception e)
        {
            // A fault of our own costs only this message, never the connection or the server.
            _log($"chat connection {connectionId}: message {frame[0]} failed and was skipped: {e.GetType().Name} {LogText.Quote(e.Message)}");
        }
    }

    private void Authenticate(Session session, ChatAuthenticateMessage m)
    {
        if (!_tokens.Validate(m.UserId, m.Token))
        {
            _log($"chat connection {session.ConnectionId} refused: no valid session token for user {LogText.Quote(m.UserId)}");
            _transport.Disconnect(session.ConnectionId, DisconnectCode.AuthenticationFailed, "Session token is missing or invalid.");
            // Removing this one entry is enough: without a user id the session is in neither
            // _users nor _channels, and it has not been counted.
            _sessions.Remove(session.ConnectionId);
            return;
        }
        session.UserId = m.UserId;
        if (!_users.TryGetValue(m.UserId, out var list))
            _users[m.UserId] = list = [];
        list.Add(session);
        // Counts sessions, not users: one user signed in on two connections adds two.
        SessionCount++;
        _log($"chat connection {session.ConnectionId} signed in as {LogText.Quote(m.UserId)}");
        Send(session, new ChatConnectedMessage(m.UserId));
    }

    private void Subscribe(Session session, string[] channels)
    {
        var results = new bool[channels.Length];
        for (var i = 0; i < channels.Length; i++)
        {
            var name = channels[i];
            // The limit applies only to names not yet held. With 63 held, a request for new A, new
            // B and already held C gives true, false, true: A takes the last place, B is skipped
            // and keeps the default false, and C passes.
            if (!session.Channels.Contains(name) && session.Channels.Count >= MaxSubscriptions)
                continue;
            session.Channels.Add(name);
            if (!_channels.TryGetValue(name, out var members))
                _channels[name] = members = [];
            members.Add(session);
            results[i] = true;
        }
        Send(session, new SubscribedMessage(channels, results));
    }

    private void Unsubscribe(Session session, string[] channels)
    {
        foreach (var name in channels)
            Leave(session, name);
        Send(session, new UnsubscribedMessage(channels));
    }

    private void Leave(Session session, string channel)
    {
        session.Channels.Remove(channel);
        // The channel is deleted only when this call removed its last member. Leaving a channel
        // that was not joined changes nothing, so Unsubscribe need not check the names.
        if (_channels.TryGetValue(channel, out var members) && members.Remove(session) && members.Count == 0)
            _channels.Remove(channel);
    }

    private void Publish(Session session, PublishMessage m)
    {
        if (!session.Channels.Contains(m.Channel) || !_channels.TryGetValue(m.Channel, out var members))
        {
            Send(session, new ChatErrorMessage($"Not subscribed to {LogText.Quote(m.Channel)}."));
            return;
        }
        // UserId is set because OnReceived lets only signed-in sessions get this far. On success
        // the message stays in the writer and the loop below sends the same bytes to each member,
        // so it is encoded once. Calling Send before the loop ends would overwrite it.
        if (!WriteRelayed(session, new ChannelMessageMessage(m.Channel, session.UserId!, m.Content)))
            return;
        foreach (var member in members)
            _transport.Send(member.ConnectionId, _writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    private void SendPrivate(Session session, SendPrivateMessage m)
    {
        // The size check comes before the lookup, so an oversized message gets its error even when
        // the target is offline.
        if (!WriteRelayed(session, new PrivateMessageMessage(session.UserId!, m.Content)))
            return;
        if (!_users.TryGetValue(m.Target, out var targets))
            return; // Nobody by that id is online; private messages are not stored.
        foreach (var target in targets)
            _transport.Send(target.ConnectionId, _writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Writes a message to relay into the writer, or refuses it with an error to the sender when, with the
    /// sender's id added, it would pass <see cref="ChatWire.MaxRelayedBytes"/>.
    /// </summary>
    private bool WriteRelayed(Session session, IChatMessage relayed)
    {
        _writer.Reset();
        relayed.Write(_writer);
        if (_writer.Length <= ChatWire.MaxRelayedBytes)
            return true;
        // Taken before Send, which resets the writer to hold the error message.
        var bytes = _writer.Length;
        Send(session, new ChatErrorMessage($"A chat message may take at most {ChatWire.MaxRelayedBytes} bytes with its sender; this one takes {bytes}."));
        return false;
    }

    private void End(int connectionId)
    {
        // A repeated call finds no session and stops. A session that never signed in has no
        // channels, user entry or count to undo, so removing it from _sessions is all it needs.
        if (!_sessions.Remove(connectionId, out var session) || session.UserId is null)
            return;
        // Loops over a copy because Leave removes names from this same set.
        foreach (var channel in session.Channels.ToArray())
            Leave(session, channel);
        if (_users.TryGetValue(session.UserId, out var list))
        {
            list.Remove(session);
            // The entry goes with the user's last session, so a user id found by SendPrivate has
            // at least one session.
            if (list.Count == 0)
                _users.Remove(session.UserId);
        }
        SessionCount--;
    }

    private void Send(Session session, IChatMessage message)
    {
        _writer.Reset();
        message.Write(_writer);
        _transport.Send(session.ConnectionId, _writer.WrittenSpan, Delivery.ReliableOrdered);
    }
}
