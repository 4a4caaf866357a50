/*
 * Checks the transport that serves requests in-process on a thread of its own, with frameExact on.
 * One test sends to it directly and pumps, the other drives it through a BackendClient and then
 * disposes it.
 */
using System.Text;
using Tazzeri.Services.Backend;

namespace Tazzeri.Services.Tests.Backend;

public sealed class ThreadedTransportTests
{
    private static TransportRequest Ping(BackendFixture f) =>
        new("POST", "/api", "application/json", Encoding.UTF8.GetBytes($$"""{"kind":"Ping","apiKey":"{{f.Settings.ApiKey}}"}"""));

    [Fact]
    public void Requests_are_served_on_its_own_thread_and_a_frame_exact_pump_returns_with_every_reply_in()
    {
        using var f = new BackendFixture();
        using var transport = new ThreadedInProcessTransport(f.Server, frameExact: true);
        var served = new List<(int Thread, int Status)>();
        for (var i = 0; i < 3; i++)
        {
            // The callback runs on the serving thread, so the list is locked here and again where
            // the test reads it.
            transport.Send(Ping(f), reply => { lock (served) served.Add((Environment.CurrentManagedThreadId, reply.Status)); });
        }

        // A single Pump has to be enough: the count of 3 is asserted right after it, with no
        // waiting or retry.
        transport.Pump();

        lock (served)
        {
            Assert.Equal(3, served.Count);
            Assert.All(served, s => Assert.Equal(200, s.Status));
            Assert.DoesNotContain(served, s => s.Thread == Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void A_frame_exact_client_hears_each_reply_at_the_next_service_and_a_stopped_one_answers_with_a_failure()
    {
        using var f = new BackendFixture();
        var transport = new ThreadedInProcessTransport(f.Server, frameExact: true);
        using var client = new BackendClient(transport, f.Settings, null);
        bool? available = null;
        client.Availability += a => available = a;
        client.Start();
        client.Service();
        Assert.True(available);

        transport.Dispose();
        BackendResponseMessage? late = null;
        transport.Send(Ping(f), reply => late = reply);
        // Status 0 marks the failure. Had the callback not run, late would be null and the
        // comparison would fail too.
        Assert.Equal(0, late?.Status);
    }
}
