using System.Text.Json;
using PortalHop.LoadTest;

namespace PortalHop.Tests.Online;

/// <summary>
/// A cluster of three room server processes with their membership in a Redis server of the test's
/// own: games entering through different nodes meet in one room and race; a node killed outright
/// takes its games back to the map, and the next pair, entering through the two left, still meets.
/// </summary>
public sealed class ClusterRaceTests : IDisposable
{
    const string Ready = "PortalHop room server listening";
    readonly RaceKit kit = new();

    [Fact]
    public void Games_meet_across_nodes_and_a_node_killed_outright_takes_only_its_own_games_with_it()
    {
        using var redis = RedisServer.Start();
        var ports = new int[3];
        var nodes = new GameProcess[3];
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Two shards each: a game may be sent to another node, and there to another shard.
                ports[i] = ChildProcess.FreeUdpPort(2);
                nodes[i] = GameProcess.Node(ports[i], 2, redis.Address, RedisServer.FreeTcpPort());
            }
            string Nodes() => string.Join("\n", nodes.Select((n, i) => $"--- node {i} on {ports[i]}:\n{n.Output}"));
            var deadline = DateTime.UtcNow + RaceKit.Bound;
            foreach (var n in nodes) Assert.True(n.WaitForOutput(deadline, Ready), Nodes());
            foreach (var n in nodes) Assert.True(n.WaitForOutput(deadline, "(3 alive)"), Nodes());
            string[] At(int node) => ["--server", $"127.0.0.1:{ports[node]}"];

            // Ann enters through the first node and opens a room there; Bob, entering through the
            // second, is sent to her room on the first with a ticket.
            using var ann = kit.Player("ann", 1, At(0));
            Assert.True(ann.WaitForLines(DateTime.UtcNow + RaceKit.Bound, RaceKit.JoinedLine), $"{Nodes()}\n{ann.Describe("ann")}");
            using var bob = kit.Player("bob", 9, At(1));
            RaceKit.RaceTogether(ann, bob, Nodes());
            Assert.True(nodes[1].WaitForOutput(DateTime.UtcNow + RaceKit.Bound, $"bob sent to Room 1 on 127.0.0.1:{ports[0]}."), Nodes());

            nodes[0].Kill();
            foreach (var (p, who) in new[] { (ann, "ann"), (bob, "bob") })
            {
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"{who} did not end:\n{p.Describe(who)}");
                Assert.Contains(RaceKit.LostLine, p.LogLines());
                var exit = JsonDocument.Parse(p.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]).RootElement;
                Assert.Equal("Menu", exit.GetProperty("scene").GetString());
            }
            // The others know it is gone within seconds; a new pair through them meets on one of them.
            deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            foreach (var n in nodes[1..]) Assert.True(n.WaitForOutput(deadline, $"Cluster member 127.0.0.1:{ports[0]} left"), Nodes());
            using var cat = kit.Player("cat", 1, At(1));
            Assert.True(cat.WaitForLines(DateTime.UtcNow + RaceKit.Bound, RaceKit.JoinedLine), $"{Nodes()}\n{cat.Describe("cat")}");
            using var dog = kit.Player("dog", 9, At(2));
            RaceKit.RaceTogether(cat, dog, Nodes(), "cat", "dog");
        }
        finally
        {
            foreach (var n in nodes) n?.Dispose();
        }
    }

    [Fact]
    public void A_node_that_cannot_reach_the_redis_server_of_its_cluster_says_so_and_stops()
    {
        // A port nothing listens on: the probe's own, closed again.
        int redisPort = RedisServer.FreeTcpPort();
        using var node = GameProcess.Node(ChildProcess.FreeUdpPort(), 1, $"127.0.0.1:{redisPort}", RedisServer.FreeTcpPort());
        Assert.True(node.WaitForExit(TimeSpan.FromSeconds(60)), node.Output);
        Assert.Equal(1, node.ExitCode);
        Assert.Contains($"Could not join the cluster at 127.0.0.1:{redisPort} (is its Redis server running and reachable?)", node.Output);
        Assert.DoesNotContain("listening", node.Output);
    }

    public void Dispose() => kit.Dispose();
}
