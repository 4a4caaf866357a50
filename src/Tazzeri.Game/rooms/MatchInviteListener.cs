using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Services.Chat;

namespace Tazzeri.Game.Rooms;

/// <summary>The kinds of invitation private message; item 0 of each message is the kind in decimal.</summary>
public enum InviteMessageType
{
    /// <summary>{"0", inviter's name, map id, party room name}.</summary>
    Invite = 0,

    /// <summary>{"1", refusing player's name, refused room name}.</summary>
    Reject = 1,

    /// <summary>{"2", name of the room to join}.</summary>
    RoomName = 2,
}

/// <summary>
/// The invitations between friends over chat private messages, for the whole life of the application: sends the
/// three kinds and reacts to them. Senders are the chat service's stamped user ids (the public id in decimal). A
/// room name is followed only from the leader of this player's party (the one who closed its invitations with
/// event 21) and never while a match runs; an invitation that comes while the player is in a room is turned down
/// at once. Its chat connection comes back by itself with a growing delay. Use on the world's thread.
/// </summary>
public sealed class MatchInviteListener : Behaviour, IChatListener
{
    /// <summary>The log line of the global channel's subscription.</summary>
    public const string SUBSCRIBED_TEXT = "Subscribed to a Global Channel channel!";

    /// <summary>The log line of a disconnection.</summary>
    public const string DISCONNECTED_TEXT = "Disconnected from Global Channel channel!";

    /// <summary>The declined pop-up's text after the refusing player's name.</summary>
    public const string DECLINED_TEXT = " has declined your invitation!";

    private ChatConnection? _connection;

    /// <summary>Its chat client; null until the first connection.</summary>
    public ChatClient? mChatClient => _connection?.Client;

    /// <summary>A connection attempt is running.</summary>
    public bool isConnecting => _connection?.IsConnecting ?? false;

    /// <summary>The connection with its retry state.</summary>
    public ChatConnection Connection => _connection ??= new ChatConnection(this);

    /// <summary>A new chat client as the signed-in player.</summary>
    public void Connect() => Connection.Connect();

    /// <summary>Connects again (a new client: a closed one does not reopen).</summary>
    public void Reconnect() => Connection.Connect();

    /// <summary>Ends the chat connection.</summary>
    public void Disconnect() => _connection?.Disconnect();

    /// <inheritdoc/>
    protected override void OnFrame() => _connection?.Service(World.Time.Time);

    /// <inheritdoc/>
    protected override void OnDestroyed() => Disconnect();

    /// <summary>Invites a user to this client's party room, creating the room first when in none.</summary>
    public void SendInviteMessage(string target, int mapId)
    {
        var network = Managers.Network;
        void Send()
        {
            var room = network.CurrentRoom?.Name ?? "";
            SendPrivate(target, [Code(InviteMessageType.Invite), Managers.Client.ActivePlayer.name ?? "",
                mapId.ToString(CultureInfo.InvariantCulture), room]);
        }

        if (network.InRoom)
        {
            Send();
        }
        else
        {
            network.CreateMatch<FriendInviteLauncher>([mapId, (Func)Send]);
        }
    }

    /// <summary>Turns an invitation to a room down.</summary>
    public void SendRejectMessage(string target, string room) =>
        SendPrivate(target, [Code(InviteMessageType.Reject), Managers.Client.ActivePlayer.name ?? "", room ?? ""]);

    /// <summary>Tells each target the room to join, in order.</summary>
    public void SendRoomName(string[] targets, string room)
    {
        foreach (var target in targets)
        {
            Debug.Log("Send Room Name To - " + target);
            SendPrivate(target, [Code(InviteMessageType.RoomName), room ?? ""]);
        }
    }

    private void SendPrivate(string target, string[] message)
    {
        if (mChatClient is not { } client || !client.SendPrivateMessage(target ?? "", message))
        {
            Debug.LogWarning("Chat is not connected: invitation message to " + target + " not sent.");
        }
    }

    private static string Code(InviteMessageType type) => ((int)type).ToString(CultureInfo.InvariantCulture);

    void IChatListener.OnConnected()
    {
        mChatClient?.Subscribe(Constant.GLOBAL_CHANNEL);
        Debug.Log(SUBSCRIBED_TEXT);
    }

    void IChatListener.OnSubscribed(string[] channels, bool[] results) => Debug.Log(SUBSCRIBED_TEXT);

    void IChatListener.OnDisconnected(string reason) => Debug.Log(DISCONNECTED_TEXT);

    void IChatListener.OnError(string message) => Debug.Log(message);

    void IChatListener.OnPrivateMessage(string sender, object message)
    {
        if (message is not string[] { Length: > 0 } items ||
            !int.TryParse(items[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type))
        {
            return;
        }

        Debug.Log("Received Message Type - " + type.ToString(CultureInfo.InvariantCulture) + " From - " + sender);
        if (sender == mChatClient?.UserId)
        {
            return;
        }

        switch ((InviteMessageType)type)
        {
            case InviteMessageType.RoomName when items.Length >= 2:
                FollowRoomName(sender, items[1]);
                break;
            case InviteMessageType.Reject when items.Length >= 3:
                Declined(sender, items[1], items[2]);
                break;
            case InviteMessageType.Invite when items.Length >= 4:
                Invited(sender, items);
                break;
        }
    }

    private static void FollowRoomName(string sender, string room)
    {
        var network = Managers.Network;
        var game = Managers.Game;
        var inMatch = game.CurrentState == game.GameState || network.IsWaitingReady || network.HasPlayStarted;
        if (inMatch || network.CurrentLauncher is not FriendInviteLauncher { LeaderUserId: { } leader } || leader != sender)
        {
            Debug.LogWarning("Room name from " + sender + " ignored: not this party's leader, or a match runs.");
            return;
        }

        network.JoinMatch<TeamClientLauncher>([room]);
    }

    private void Declined(string sender, string claimedName, string room)
    {
        if (Managers.Network.CurrentRoom?.Name != room)
        {
            return;
        }

        var name = Managers.Client.FriendNameOf(sender) ?? claimedName;
        Debug.Log(name + " rejected to join.");
        PopUpTxt.Show(name + DECLINED_TEXT);
    }

    private void Invited(string sender, string[] items)
    {
        if (Managers.Network.InRoom)
        {
            SendRejectMessage(sender, items[3]);
            return;
        }

        Managers.UI.ShowUI(Constant.UI_INVITE, [sender, items]);
        if (Managers.Client.FriendNameOf(sender) is null)
        {
            // Likely a friendship the inviter made since the list came: the dialog names him once it is back.
            Managers.Client.GetFriendsList(null);
        }
    }
}
