using Tazzeri.Game.Core;
using Tazzeri.Services.Chat;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// One chat owner's connection that comes back by itself: a client that is down (refused, dropped, or never
/// reached) is replaced by a new one after a delay that doubles from <see cref="FirstRetryDelay"/> up to
/// <see cref="MaxRetryDelay"/> and starts over once a connection holds. The owner calls <see cref="Service"/>
/// once per frame; notifications reach its listener inside that call. Use on the world's thread.
/// </summary>
public sealed class ChatConnection : IChatListener, IDisposable
{
    public const float FirstRetryDelay = 1f;
    public const float MaxRetryDelay = 30f;

    private readonly IChatListener _listener;
    private readonly Func<IChatListener, ChatClient> _connect;
    private float _delay = FirstRetryDelay;
    private float? _retryAt;

    /// <summary>A connection for the listener, made with <see cref="CommonUtilities.ConnectToChatClient"/> unless told otherwise.</summary>
    public ChatConnection(IChatListener listener, Func<IChatListener, ChatClient>? connect = null)
    {
        _listener = listener;
        _connect = connect ?? CommonUtilities.ConnectToChatClient;
    }

    /// <summary>The current client; null before the first <see cref="Connect"/>.</summary>
    public ChatClient? Client { get; private set; }

    /// <summary>An attempt is running (from <see cref="Connect"/> until it holds or fails).</summary>
    public bool IsConnecting { get; private set; }

    public bool IsConnected => Client?.State == ChatState.Connected;

    /// <summary>The delay before the next attempt after a failure.</summary>
    public float RetryDelay => _delay;

    /// <summary>Replaces the client with a new attempt.</summary>
    public void Connect()
    {
        Drop();
        _retryAt = null;
        IsConnecting = true;
        Client = _connect(this);
    }

    /// <summary>Services the client and, while it is down, makes a new one once the delay has passed.</summary>
    public void Service(float now)
    {
        if (Client is not { } client)
        {
            return;
        }

        client.Service();
        if (Client != client || client.State != ChatState.Disconnected)
        {
            return;
        }

        if (_retryAt is not { } at)
        {
            IsConnecting = false;
            _retryAt = now + _delay;
            _delay = Math.Min(_delay * 2f, MaxRetryDelay);
        }
        else if (now >= at)
        {
            Connect();
        }
    }

    /// <summary>Ends the connection for good (until the next <see cref="Connect"/>).</summary>
    public void Disconnect()
    {
        Drop();
        IsConnecting = false;
        _retryAt = null;
    }

    public void Dispose() => Disconnect();

    private void Drop()
    {
        if (Client is not { } old)
        {
            return;
        }

        Client = null;
        old.Disconnect();
        old.Dispose();
    }

    void IChatListener.OnConnected()
    {
        IsConnecting = false;
        _delay = FirstRetryDelay;
        _listener.OnConnected();
    }

    void IChatListener.OnDisconnected(string reason) => _listener.OnDisconnected(reason);

    void IChatListener.OnStateChanged(ChatState state) => _listener.OnStateChanged(state);

    void IChatListener.OnSubscribed(string[] channels, bool[] results) => _listener.OnSubscribed(channels, results);

    void IChatListener.OnUnsubscribed(string[] channels) => _listener.OnUnsubscribed(channels);

    void IChatListener.OnGetMessages(string channelName, string[] senders, object[] messages) =>
        _listener.OnGetMessages(channelName, senders, messages);

    void IChatListener.OnPrivateMessage(string sender, object message) => _listener.OnPrivateMessage(sender, message);

    void IChatListener.OnError(string message) => _listener.OnError(message);
}
