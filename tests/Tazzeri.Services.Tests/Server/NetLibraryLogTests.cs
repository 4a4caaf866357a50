/*
 * Checks that NetLibraryLog forwards a repeated warning once and reports the repeats as a count
 * when summarised.
 */
using LiteNetLib;
using Tazzeri.Server;

namespace Tazzeri.Services.Tests.Server;

public sealed class NetLibraryLogTests
{
    [Fact]
    public void A_flood_of_one_warning_is_logged_once_and_summarised_escaped()
    {
        var lines = new List<string>();
        using var log = new NetLibraryLog();
        // With no timer running, summaries appear only where the test calls Summarise.
        log.ForwardWithoutTimer(lines.Add);
        for (var i = 0; i < 1000; i++)
            log.WriteNet(NetLogLevel.Warning, "[NM] DataReceived: bad!");
        log.WriteNet(NetLogLevel.Warning, "peer {0} said {1}", "1.2.3.4", "x\ny");
        log.WriteNet(NetLogLevel.Trace, "not logged");
        Assert.Equal(["udp: [NM] DataReceived: bad!", @"udp: peer 1.2.3.4 said x\ny"], lines);

        log.Summarise();
        Assert.Equal(3, lines.Count);
        // 1000 writes less the one forwarded; the peer warning came once and gets no summary.
        Assert.Equal("udp: 999 more of '[NM] DataReceived: bad!' in the last 10 s", lines[2]);

        // The next interval starts afresh.
        log.WriteNet(NetLogLevel.Warning, "[NM] DataReceived: bad!");
        log.Summarise();
        // Only the forwarded warning is new.
        Assert.Equal(4, lines.Count);
    }
}
