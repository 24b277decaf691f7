/*
 * Checks the transport log's rate limit with a clock the test moves by hand, so no real time
 * passes.
 */
using LiteNetLib;

namespace PortalHop.Net.Tests;

public class TransportLogTests
{
    [Fact]
    public void A_burst_of_transport_complaints_writes_one_line_a_second_with_the_count_held_back()
    {
        double now = 100;
        var lines = new List<string>();
        var log = new TransportLog(lines.Add, () => now);

        for (int i = 0; i < 300; i++) log.WriteNet(NetLogLevel.Error, "Invalid FragmentsTotal: {0}", 259);
        // The first complaint is written and 299 are held back; this one, half a second in, makes
        // 300.
        now += 0.5;
        log.WriteNet(NetLogLevel.Error, "Invalid FragmentsTotal: {0}", 259);
        // Now 1.1 s after the written line, so the next goes out with the count.
        now += 0.6;
        log.WriteNet(NetLogLevel.Warning, "Socket closed");

        Assert.Equal(["Transport Error: Invalid FragmentsTotal: 259", "Transport Warning: Socket closed (300 more since the last transport line)"], lines);
    }
}
