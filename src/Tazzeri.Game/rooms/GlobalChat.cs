using System.Globalization;
using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Services.Chat;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// The lobby's chat on "GLOBAL_CHANNEL", a component of the lobby screen. A line names its sender by the chat
/// service's stamped user id: the player himself, a friend by his display name, anyone else by the display name
/// the backend gives for that public id (looked up once, shown as "P000123" until it comes), never by what the
/// message claims. Texts and names are shown exactly as written, never as tags. The list keeps the last
/// <see cref="MaxLines"/> lines. The connection comes back by itself with a growing delay. It is held only while the
/// lobby shows: a hidden chat is not serviced, so it disconnects when hidden and connects again when shown (a
/// connection left unserviced would only wait for the server's time-out). Use on the world's thread.
/// </summary>
public sealed class GlobalChat : Behaviour, IChatListener
{
    /// <summary>Lines kept in the list.</summary>
    public const int MaxLines = 50;

    /// <summary>The longest text sent or shown; longer ones are cut.</summary>
    public const int MaxTextLength = 120;

    /// <summary>Sender names remembered before the memory starts over.</summary>
    public const int MaxKnownNames = 500;

    public GameObject? messagePanel;
    public InputField? chatInputField;
    public Label? messageList;

    private readonly Queue<(string Sender, string Text)> _lines = new();
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly StringBuilder _text = new();
    private ChatConnection? _connection;
    private bool _closedByHiding;

    /// <summary>Its chat client; null until it starts.</summary>
    public ChatClient? mChatClient => _connection?.Client;

    /// <summary>A connection attempt is running.</summary>
    public bool isConnecting => _connection?.IsConnecting ?? false;

    /// <summary>The connection with its retry state.</summary>
    public ChatConnection Connection => _connection ??= new ChatConnection(this);

    /// <summary>The channel's lines reach this chat.</summary>
    public bool IsSubscribed { get; private set; }

    /// <summary>The lines shown, oldest first: (sender's chat user id, text).</summary>
    public IReadOnlyCollection<(string Sender, string Text)> Lines => _lines;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        chatInputField?.OnSelect.AddListener(_ => ShowMessagePanel());
        HideMessagePanel();
        Connect();
    }

    /// <inheritdoc/>
    protected override void OnFrame() => _connection?.Service(World.Time.Time);

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (_closedByHiding)
        {
            Connect();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (_connection?.Client is not null)
        {
            Disconnect();
            _closedByHiding = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => Disconnect();

    public void Connect()
    {
        _closedByHiding = false;
        Connection.Connect();
    }

    public void Reconnect() => Connect();

    public void Disconnect()
    {
        _closedByHiding = false;
        _connection?.Disconnect();
    }

    public void ShowMessagePanel() => messagePanel?.SetActive(true);

    public void HideMessagePanel() => messagePanel?.SetActive(false);

    public void CloseMessagePanel() => HideMessagePanel();

    /// <summary>Publishes the input's text as [own name, text] and clears the input; an empty text sends nothing.</summary>
    public void SendMessage()
    {
        var text = chatInputField?.Text ?? "";
        if (text.Trim().Length == 0)
        {
            return;
        }

        if (text.Length > MaxTextLength)
        {
            text = text[..MaxTextLength];
        }

        if (mChatClient?.PublishMessage(Constant.GLOBAL_CHANNEL, new[] { Managers.Client.ActivePlayer.name ?? "", text }) != true)
        {
            Debug.LogWarning("Lobby chat is not connected; the message stays in the input.");
            return;
        }

        chatInputField!.Text = "";
    }

    void IChatListener.OnConnected()
    {
        mChatClient?.Subscribe(Constant.GLOBAL_CHANNEL);
        Debug.Log(MatchInviteListener.SUBSCRIBED_TEXT);
    }

    void IChatListener.OnSubscribed(string[] channels, bool[] results) =>
        IsSubscribed = Array.IndexOf(channels, Constant.GLOBAL_CHANNEL) is var i and >= 0 && i < results.Length && results[i];

    void IChatListener.OnDisconnected(string reason)
    {
        IsSubscribed = false;
        Debug.Log(MatchInviteListener.DISCONNECTED_TEXT);
    }

    void IChatListener.OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        var added = false;
        for (var i = 0; i < messages.Length && i < senders.Length; i++)
        {
            if (messages[i] is not string[] { Length: >= 2 } message)
            {
                continue;
            }

            var text = message[1].Length > MaxTextLength ? message[1][..MaxTextLength] : message[1];
            var sender = senders[i];
            Debug.Log(channelName + ": " + NameOf(sender) + ": " + text + "\n");
            _lines.Enqueue((sender, text));
            while (_lines.Count > MaxLines)
            {
                _lines.Dequeue();
            }

            added = true;
        }

        if (added)
        {
            ShowLines();
        }
    }

    /// <summary>The name a line shows for a sender's chat user id.</summary>
    public string NameOf(string sender)
    {
        var client = Managers.Client;
        if (sender == client.ActivePlayer.userId)
        {
            return client.ActivePlayer.name ?? sender;
        }

        if (client.FriendNameOf(sender) is { } friend)
        {
            return friend;
        }

        if (_names.TryGetValue(sender, out var known))
        {
            return known;
        }

        LookUp(sender);
        return int.TryParse(sender, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? "P" + id.ToString("000000", CultureInfo.InvariantCulture)
            : sender;
    }

    // One search by public id per unknown sender; the lines are drawn again when the name comes.
    private void LookUp(string sender)
    {
        if (!int.TryParse(sender, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !_asked.Add(sender))
        {
            return;
        }

        Managers.Client.SearchFriends(found =>
        {
            if (found is not [List<Friend> list])
            {
                return;
            }

            foreach (var friend in list)
            {
                if (friend.display_id == id && !string.IsNullOrEmpty(friend.display_name))
                {
                    if (_names.Count >= MaxKnownNames)
                    {
                        _names.Clear();
                        _asked.Clear();
                    }

                    _names[sender] = friend.display_name;
                    ShowLines();
                    return;
                }
            }
        }, "", id);
    }

    private void ShowLines()
    {
        _text.Clear();
        foreach (var (sender, text) in _lines)
        {
            _text.Append("<color=green>").Append(RichText.Escape(NameOf(sender))).Append(": </color>")
                .Append(RichText.Escape(text)).Append('\n');
        }

        if (messageList is not null)
        {
            messageList.Text = _text.ToString();
        }
    }

    // Private messages (the invitations' listener takes them), status updates and subscriptions are not this chat's.
}
