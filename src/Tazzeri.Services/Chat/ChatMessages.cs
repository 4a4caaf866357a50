/*
 * Defines the messages that chat client and server exchange and their binary form. Each message is
 * a record whose Write puts its id byte first and then its fields, and whose static Read takes the
 * same fields back in the same order. ChatWire.Decode consumes the id byte and picks the matching
 * Read, so Read starts after it. A new message needs an id, a record and a case in Decode, and any
 * change of field order must be made in Write and Read together.
 */
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Chat;

/// <summary>Stable message ids of the chat protocol (first byte of every frame). Never reuse a number.</summary>
internal static class ChatMessageId
{
    // Client to server.
    public const byte Authenticate = 1;
    public const byte Subscribe = 2;
    public const byte Unsubscribe = 3;
    public const byte Publish = 4;
    public const byte SendPrivate = 5;

    // Server to client.
    public const byte Connected = 64;
    public const byte Subscribed = 65;
    public const byte Unsubscribed = 66;
    public const byte ChannelMessage = 67;
    public const byte PrivateMessage = 68;
    public const byte Error = 69;
}

internal interface IChatMessage
{
    /// <summary>
    /// The byte that Write puts first and Decode switches on; it must be the same constant in both
    /// places.
    /// </summary>
    byte Id { get; }

    void Write(PacketWriter writer);
}

internal static class ChatWire
{
    /// <summary>
    /// Limits count UTF-8 bytes, not characters, and are applied when reading; the Write methods do
    /// not check them.
    /// </summary>
    public const int MaxChannelBytes = 128;
    public const int MaxUserIdBytes = 128;
    /// <summary>
    /// Bounds both the channel list and the list of results that answers it.
    /// </summary>
    public const int MaxChannelsPerRequest = 32;

    /// <summary>
    /// Largest channel or private message the server relays, sender included: far below the frame cap, so a
    /// relayed message always reaches its subscribers.
    /// </summary>
    public const int MaxRelayedBytes = 16 * 1024;

    /// <summary>A chat message is a text or a string array.</summary>
    public static object ReadContent(ref PacketReader r)
    {
        var start = r.Position;
        // The tag is checked before the value is read, so other value types that the codec can
        // carry are refused here.
        var tag = (ValueTag)r.ReadByte();
        if (tag is not (ValueTag.String or ValueTag.StringArray))
            throw new CodecException($"A chat message is a text or a string array, not a {tag}.");
        return tag == ValueTag.String ? r.ReadString() : r.ReadStringArray();
    }

    public static void WriteContent(PacketWriter w, object content)
    {
        // Refuses a wrong type at the sender, since ReadContent at the other end would reject the
        // whole frame.
        if (content is not (string or string[]))
            throw new ArgumentException("A chat message is a text or a string array.", nameof(content));
        w.WriteValue(content);
    }

    /// <summary>
    /// Handles both directions, so a receiver must itself pass over messages not meant for it. Bad
    /// input throws CodecException, on which ChatClient drops the connection.
    /// </summary>
    public static IChatMessage Decode(ReadOnlySpan<byte> frame)
    {
        var r = new PacketReader(frame);
        var id = r.ReadByte();
        // The reader goes by ref so that each Read moves this one forward and the end check below
        // sees the true position.
        IChatMessage message = id switch
        {
            ChatMessageId.Authenticate => ChatAuthenticateMessage.Read(ref r),
            ChatMessageId.Subscribe => SubscribeMessage.Read(ref r),
            ChatMessageId.Unsubscribe => UnsubscribeMessage.Read(ref r),
            ChatMessageId.Publish => PublishMessage.Read(ref r),
            ChatMessageId.SendPrivate => SendPrivateMessage.Read(ref r),
            ChatMessageId.Connected => ChatConnectedMessage.Read(ref r),
            ChatMessageId.Subscribed => SubscribedMessage.Read(ref r),
            ChatMessageId.Unsubscribed => UnsubscribedMessage.Read(ref r),
            ChatMessageId.ChannelMessage => ChannelMessageMessage.Read(ref r),
            ChatMessageId.PrivateMessage => PrivateMessageMessage.Read(ref r),
            ChatMessageId.Error => ChatErrorMessage.Read(ref r),
            _ => throw new CodecException($"Unknown chat message id {id}."),
        };
        // Bytes left over after the last field make the frame invalid, so a field cannot be
        // appended to a message without breaking older readers.
        r.ExpectEnd();
        return message;
    }

    public static string[] ReadChannels(ref PacketReader r)
    {
        var channels = r.ReadStringArray(MaxChannelsPerRequest);
        foreach (var c in channels)
        {
            // One bad name rejects the whole request. A name of 64 two-byte letters is 128 bytes
            // and passes; 65 of them make 130 and fail.
            if (c.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(c) > MaxChannelBytes)
                throw new CodecException("A channel name is empty or too long.");
        }
        return channels;
    }

    public static bool[] ReadResults(ref PacketReader r)
    {
        // The count is held to the limit before the array is allocated, so a frame cannot ask for
        // a huge one.
        var count = r.ReadCount(MaxChannelsPerRequest);
        var results = new bool[count];
        for (var i = 0; i < count; i++)
            results[i] = r.ReadBool();
        return results;
    }

    /// <summary>
    /// Writes the count and then one bool per result, the layout ReadResults expects.
    /// </summary>
    public static void WriteResults(PacketWriter w, bool[] results)
    {
        w.WriteInt32(results.Length);
        foreach (var b in results)
            w.WriteBool(b);
    }
}

/// <summary>
/// ChatClient sends this directly when the transport connects, because its queue takes nothing
/// until the state is Connected.
/// </summary>
internal sealed record ChatAuthenticateMessage(string AppId, string AppVersion, string UserId, string Token) : IChatMessage
{
    public byte Id => ChatMessageId.Authenticate;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(AppId);
        w.WriteString(AppVersion);
        w.WriteString(UserId);
        w.WriteString(Token);
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so their order here is the order on the wire.
    /// The numbers cap each text.
    /// </summary>
    public static ChatAuthenticateMessage Read(ref PacketReader r) => new(r.ReadString(128), r.ReadString(64), r.ReadString(ChatWire.MaxUserIdBytes), r.ReadString(512));
}

/// <summary>
/// Record equality compares the arrays by reference, so two messages with the same channel names
/// are not equal.
/// </summary>
internal sealed record SubscribeMessage(string[] Channels) : IChatMessage
{
    public byte Id => ChatMessageId.Subscribe;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteStringArray(Channels);
    }

    public static SubscribeMessage Read(ref PacketReader r) => new(ChatWire.ReadChannels(ref r));
}

internal sealed record UnsubscribeMessage(string[] Channels) : IChatMessage
{
    public byte Id => ChatMessageId.Unsubscribe;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteStringArray(Channels);
    }

    public static UnsubscribeMessage Read(ref PacketReader r) => new(ChatWire.ReadChannels(ref r));
}

/// <summary>
/// Names no sender; the ChannelMessageMessage that subscribers receive has a field for it.
/// </summary>
internal sealed record PublishMessage(string Channel, object Content) : IChatMessage
{
    public byte Id => ChatMessageId.Publish;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(Channel);
        ChatWire.WriteContent(w, Content);
    }

    public static PublishMessage Read(ref PacketReader r) => new(r.ReadString(ChatWire.MaxChannelBytes), ChatWire.ReadContent(ref r));
}

/// <summary>
/// Carries the target only, while PrivateMessageMessage, the form that is delivered, carries the
/// sender only.
/// </summary>
internal sealed record SendPrivateMessage(string Target, object Content) : IChatMessage
{
    public byte Id => ChatMessageId.SendPrivate;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(Target);
        ChatWire.WriteContent(w, Content);
    }

    public static SendPrivateMessage Read(ref PacketReader r) => new(r.ReadString(ChatWire.MaxUserIdBytes), ChatWire.ReadContent(ref r));
}

/// <summary>
/// Receiving this, not the opening of the transport, moves ChatClient to Connected and lets it
/// queue requests.
/// </summary>
internal sealed record ChatConnectedMessage(string UserId) : IChatMessage
{
    public byte Id => ChatMessageId.Connected;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(UserId);
    }

    public static ChatConnectedMessage Read(ref PacketReader r) => new(r.ReadString(ChatWire.MaxUserIdBytes));
}

/// <summary>
/// The channels come first and the results follow with a count of their own; ChatClient hands both
/// arrays to the listener as they are.
/// </summary>
internal sealed record SubscribedMessage(string[] Channels, bool[] Results) : IChatMessage
{
    public byte Id => ChatMessageId.Subscribed;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteStringArray(Channels);
        ChatWire.WriteResults(w, Results);
    }

    public static SubscribedMessage Read(ref PacketReader r) => new(ChatWire.ReadChannels(ref r), ChatWire.ReadResults(ref r));
}

internal sealed record UnsubscribedMessage(string[] Channels) : IChatMessage
{
    public byte Id => ChatMessageId.Unsubscribed;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteStringArray(Channels);
    }

    public static UnsubscribedMessage Read(ref PacketReader r) => new(ChatWire.ReadChannels(ref r));
}

/// <summary>
/// ChatClient gathers these and hands over consecutive ones of a channel in one call; any other
/// message first flushes those gathered, which keeps the order of arrival.
/// </summary>
internal sealed record ChannelMessageMessage(string Channel, string Sender, object Content) : IChatMessage
{
    public byte Id => ChatMessageId.ChannelMessage;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(Channel);
        w.WriteString(Sender);
        ChatWire.WriteContent(w, Content);
    }

    public static ChannelMessageMessage Read(ref PacketReader r) => new(r.ReadString(ChatWire.MaxChannelBytes), r.ReadString(ChatWire.MaxUserIdBytes), ChatWire.ReadContent(ref r));
}

internal sealed record PrivateMessageMessage(string Sender, object Content) : IChatMessage
{
    public byte Id => ChatMessageId.PrivateMessage;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(Sender);
        ChatWire.WriteContent(w, Content);
    }

    public static PrivateMessageMessage Read(ref PacketReader r) => new(r.ReadString(ChatWire.MaxUserIdBytes), ChatWire.ReadContent(ref r));
}

/// <summary>
/// Reports a refused request as text; ChatClient passes it to the listener and stays connected.
/// </summary>
internal sealed record ChatErrorMessage(string Message) : IChatMessage
{
    public byte Id => ChatMessageId.Error;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(Message);
    }

    public static ChatErrorMessage Read(ref PacketReader r) => new(r.ReadString());
}
