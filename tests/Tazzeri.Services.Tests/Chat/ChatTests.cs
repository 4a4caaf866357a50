/*
 * Runs chat clients against embedded room services in one process and compares what each listener
 * heard. Connect makes a client with a Recorder that turns callbacks into text lines, and Run
 * services the connected clients for a few rounds so that requests and their answers get through.
 * The tests therefore call Run after each step whose effect the next step needs, such as between
 * subscribing and publishing. xUnit creates a new instance of the class for each test, so the
 * token issuer, services and client list are not shared between tests.
 */
using Tazzeri.Services.Chat;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Chat;

public sealed class ChatTests : IDisposable
{
    private readonly InMemoryTokenIssuer _tokens = new();
    private readonly EmbeddedRoomServices _services;
    private readonly List<(ChatClient Client, Recorder Log)> _clients = [];

    public ChatTests() => _services = new EmbeddedRoomServices(_tokens);

    /// <summary>
    /// Clients go first, while the services they are connected to still exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var (client, _) in _clients)
            client.Dispose();
        _services.Dispose();
    }

    /// <summary>
    /// Keeps one line per callback, in order of arrival. Disconnect reasons and error texts are
    /// left out, so tests can compare lines without depending on wording.
    /// </summary>
    private sealed class Recorder : IChatListener
    {
        public List<string> Lines { get; } = [];

        public void OnConnected() => Lines.Add("connected");

        public void OnDisconnected(string reason) => Lines.Add("disconnected");

        public void OnSubscribed(string[] channels, bool[] results) => Lines.Add($"subscribed {string.Join(",", channels)}");

        public void OnGetMessages(string channelName, string[] senders, object[] messages)
        {
            // Senders and messages are parallel arrays. A string array is joined with bars, so Ann
            // and hello from user 1 become "GLOBAL_CHANNEL 1: Ann|hello"; other payloads are
            // written as they are.
            for (var i = 0; i < senders.Length; i++)
                Lines.Add($"{channelName} {senders[i]}: {(messages[i] is string[] a ? string.Join("|", a) : messages[i])}");
        }

        /// <summary>
        /// The cast means a private message must be a string array here; a plain string would
        /// throw.
        /// </summary>
        public void OnPrivateMessage(string sender, object message) => Lines.Add($"private {sender}: {string.Join("|", (string[])message)}");

        public void OnError(string message) => Lines.Add("error");
    }

    /// <summary>
    /// The client joins the list before Run, since Run services just the clients in that list. A
    /// token not made by the issuer stands for a forged one.
    /// </summary>
    private (ChatClient Client, Recorder Log) Connect(string userId, bool validToken = true)
    {
        var log = new Recorder();
        var client = _services.CreateChatClient(log);
        _clients.Add((client, log));
        client.Connect("chat-app", "2021080912", userId, validToken ? _tokens.Issue(userId) : "forged");
        Run();
        return (client, log);
    }

    private void Run(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
            foreach (var (client, _) in _clients)
                client.Service();
    }

    [Fact]
    public void Every_subscriber_gets_a_published_message_the_publisher_too()
    {
        var (ann, annLog) = Connect("1");
        var (bob, bobLog) = Connect("2");
        var (_, carolLog) = Connect("3");
        ann.Subscribe("GLOBAL_CHANNEL");
        bob.Subscribe("GLOBAL_CHANNEL");
        // Both subscriptions must be in effect before anything is published, or the first message
        // could miss a subscriber.
        Run();
        ann.PublishMessage("GLOBAL_CHANNEL", new[] { "Ann", "hello" });
        bob.PublishMessage("GLOBAL_CHANNEL", "{\"MsgType\":\"x\"}");
        Run();
        string[] expected = ["GLOBAL_CHANNEL 1: Ann|hello", "GLOBAL_CHANNEL 2: {\"MsgType\":\"x\"}"];
        // The prefix filter drops the "connected" and "subscribed" lines and keeps the deliveries,
        // whose order must match for both subscribers.
        Assert.Equal(expected, annLog.Lines.Where(l => l.StartsWith("GLOBAL")));
        Assert.Equal(expected, bobLog.Lines.Where(l => l.StartsWith("GLOBAL")));
        Assert.DoesNotContain(carolLog.Lines, l => l.StartsWith("GLOBAL"));
        Assert.Equal(ChatState.Connected, ann.State);
        Assert.Equal("1", ann.UserId);
    }

    [Fact]
    public void Private_messages_reach_every_session_of_the_target_only()
    {
        var (ann, _) = Connect("1");
        // Two connections under the same user id; both must hear the one message sent to "2".
        var (_, bobPhone) = Connect("2");
        var (_, bobDesk) = Connect("2");
        var (_, carol) = Connect("3");
        ann.SendPrivateMessage("2", new[] { "0", "Ann", "1", "room-4" });
        Run();
        Assert.Contains("private 1: 0|Ann|1|room-4", bobPhone.Lines);
        Assert.Contains("private 1: 0|Ann|1|room-4", bobDesk.Lines);
        Assert.DoesNotContain(carol.Lines, l => l.StartsWith("private"));
    }

    [Fact]
    public void Unsubscribed_channels_stop_delivering_and_publishing_there_is_refused()
    {
        var (ann, annLog) = Connect("1");
        ann.Subscribe("room_0", "room");
        Run();
        ann.Unsubscribe("room_0");
        Run();
        ann.PublishMessage("room_0", "hi");
        Run();
        // Comparing the whole log proves three things: two channels in one call give one callback,
        // the refused publish gives one error, and "hi" is not delivered.
        Assert.Equal(["connected", "subscribed room_0,room", "error"], annLog.Lines);
    }

    [Fact]
    public void A_forged_token_is_refused()
    {
        var (client, log) = Connect("1", validToken: false);
        Assert.Equal(ChatState.Disconnected, client.State);
        Assert.Contains("disconnected", log.Lines);
        // The refusal shows in the return value, without a Run.
        Assert.False(client.PublishMessage("GLOBAL_CHANNEL", "x"));
    }

    [Fact]
    public void An_oversized_publish_or_private_message_is_refused_to_its_sender_and_reaches_nobody()
    {
        var (ann, annLog) = Connect("1");
        var (bob, bobLog) = Connect("2");
        ann.Subscribe("GLOBAL_CHANNEL");
        bob.Subscribe("GLOBAL_CHANNEL");
        Run();
        // Past the relay's cap.
        var big = Enumerable.Repeat(new string('x', 1000), 16).Append(new string('x', 360)).ToArray();
        // The payload is 16 × 1000 + 360 = 16,360 characters in 17 strings. Each of the two sends
        // must cost its sender one error, hence the count of 2 below.
        ann.PublishMessage("GLOBAL_CHANNEL", big);
        ann.SendPrivateMessage("2", big);
        Run();
        Assert.Equal(2, annLog.Lines.Count(l => l == "error"));
        Assert.DoesNotContain(annLog.Lines, l => l.StartsWith("GLOBAL"));
        Assert.DoesNotContain(bobLog.Lines, l => l.StartsWith("GLOBAL") || l.StartsWith("private"));

        // An ordinary message still gets through, so the refusals cost neither side its
        // connection.
        ann.PublishMessage("GLOBAL_CHANNEL", "still here");
        Run();
        Assert.Contains("GLOBAL_CHANNEL 1: still here", bobLog.Lines);
        Assert.Equal(ChatState.Connected, ann.State);
        Assert.Equal(ChatState.Connected, bob.State);
    }
}
