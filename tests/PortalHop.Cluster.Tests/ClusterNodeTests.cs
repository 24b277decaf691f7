using System.Security.Cryptography;
using PortalHop.TestSupport;

namespace PortalHop.Cluster.Tests;

/// <summary>Two nodes in this process, with their membership in a Redis server of the test's own.</summary>
public class ClusterNodeTests
{
    static Task<ClusterNode> Node(RedisServer redis, string advertise, List<string> log) =>
        ClusterNode.StartAsync(new ClusterNodeOptions
        {
            Redis = redis.Address,
            SiloPort = RedisServer.FreeTcpPort(),
            Advertise = advertise,
            Log = l => { lock (log) log.Add(l); },
        }, () => []);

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
        var log = new List<string>();
        await using var a = await Node(redis, "127.0.0.1:7001", log);
        var b = await Node(redis, "127.0.0.1:7002", log);
        try
        {
            await Until(() => a.Members.Count == 2 && b.Members.Count == 2, "the nodes to see each other");
            byte[] keyOfB = b.SigningKey.ExportSubjectPublicKeyInfo();
            Assert.True(a.Trusts(keyOfB));
            Assert.True(b.Trusts(a.SigningKey.ExportSubjectPublicKeyInfo()));
            using (var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                Assert.False(a.Trusts(stranger.ExportSubjectPublicKeyInfo()));
            Assert.Equal("127.0.0.1:7002", a.AddressOf(b.Card.Node));

            var first = await b.PlaceAsync(0);
            var second = await a.PlaceAsync(0);
            Assert.NotNull(first);
            Assert.Equal((b.Card.Node, "127.0.0.1:7002"), (first.Node, first.Address));
            Assert.Equal(first.Room, second!.Room);

            await b.DisposeAsync();
            await Until(() => a.Members.Count == 1, "the node that left to go");
            Assert.False(a.Trusts(keyOfB));
            Assert.Null(a.AddressOf(b.Card.Node));
            var third = await a.PlaceAsync(0);
            Assert.Equal(a.Card.Node, third!.Node);
        }
        finally
        {
            await b.DisposeAsync();
        }
    }
}
