using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using PortalHop.Cluster;
using PortalHop.Net;

namespace PortalHop.LoadTest;

/// <summary>
/// What quick match over the directory of rooms handles: three nodes of a cluster of their own in this
/// process (Redis for their membership, four shards each on paper), seating racers in rooms of 16 from
/// many callers on every node at once, as joins through every node would, until a whole evening's
/// crowd is seated. Each seat is reported taken by its node a second later, as a node's report does, so
/// the directory works at the size it would have for that many racers.
/// </summary>
public static class DirectoryBench
{
    const int Nodes = 3, ShardsPerNode = 4, CallersPerNode = 32, RoomSize = 16;

    sealed class FakeNode
    {
        public ShardPoint[] Shards = [];
        public readonly ConcurrentDictionary<(ShardPoint, string), int> Rooms = new();
        public readonly ConcurrentQueue<long> Taken = new();

        public NodeReport Report(NodeCard card)
        {
            var taken = new List<long>();
            while (Taken.TryDequeue(out long seat)) taken.Add(seat);
            var rooms = Rooms.Select(r => new RoomLoad(r.Key.Item1, r.Key.Item2, RoomSize, r.Value, r.Value < RoomSize)).ToArray();
            return new NodeReport(card, Shards, rooms, [.. taken]);
        }
    }

    public static string Run(int racers, Action<string> progress)
    {
        using var redis = RedisServer.Start();
        using var certificate = ClusterCertificate.Shared(ThrowAwayCertificates.SelfSigned("portalhop-directory-bench"));
        var fakes = new FakeNode[Nodes];
        var nodes = new List<ClusterNode>();
        var owner = new Dictionary<ShardPoint, FakeNode>();
        try
        {
            for (int k = 0; k < Nodes; k++)
            {
                var fake = fakes[k] = new FakeNode();
                fake.Shards = [.. Enumerable.Range(0, ShardsPerNode).Select(s => new ShardPoint("127.0.0.1", 40000 + k * 100 + s))];
                foreach (var s in fake.Shards) owner[s] = fake;
                using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                nodes.Add(ClusterNode.StartAsync(new ClusterNodeOptions
                {
                    Redis = redis.Address,
                    Certificate = certificate,
                    SiloPort = RedisServer.FreeTcpPort(),
                    Advertise = $"127.0.0.1:{fake.Shards[0].Port}",
                    PublicKey = key.ExportSubjectPublicKeyInfo(),
                }, fake.Report).GetAwaiter().GetResult());
            }
            while (nodes.Any(n => n.Members.Count < Nodes)) Thread.Sleep(100);
            progress($"{Nodes} nodes in a cluster of their own; seating {racers} racers from {CallersPerNode} callers on each.");

            int left = racers;
            var latencies = new ConcurrentBag<double>();
            var clock = Stopwatch.StartNew();
            var callers = new List<Task>();
            for (int k = 0; k < Nodes; k++)
            {
                var node = nodes[k];
                var asking = fakes[k].Shards[0];
                for (int c = 0; c < CallersPerNode; c++)
                    callers.Add(Task.Run(async () =>
                    {
                        while (Interlocked.Decrement(ref left) >= 0)
                        {
                            long start = Stopwatch.GetTimestamp();
                            var seat = await node.PlaceAsync(asking, (byte)JoinMode.RandomOrCreate, RoomSize);
                            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                            if (seat is not { Refusal: null }) continue;
                            var at = owner[seat.Shard];
                            at.Rooms.AddOrUpdate((seat.Shard, seat.Room), 1, (_, n) => n + 1);
                            at.Taken.Enqueue(seat.Seat);
                        }
                    }));
            }
            Task.WaitAll(callers);
            double seconds = clock.Elapsed.TotalSeconds;
            var sorted = latencies.Order().ToArray();
            double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            int rooms = fakes.Sum(f => f.Rooms.Count);
            var ci = CultureInfo.InvariantCulture;
            return string.Create(ci, $"""
                | measure                                | value                          |
                |----------------------------------------|--------------------------------|
                | racers seated                          | {sorted.Length,-30} |
                | rooms they filled                      | {rooms,-30} |
                | time                                   | {seconds,-30:0.00} |
                | seats per second                       | {sorted.Length / seconds,-30:0} |
                | time to a seat p50 / p99               | {$"{P(0.5):0.00} / {P(0.99):0.00} ms",-30} |

                """);
        }
        finally
        {
            foreach (var n in nodes) n.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
