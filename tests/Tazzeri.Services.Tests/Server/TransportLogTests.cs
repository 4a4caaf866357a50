/*
 * Feeds a TransportLog repeated warnings and checks which lines reach the sink at once and which
 * are merely counted until Summarise runs.
 */
using Tazzeri.Server;

namespace Tazzeri.Services.Tests.Server;

public sealed class TransportLogTests
{
    [Fact]
    public void A_flood_of_one_warning_is_logged_once_and_summarised_escaped()
    {
        var lines = new List<string>();
        using var log = new TransportLog();
        log.Warn("dropped before the services run");
        log.ForwardWithoutTimer(lines.Add);
        for (var i = 0; i < 1000; i++)
            log.Warn("Datagram with a wrong session.");
        log.Warn("peer said x\ny");
        Assert.Equal(["udp: Datagram with a wrong session.", @"udp: peer said x\ny"], lines);

        // Of 1000 equal warnings one was logged, leaving 999. The warning that came once gets no
        // summary line.
        log.Summarise();
        Assert.Equal(3, lines.Count);
        Assert.Equal("udp: 999 more of 'Datagram with a wrong session.' in the last 10 s", lines[2]);

        // The next interval starts afresh.
        log.Warn("Datagram with a wrong session.");
        log.Summarise();
        Assert.Equal(4, lines.Count);
    }
}
