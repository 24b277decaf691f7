/*
 * Runs ClusterNode instances against a Redis server and checks how they find each other, share
 * keys, place players in rooms and connect over TLS. Node starts each one under a port chosen by
 * the test, which later tells the nodes apart in members, shards and log lines. Membership changes
 * reach the other nodes with a delay, so the tests wait with Until before they assert on it. The
 * nodes of a test write to one log list, hence the lock in the callback.
 */
using System.Security.Cryptography;
using PortalHop.LoadTest;
using PortalHop.Net;

namespace PortalHop.Cluster.Tests;

/// <summary>Two nodes in this process, with their membership in a Redis server of the test's own.</summary>
public class ClusterNodeTests
{
    /// <summary>
    /// The given port is only advertised and reported as the node's single shard, while the silo
    /// gets a free port of its own.
    /// </summary>
    static Task<ClusterNode> Node(RedisServer redis, int port, byte[] publicKey, List<string> log, ClusterCertificate certificate, bool redisTls = false) =>
        ClusterNode.StartAsync(new ClusterNodeOptions
        {
            Redis = redis.Address,
            Certificate = certificate,
            RedisTls = redisTls,
            SiloPort = RedisServer.FreeTcpPort(),
            Advertise = $"127.0.0.1:{port}",
            PublicKey = publicKey,
            Log = l => { lock (log) log.Add(l); },
        }, card => new NodeReport(card, [new ShardPoint("127.0.0.1", port)], [], []));

    /// <summary>
    /// Tests the condition first, then every 50 ms, and gives up after 30 seconds with `what` as
    /// the exception's text, so word it as the thing awaited.
    /// </summary>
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
        // Not `await using`, because the test disposes this node midway. The finally block covers
        // a failure before that point; on success it disposes the node a second time, which
        // ClusterNode has to tolerate.
        var b = await Node(redis, 7002, keyB.ExportSubjectPublicKeyInfo(), log, certificate);
        try
        {
            // A node counts itself, so two members means it sees the other. Both sides are awaited
            // because both place players next.
            await Until(() => a.Members.Count == 2 && b.Members.Count == 2, "the nodes to see each other");
            var seenByA = a.Members.Single(m => m.Node == b.Card.Node);
            Assert.Equal("127.0.0.1:7002", seenByA.Address);
            Assert.Equal(keyB.ExportSubjectPublicKeyInfo(), seenByA.PublicKey);

            const byte randomOrCreate = (byte)JoinMode.RandomOrCreate;
            var first = await b.PlaceAsync(new ShardPoint("127.0.0.1", 7002), randomOrCreate, 0);
            // Asked through the other node and with shard 7001, yet the player must land in the
            // room just created on 7002: an open room anywhere in the cluster comes before a new
            // one on the caller's shard.
            var second = await a.PlaceAsync(new ShardPoint("127.0.0.1", 7001), randomOrCreate, 0);
            Assert.Equal(new ShardPoint("127.0.0.1", 7002), first!.Shard);
            Assert.Equal(first.Room, second!.Room);

            await b.DisposeAsync();
            await Until(() => a.Members.Count == 1, "the node that left to go");
            Assert.Contains(log, l => l.StartsWith("Cluster member 127.0.0.1:7002 left", StringComparison.Ordinal));
            // The room on 7002 went with its node, so this player must get a room on 7001 instead
            // of being sent to a shard that has left.
            var third = await a.PlaceAsync(new ShardPoint("127.0.0.1", 7001), randomOrCreate, 0);
            Assert.Equal(new ShardPoint("127.0.0.1", 7001), third!.Shard);
        }
        finally
        {
            await b.DisposeAsync();
        }
    }

    [Fact]
    public async Task Over_tls_to_redis_a_node_with_a_certificate_of_the_clusters_authority_joins_and_another_does_not()
    {
        using var files = new ThrowAwayCertificates();
        using var authority = ThrowAwayCertificates.Authority("portalhop-test-authority");
        using var other = ThrowAwayCertificates.Authority("portalhop-other-authority");
        using var redisCertificate = ThrowAwayCertificates.IssuedBy(authority, "redis");
        var (certificate, key) = files.WritePem(redisCertificate, "redis");
        using var redis = RedisServer.Start((certificate, key, files.WritePem(authority, "authority").Certificate));
        using var ours = ClusterCertificate.IssuedBy(ThrowAwayCertificates.IssuedBy(authority, "node-a"), authority);
        using var stranger = ClusterCertificate.IssuedBy(ThrowAwayCertificates.IssuedBy(other, "node-b"), other);
        var log = new List<string>();
        using var keyA = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var keyB = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        await using var a = await Node(redis, 7001, keyA.ExportSubjectPublicKeyInfo(), log, ours, redisTls: true);
        // Shows that joining over TLS works with the right certificate, so the refusals below
        // cannot come from a broken setup.
        await Until(() => a.Members.Count == 1, "the node to see itself");
        // Either end may break this off, as node and Redis server each hold a certificate the
        // other's authority did not issue; the exception's type is therefore left open.
        await Assert.ThrowsAnyAsync<Exception>(() => Node(redis, 7002, keyB.ExportSubjectPublicKeyInfo(), log, stranger, redisTls: true));
        Assert.DoesNotContain(log, l => l.Contains("127.0.0.1:7002 arrived", StringComparison.Ordinal));

        // Nor does a node trust a Redis server that shows a certificate of another authority, though it would take the node's.
        using var strangeCertificate = ThrowAwayCertificates.IssuedBy(other, "redis");
        var (strange, strangeKey) = files.WritePem(strangeCertificate, "strange-redis");
        using var strangeRedis = RedisServer.Start((strange, strangeKey, files.WritePem(authority, "authority").Certificate));
        // `ours` is the certificate that joined the first server, so what differs here is the
        // certificate the server shows.
        await Assert.ThrowsAnyAsync<Exception>(() => Node(strangeRedis, 7003, keyB.ExportSubjectPublicKeyInfo(), log, ours, redisTls: true));
    }
}
