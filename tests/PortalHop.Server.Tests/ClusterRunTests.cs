using PortalHop.LoadTest;

namespace PortalHop.Server.Tests;

/// <summary>The load generator against a small cluster: two server programs and a Redis server of the run's own.</summary>
public class ClusterRunTests
{
    [Fact]
    public void Racers_entering_through_both_nodes_are_spread_over_them_and_served_in_full()
    {
        var report = ClusterRun.Run(new LoadOptions { Players = 40, Rooms = 10, Seconds = 3, Threads = 2, Probes = 1, Pin = false, Nodes = 2 }, _ => { });

        Assert.Equal(40, report.Joined);
        Assert.Equal(0, report.Lost);
        Assert.InRange(report.StreamDelivery, 0.9, 1.01);
        // Ten rooms of four and the probes' room of two, each new room on the node with fewer players.
        Assert.Equal(2, report.Nodes.Count);
        Assert.Equal(42, report.Nodes.Sum(n => n.Players));
        Assert.All(report.Nodes, n => Assert.InRange(n.Players, 18, 24));
        Assert.All(report.Nodes, n => Assert.True(n.Busy > 0 && n.Memory > 0, $"{n}"));
        // Rooms fill with racers from both nodes, so some of them were sent on.
        Assert.InRange(report.Nodes.Sum(n => n.Redirected), 10, 42);
        Assert.True(report.RelaySamples > 50, $"{report.RelaySamples} relay samples");
        Assert.Contains("| all  |", report.Table());
    }
}
