/*
 * Runs BackendClient on a scripted transport, without a network, to check what it sends, when
 * completions run and how replies turn into responses. The transport records each body and answers
 * inside Send, so a reply is there before Send returns, but the client holds it back until Service
 * is called. The tests therefore send first, check what is still pending, call Service and then
 * look at what was delivered.
 */
using System.Text;
using Tazzeri.Services.Backend;

namespace Tazzeri.Services.Tests.Backend;

public sealed class BackendClientTests
{
    /// <summary>Answers each request with the next scripted reply, on the caller's thread, at once.</summary>
    private sealed class ScriptedTransport(params BackendResponseMessage[] replies) : IBackendTransport
    {
        private readonly Queue<BackendResponseMessage> _replies = new(replies);

        public List<string> Sent { get; } = [];
        public string Endpoint => "test://backend";

        public void Send(TransportRequest request, Action<BackendResponseMessage> onReply)
        {
            Sent.Add(Encoding.UTF8.GetString(request.Body));
            // Replies are used up in order; a send beyond the scripted ones throws, because the
            // queue is empty.
            onReply(_replies.Dequeue());
        }

        public void Pump()
        {
        }

        public void Dispose()
        {
        }
    }

    private static BackendResponseMessage Reply(int status, string body) => new(status, "application/json", Encoding.UTF8.GetBytes(body));

    [Fact]
    public void Completions_wait_for_service_and_run_in_reply_order()
    {
        // One reply for each outcome: success, an error reported with status 200, a failure whose
        // body is not JSON, and status 0, where the text body itself becomes the error text.
        var transport = new ScriptedTransport(
            Reply(200, """{"scriptData":{"index":4}}"""),
            Reply(200, """{"errors":{"error":"No more spins today."}}"""),
            Reply(500, "<html>oops</html>"),
            new BackendResponseMessage(0, "text/plain", "The backend cannot be reached."u8.ToArray()));
        using var client = new BackendClient(transport, BackendSettings.CreateRandom(), null);
        var seen = new List<LogEventResponse>();
        for (var i = 0; i < 4; i++) client.LogEventRequest("ADS").Send(seen.Add);
        Assert.Empty(seen);

        client.Service();

        Assert.Equal(4, seen.Count);
        Assert.Equal(4, seen[0].ScriptData!.GetInt("index"));
        Assert.False(seen[0].HasErrors);
        Assert.Equal("No more spins today.", seen[1].ErrorText);
        // Errors keeps the JSON of the whole errors object, while ErrorText holds just the
        // message.
        Assert.Equal("""{"error":"No more spins today."}""", seen[1].Errors);
        Assert.Equal("The backend answered with status 500.", seen[2].ErrorText);
        Assert.Equal("The backend cannot be reached.", seen[3].ErrorText);
        Assert.All(seen.Skip(1), r => Assert.Null(r.ScriptData));
    }

    [Fact]
    public void Event_attributes_go_out_in_the_order_they_were_set_with_their_types()
    {
        var transport = new ScriptedTransport(Reply(200, """{"scriptData":{}}"""));
        using var client = new BackendClient(transport, BackendSettings.CreateRandom(), null);
        client.LogEventRequest("REGISTER").SetEventAttributeObject("herolist", """{"list":[{"heroId":0,"level":1,"free":false}]}""")
            .SetEventAttribute("hero", 0).SetEventAttribute("name", "x\"y").Send(_ => { });
        var sent = ScriptData.Parse(transport.Sent[0])!;
        var attributes = sent.GetObject("attributes")!;
        Assert.Equal(["herolist", "hero", "name"], attributes.Keys);
        Assert.Equal(0, attributes.GetObject("herolist")!.GetObjectList("list")![0].GetInt("heroId"));
        Assert.Equal("x\"y", attributes.GetString("name"));
        // An object attribute must be a JSON object; an array is refused while the request is
        // being built, before anything is sent.
        Assert.Throws<ArgumentException>(() => client.LogEventRequest("X").SetEventAttributeObject("o", "[1]"));
    }

    [Fact]
    public void A_repeated_event_sends_what_a_plain_one_sends_with_each_sends_values_and_one_sent_while_unanswered_goes_plain()
    {
        const string answer = """{"scriptData":{"n":1}}""";
        var transport = new ScriptedTransport(Enumerable.Range(0, 5).Select(_ => Reply(200, answer)).ToArray());
        using var client = new BackendClient(transport, BackendSettings.Build, null);
        var delivered = new List<int?>();
        // Set addresses the attributes by their position in this list: 0 is rank, 1 is room. The
        // first function reads a value from the reply, the second receives it.
        var repeated = client.RepeatedLogEvent("END", ["rank", "room"], r => r.ScriptData?.GetInt("n"), delivered.Add);

        client.LogEventRequest("END").SetEventAttribute("rank", 3).SetEventAttribute("room", "r1").Send(_ => { });
        repeated.Set(0, 3).Set(1, "r1").Send();
        Assert.True(repeated.InFlight);
        // Set while the first is unanswered: that one keeps its values, this one goes as a plain request.
        repeated.Set(0, 5).Set(1, "r\"2").Send();
        client.LogEventRequest("END").SetEventAttribute("rank", 5).SetEventAttribute("room", "r\"2").Send(_ => { });
        client.Service();
        Assert.False(repeated.InFlight);
        repeated.Set(0, 7).Send();

        // Bodies 0 and 3 are the plain requests, 1 and 2 their repeated twins. Equal text shows
        // that the quote in r"2 is escaped alike on both paths.
        Assert.Equal(transport.Sent[0], transport.Sent[1]);
        Assert.Equal(transport.Sent[3], transport.Sent[2]);
        Assert.Contains("\"rank\":7", transport.Sent[4], StringComparison.Ordinal);
        // The reply to the third repeated send has arrived but waits for the next Service, so only
        // two values are here.
        Assert.Equal([1, 1], delivered);
        client.Service();
        Assert.Equal([1, 1, 1], delivered);
    }

    [Fact]
    public void A_repeated_event_whose_reply_cannot_be_read_throws_at_service_and_can_be_sent_again()
    {
        var transport = new ScriptedTransport(Reply(200, "{}"), Reply(200, "{}"));
        using var client = new BackendClient(transport, BackendSettings.Build, null);
        var fail = true;
        var delivered = 0;
        var repeated = client.RepeatedLogEvent("END", ["rank"], _ => fail ? throw new FormatException("unreadable") : 1, n => delivered += n);
        repeated.Set(0, 1).Send();
        // The reader runs inside Service, not in Send, so its exception surfaces here; the event
        // must still stop being in flight, or it could not be sent again normally.
        Assert.Equal("unreadable", Assert.Throws<FormatException>(client.Service).Message);
        Assert.False(repeated.InFlight);

        fail = false;
        // Sent without a new Set: the value 1 is kept, which is why both bodies match.
        repeated.Send();
        client.Service();
        Assert.Equal(1, delivered);
        Assert.Equal(transport.Sent[0], transport.Sent[1]);
    }
}
