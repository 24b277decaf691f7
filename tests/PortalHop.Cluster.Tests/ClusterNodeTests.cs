using System.Security.Cryptography;
using PortalHop.LoadTest;
using PortalHop.Net;

namespace PortalHop.Cluster.Tests;

/// <summary>Two nodes in this process, with their membership in a Redis server of the test's own.</summary>
public class ClusterNodeTests
{
    static Task<ClusterNode> Node(RedisServer redis, int port, byte[] publicKey, List<string> log, ClusterCertificate certificate) =>
        ClusterNode.StartAsync(new ClusterNodeOptions
        {
            Redis = redis.Address,
            Certificate = certificate,
            SiloPort = RedisServer.FreeTcpPort(),
            Advertise = $"127.0.0.1:{port}",
            PublicKey = publicKey,
            Log = l => { lock (log) log.Add(l); },
        }, card => new NodeReport(card, [new ShardPoint("127.0.0.1", port)], [], []));

    static async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Nodes_trust_the_keys_of_live_members_only_and_match_players_into_one_room()
    {
        using var redis = RedisServer.Start();
        using var certificate = ClusterCertificate.Shared(ThrowAwayCertificates.SelfSigned("portalhop-test-cluster"));
        var log = new List<string>();
        using var keyA = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var keyB = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var a = await Node(redis, 7001, keyA.ExportSubjectPublicKeyInfo(), log, certificate);
        var b = await Node(redis, 7002, keyB.ExportSubjectPublicKeyInfo(), log, certificate);
        try
        {
            await Until(() => a.Members.Count == 2 && b.Members.Count == 2, "the nodes to see each other");
            var seenByA = a.Members.Single(m => m.Node == b.Card.Node);
            Assert.Equal("127.0.0.1:7002", seenByA.Address);
            Assert.Equal(keyB.ExportSubjectPublicKeyInfo(), seenByA.PublicKey);

            const byte randomOrCreate = (byte)JoinMode.RandomOrCreate;
            var first = await b.PlaceAsync(new ShardPoint("127.0.0.1", 7002), randomOrCreate, 0);
            var second = await a.PlaceAsync(new ShardPoint("127.0.0.1", 7001), randomOrCreate, 0);
            Assert.Equal(new ShardPoint("127.0.0.1", 7002), first!.Shard);
            Assert.Equal(first.Room, second!.Room);

            await b.DisposeAsync();
            await Until(() => a.Members.Count == 1, "the node that left to go");
            Assert.Contains(log, l => l.StartsWith("Cluster member 127.0.0.1:7002 left", StringComparison.Ordinal));
            var third = await a.PlaceAsync(new ShardPoint("127.0.0.1", 7001), randomOrCreate, 0);
            Assert.Equal(new ShardPoint("127.0.0.1", 7001), third!.Shard);
        }
        finally
        {
            await b.DisposeAsync();
        }
    }
}
