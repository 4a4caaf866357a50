using Tazzeri.Services.Codec;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Chat;

/// <summary>Where a <see cref="ChatClient"/> stands.</summary>
public enum ChatState
{
    Disconnected,
    Connecting,
    Connected,
}

/// <summary>Notifications of a <see cref="ChatClient"/>, called on the game's thread inside <see cref="ChatClient.Service"/>.</summary>
public interface IChatListener
{
    void OnConnected() { }

    void OnDisconnected(string reason) { }

    void OnStateChanged(ChatState state) { }

    void OnSubscribed(string[] channels, bool[] results) { }

    void OnUnsubscribed(string[] channels) { }

    /// <summary>Messages published on a channel, in order; each message is a string or a string array.</summary>
    void OnGetMessages(string channelName, string[] senders, object[] messages) { }

    /// <summary>A private message (a string or a string array) sent to this user.</summary>
    void OnPrivateMessage(string sender, object message) { }

    /// <summary>A request the server refused (for example publishing on a channel not subscribed to).</summary>
    void OnError(string message) { }
}

/// <summary>
/// The game's connection to the chat service. Every member is for the game's thread; requests go out and
/// notifications come in during <see cref="Service"/>, which the owner calls once per frame.
/// </summary>
public sealed class ChatClient : IClientTransportHandler, IDisposable
{
    private readonly IClientTransport _transport;
    private readonly IChatListener _listener;
    private readonly PacketWriter _writer = new(256);
    private readonly Queue<IChatMessage> _outbox = new();
    private readonly List<(string Channel, string Sender, object Content)> _received = [];
    private string _appId = "";
    private string _appVersion = "";
    private string _token = "";

    public ChatClient(IClientTransport transport, IChatListener listener)
    {
        _transport = transport;
        _listener = listener;
    }

    public ChatState State { get; private set; }

    /// <summary>This client's user id, as given to <see cref="Connect"/>.</summary>
    public string UserId { get; private set; } = "";

    public bool CanChat => State == ChatState.Connected;

    /// <summary>Starts connecting with a session token from the backend; false when already connecting or connected.</summary>
    public bool Connect(string appId, string appVersion, string userId, string token)
    {
        if (State != ChatState.Disconnected)
            return false;
        _appId = appId ?? "";
        _appVersion = appVersion ?? "";
        UserId = userId ?? "";
        _token = token ?? "";
        SetState(ChatState.Connecting);
        _transport.Connect();
        return true;
    }

    public void Disconnect()
    {
        if (State == ChatState.Disconnected)
            return;
        Flush();
        _transport.Disconnect();
        _outbox.Clear();
        SetState(ChatState.Disconnected);
        _listener.OnDisconnected("Disconnected by the client.");
    }

    public bool Subscribe(params string[] channels) => Queue(new SubscribeMessage(channels));

    public bool Unsubscribe(params string[] channels) => Queue(new UnsubscribeMessage(channels));

    /// <summary>Publishes a text or a string array; every subscriber of the channel, this client too, receives it.</summary>
    public bool PublishMessage(string channelName, object message) => Queue(new PublishMessage(channelName, Check(message)));

    /// <summary>Sends a text or a string array to every session of the target user.</summary>
    public bool SendPrivateMessage(string target, object message) => Queue(new SendPrivateMessage(target, Check(message)));

    /// <summary>Sends what was queued, receives, and calls the listener. Game thread, once per frame.</summary>
    public void Service()
    {
        Flush();
        _transport.Poll(this);
        FlushReceived();
    }

    public void Dispose()
    {
        _transport.Dispose();
        _writer.Dispose();
    }

    private static object Check(object message) =>
        message is string or string[] ? message : throw new ArgumentException("A chat message is a text or a string array.", nameof(message));

    private bool Queue(IChatMessage message)
    {
        if (State != ChatState.Connected)
            return false;
        _outbox.Enqueue(message);
        return true;
    }

    private void Flush()
    {
        while (_outbox.TryDequeue(out var message))
            Send(message);
    }

    private void Send(IChatMessage message)
    {
        _writer.Reset();
        message.Write(_writer);
        _transport.Send(_writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    private void SetState(ChatState state)
    {
        if (State == state)
            return;
        State = state;
        _listener.OnStateChanged(state);
    }

    // Consecutive channel messages are handed over together, per channel, as the listener expects.
    private void FlushReceived()
    {
        var i = 0;
        while (i < _received.Count)
        {
            var channel = _received[i].Channel;
            var j = i;
            while (j < _received.Count && _received[j].Channel == channel)
                j++;
            var senders = new string[j - i];
            var messages = new object[j - i];
            for (var k = i; k < j; k++)
            {
                senders[k - i] = _received[k].Sender;
                messages[k - i] = _received[k].Content;
            }
            _listener.OnGetMessages(channel, senders, messages);
            i = j;
        }
        _received.Clear();
    }

    void IClientTransportHandler.OnConnected() => Send(new ChatAuthenticateMessage(_appId, _appVersion, UserId, _token));

    void IClientTransportHandler.OnDisconnected(DisconnectCode code, string reason)
    {
        FlushReceived();
        if (State == ChatState.Disconnected)
            return;
        SetState(ChatState.Disconnected);
        _listener.OnDisconnected(reason);
    }

    void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> frame)
    {
        IChatMessage message;
        try
        {
            message = ChatWire.Decode(frame);
        }
        catch (CodecException e)
        {
            _transport.Disconnect();
            ((IClientTransportHandler)this).OnDisconnected(DisconnectCode.ProtocolError, $"Malformed message from the server: {e.Message}");
            return;
        }
        if (message is ChannelMessageMessage channel)
        {
            _received.Add((channel.Channel, channel.Sender, channel.Content));
            return;
        }
        FlushReceived();
        switch (message)
        {
            case ChatConnectedMessage:
                SetState(ChatState.Connected);
                _listener.OnConnected();
                break;
            case SubscribedMessage m: _listener.OnSubscribed(m.Channels, m.Results); break;
            case UnsubscribedMessage m: _listener.OnUnsubscribed(m.Channels); break;
            case PrivateMessageMessage m: _listener.OnPrivateMessage(m.Sender, m.Content); break;
            case ChatErrorMessage m: _listener.OnError(m.Message); break;
        }
    }
}
