using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using PortalHop.LoadTest;

namespace PortalHop.Tests.Online;

/// <summary>
/// A cluster of three room server processes with their membership in a Redis server of the test's
/// own, talking over mutual TLS with a certificate made for the test: games entering through different
/// nodes meet in one room and race; a node killed outright takes its games back to the map, and the
/// next pair, entering through the two left, still meets. A node without the cluster's certificate
/// never joins it.
/// </summary>
public sealed class ClusterRaceTests : IDisposable
{
    const string Ready = "PortalHop room server listening";
    readonly RaceKit kit = new();
    readonly ThrowAwayCertificates certificates = new();

    [Fact]
    public void Games_meet_across_nodes_and_a_node_killed_outright_takes_only_its_own_games_with_it()
    {
        using var redis = RedisServer.Start();
        string certificate = certificates.WriteSelfSigned("portalhop-test-cluster");
        var ports = new int[3];
        var nodes = new GameProcess[3];
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Two shards each: a game may be sent to another node, and there to another shard.
                ports[i] = ChildProcess.FreeUdpPort(2);
                nodes[i] = GameProcess.Node(ports[i], 2, redis.Address, RedisServer.FreeTcpPort(), certificate);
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
        using var node = GameProcess.Node(ChildProcess.FreeUdpPort(), 1, $"127.0.0.1:{redisPort}", RedisServer.FreeTcpPort(), certificates.WriteSelfSigned("unused"));
        Assert.True(node.WaitForExit(TimeSpan.FromSeconds(60)), node.Output);
        Assert.Equal(1, node.ExitCode);
        Assert.Contains($"Could not join the cluster at 127.0.0.1:{redisPort} (is its Redis server running and reachable?)", node.Output);
        Assert.DoesNotContain("listening", node.Output);
    }

    [Fact]
    public void Only_nodes_whose_certificates_the_clusters_authority_issued_join_it()
    {
        using var redis = RedisServer.Start();
        using var authority = ThrowAwayCertificates.Authority("portalhop-test-authority");
        using var otherAuthority = ThrowAwayCertificates.Authority("portalhop-other-authority");
        string ca = Path.Combine(Path.GetTempPath(), $"portalhop-test-authority-{Guid.NewGuid():N}.pem");
        File.WriteAllText(ca, authority.ExportCertificatePem());
        GameProcess? first = null, stranger = null, inTheClear = null, second = null;
        try
        {
            GameProcess Node(string? certificate, params string[] extra) =>
                GameProcess.Node(ChildProcess.FreeUdpPort(), 1, redis.Address, RedisServer.FreeTcpPort(), certificate, extra);
            string Issued(X509Certificate2 by, string name)
            {
                using var made = ThrowAwayCertificates.IssuedBy(by, name);
                return certificates.Write(made, name);
            }
            first = Node(Issued(authority, "node-1"), "--cluster-ca", ca);
            Assert.True(first.WaitForOutput(DateTime.UtcNow + RaceKit.Bound, Ready), first.Output);
            Assert.Contains("mutual TLS, certificates issued by CN=portalhop-test-authority", first.Output);

            // One with a certificate of another authority, one with none at all: neither gets in.
            stranger = Node(Issued(otherAuthority, "node-x"), "--cluster-ca", ca);
            inTheClear = Node(null, "--insecure-cluster-traffic");
            foreach (var (refused, who) in new[] { (stranger, "the stranger"), (inTheClear, "the node in the clear") })
            {
                Assert.True(refused.WaitForExit(TimeSpan.FromSeconds(90)), $"{who} did not stop:\n{refused.Output}");
                Assert.NotEqual(0, refused.ExitCode);
                Assert.DoesNotContain("listening", refused.Output);
            }
            Assert.Contains("WARNING: --insecure-cluster-traffic", inTheClear.Output);

            // One with a certificate of the cluster's authority joins, and the first never saw the others.
            second = Node(Issued(authority, "node-2"), "--cluster-ca", ca);
            var deadline = DateTime.UtcNow + RaceKit.Bound;
            Assert.True(second.WaitForOutput(deadline, Ready), second.Output);
            Assert.True(first.WaitForOutput(deadline, "(2 alive)"), first.Output);
            Assert.DoesNotContain("(3 alive)", first.Output);
            Assert.Single(first.Output.Split('\n'), l => l.Contains(" arrived (2 alive)", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var n in new[] { first, stranger, inTheClear, second }) n?.Dispose();
            File.Delete(ca);
        }
    }

    [Theory]
    [InlineData(new[] { "--advertise", "192.0.2.10:7777" }, "A server of a cluster needs the cluster's certificate: --cluster-cert FILE (or, on a private network only, --insecure-cluster-traffic).")]
    [InlineData(new[] { "--cluster-cert", "/nonexistent/cluster.pfx" }, "Cannot use the certificate file /nonexistent/cluster.pfx: ")]
    public void A_node_without_a_certificate_it_can_use_refuses_to_start_in_one_line(string[] extra, string said)
    {
        using var node = GameProcess.Node(ChildProcess.FreeUdpPort(), 1, "127.0.0.1:6379", RedisServer.FreeTcpPort(), null, extra);
        Assert.True(node.WaitForExit(TimeSpan.FromSeconds(60)), node.Output);
        Assert.Equal(2, node.ExitCode);
        Assert.StartsWith(said, node.Output, StringComparison.Ordinal);
        Assert.Single(node.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public void Dispose()
    {
        kit.Dispose();
        certificates.Dispose();
    }
}
