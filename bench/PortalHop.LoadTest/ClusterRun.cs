/*
 * Starts a Redis server and a set of room server processes on this machine, loads them with
 * simulated racers and reports CPU, traffic and latency. Run brings the cluster up, waits until
 * the nodes see each other, moves the generator off their cores and hands over to Measure. Measure
 * connects probes, feeds racers to driver threads through queues, reads cumulative counters before
 * and after a timed interval, and turns the differences into a ClusterReport, whose Table renders
 * Markdown. Racers must be in before the first reading, and the driver threads must end before the
 * players are stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using PortalHop.Server;

namespace PortalHop.LoadTest;

/// <summary>One node's share of a cluster run.</summary>
public sealed record NodeRow(int Node, int Port, bool Pinned, int Players, int Rooms, double Busy, double Cores, long Memory, long Redirected)
{
    /// <summary>Busy work per player on this node, in µs of a core each second.</summary>
    public double MicrosPerPlayer => Players == 0 ? 0 : Busy * 1e6 / Players;
}

/// <summary>What a cluster run measured: a row per node and the totals.</summary>
public sealed record ClusterReport(IReadOnlyList<NodeRow> Nodes, int Players, int Joined, double Seconds, double StreamDelivery,
    double MessagesIn, double MessagesOut, double RelayP50, double RelayP99, int RelaySamples, double EchoP50, double EchoP99, int Lost)
{
    public string Table()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(ci, $"| node | port  | players | rooms | busy (cores) | CPU (cores) | µs/s per player | memory   | sent on |\n");
        sb.Append("|------|-------|---------|-------|--------------|-------------|-----------------|----------|---------|\n");
        foreach (var n in Nodes)
            sb.Append(ci, $"| {n.Node,4} | {n.Port,5} | {n.Players,7} | {n.Rooms,5} | {n.Busy,12:0.00} | {n.Cores,11:0.00} | {n.MicrosPerPlayer,15:0.0} | {n.Memory / 1048576.0,5:0} MB | {n.Redirected,7} |\n");
        // The last row's µs per player comes from the summed work, not from averaging the rows:
        // 0.30 cores for 100 players and 0.10 for 300 give 0.40 * 1e6 / 400 = 1000, where the rows
        // show 3000 and 333.
        int players = Nodes.Sum(n => n.Players), rooms = Nodes.Sum(n => n.Rooms);
        double busy = Nodes.Sum(n => n.Busy), cores = Nodes.Sum(n => n.Cores);
        sb.Append(ci, $"| all  |       | {players,7} | {rooms,5} | {busy,12:0.00} | {cores,11:0.00} | {(players == 0 ? 0 : busy * 1e6 / players),15:0.0} | {Nodes.Sum(n => n.Memory) / 1048576.0,5:0} MB | {Nodes.Sum(n => n.Redirected),7} |\n");
        sb.AppendLine();
        sb.Append(ci, $"{Joined} of {Players} racers joined and streamed for {Seconds:0.0} s ({Lost} cut off); stream ticks delivered {StreamDelivery * 100:0.0} %;\n");
        sb.Append(ci, $"messages per racer and second in / out {MessagesIn:0.0} / {MessagesOut:0.0}; relay p50 / p99 {RelayP50:0.000} / {RelayP99:0.000} ms ({RelaySamples} samples), ");
        sb.Append(ci, $"raw echo p50 / p99 {EchoP50:0.000} / {EchoP99:0.000} ms.\n");
        return sb.ToString();
    }
}

/// <summary>
/// A load run against a cluster on this machine: a Redis server of its own, N room server programs
/// that join the cluster through it (over mutual TLS, with a certificate made for the run) (each with its shards pinned to cores of its own), racers entering
/// through every node in turn and sent on to wherever quick match puts them, relay probes whose two
/// ends enter through different nodes, and a raw LiteNetLib echo beside them.
/// </summary>
public static class ClusterRun
{
    const string ServerDll = "PortalHop.Server.dll";
    /// <summary>
    /// Must occur in a line the server prints, or ChildProcess.Start gives up after 30 seconds and
    /// throws.
    /// </summary>
    const string Ready = "PortalHop room server listening";

    public static ClusterReport Run(LoadOptions o, Action<string> progress)
    {
        // Declared outside the try, so Redis and the certificates are disposed only after the
        // finally block has stopped the nodes that use them.
        using var redis = RedisServer.Start();
        using var certificates = new ThrowAwayCertificates();
        string certificate = certificates.WriteSelfSigned("portalhop-load-run");
        var nodes = new List<ChildProcess>();
        var ports = new List<int>();
        try
        {
            // With ServerCore 11 and 2 shards, node 0 gets cores 10-11 and node 1 gets 8-9. A
            // block that would begin below core 0 becomes null, and that node runs unpinned.
            for (int k = 0; k < o.Nodes; k++)
            {
                int port = ChildProcess.FreeUdpPort(o.Shards);
                // Node k takes the k-th block of cores counted down from the server core.
                int last = o.ServerCore - k * o.Shards;
                (int, int)? cores = o.Pin && last - o.Shards + 1 >= 0 ? (last - o.Shards + 1, o.Shards) : null;
                var args = new List<string>
                {
                    "--port", Text(port), "--shards", Text(o.Shards), "--status-every", "1",
                    "--cluster", redis.Address, "--cluster-cert", certificate, "--silo-port", Text(RedisServer.FreeTcpPort()),
                };
                if (!LoopbackAddress.Spread) args.AddRange(["--max-per-address", Text(ServerCommandLine.MaxPerAddressLimit)]);
                // Start blocks until the node is listening, so nodes come up one at a time; if one
                // throws, those already in the list are still disposed.
                nodes.Add(ChildProcess.Start(ServerDll, args, cores, Ready));
                ports.Add(port);
            }
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Listening does not mean joined: with 3 nodes, each must have printed a line
            // containing "(3 alive)" before any load is sent.
            while (nodes.Any(n => n.LinesWith($"({o.Nodes} alive)").Count == 0))
            {
                if (DateTime.UtcNow > deadline)
                    throw new InvalidOperationException($"The nodes did not all see each other within a minute: {string.Join(" / ", nodes.SelectMany(n => n.LinesWith("Cluster")))}");
                Thread.Sleep(100);
            }
            progress($"{o.Nodes} nodes on UDP ports {string.Join(", ", ports)} with {o.Shards} shard(s) each, membership in Redis on {redis.Address}"
                + (nodes.TrueForAll(n => n.Pinned) ? $", pinned to cores {o.ServerCore - o.Nodes * o.Shards + 1} to {o.ServerCore}." : "."));
            // Keep the generator off the nodes' cores and the echo's.
            if (nodes.TrueForAll(n => n.Pinned) && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            {
                // With ServerCore 11, 3 nodes and 2 shards, the nodes hold cores 6-11 and the echo
                // core 5, so bits 0-4 are set and the mask is 31. Stopping at 63 cores keeps the
                // sign bit clear; an empty mask leaves the affinity alone.
                long mask = 0;
                for (int c = 0; c < Math.Min(Environment.ProcessorCount, 63); c++)
                    if (c < o.ServerCore - o.Nodes * o.Shards) mask |= 1L << c;
                if (mask != 0) Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
            }
            return Measure(o, nodes, ports, progress);
        }
        finally
        {
            foreach (var n in nodes) n.Dispose();
        }
    }

    static ClusterReport Measure(LoadOptions o, List<ChildProcess> nodes, List<int> ports, Action<string> progress)
    {
        // Wraps round the nodes: with 3 ports, Entry(2) is the last node and Entry(3) the first
        // again.
        IPEndPoint Entry(int i) => new(IPAddress.Loopback, ports[i % ports.Count]);
        int echoPort = ChildProcess.FreeUdpPort();
        int echoCore = Math.Max(0, o.ServerCore - o.Nodes * o.Shards);
        using var echo = ChildProcess.Start(typeof(ClusterRun).Assembly.GetName().Name + ".dll", ["--echo-server", Text(echoPort)], o.Pin ? (echoCore, 1) : null, "Echo listening");

        var relay = new LatencySamples();
        var echoed = new LatencySamples();
        var probes = new List<ProbeEnd>();
        var senders = new List<RelayProbe>();
        var echoes = new List<EchoProbe>();
        for (int i = 0; i < o.Probes; i++)
        {
            var a = new RelayProbe(Entry(i), relay, sender: true);
            probes.Add(a);
            senders.Add(a);
            // The sender has to be in before its partner connects. WaitFor returns quietly on a
            // timeout, so a slow pair delays the run but does not end it.
            WaitFor(() => a.HasJoined, 10000);
            var b = new RelayProbe(Entry(i + 1), relay, sender: false);
            probes.Add(b);
            WaitFor(() => a.Ready && b.Ready, 10000);
            var e = new EchoProbe(new IPEndPoint(IPAddress.Loopback, echoPort), echoed);
            probes.Add(e);
            echoes.Add(e);
        }

        var stop = new CancellationTokenSource();
        var players = new List<SimPlayer>();
        var pending = new System.Collections.Concurrent.ConcurrentQueue<SimPlayer>[o.Threads];
        var threads = new List<Thread>();
        for (int t = 0; t < o.Threads; t++)
        {
            // The lambda captures this local rather than pending[t], because t will have moved on
            // by the time the thread reads it.
            var queue = pending[t] = new();
            var thread = new Thread(() => LoadRun.Drive([], queue, stop.Token)) { IsBackground = true, Name = $"players {t}" };
            threads.Add(thread);
            thread.Start();
        }
        var probeThread = ProbeClock.Start(senders, echoes, stop.Token);

        // Players come in waves, each through the next node in turn, as a list of servers spreads them.
        for (int i = 0; i < o.Players; i++)
        {
            var p = new SimPlayer(Entry(i), i, o.RoomSize);
            players.Add(p);
            // Each player goes to one queue only, so a single thread drives it.
            pending[i % o.Threads].Enqueue(p);
            if (i % 100 == 99) Thread.Sleep(50);
        }
        // Lost players count as settled, so one that is cut off does not hold up the run. After a
        // minute it goes on with whoever has spawned.
        WaitFor(() => players.TrueForAll(p => p.Spawned || p.Lost), 60000);
        int joined = players.Count(p => p.Spawned);
        progress($"{joined} of {o.Players} players joined and spawned.");
        Thread.Sleep(1000);

        // These counters run from the start of the process or player, so only the differences
        // across the interval mean anything.
        var before = Totals(players);
        var cpuBefore = nodes.Select(n => n.CpuTime).ToArray();
        var linesBefore = nodes.Select(n => n.LinesWith(StatusLine.Mark).Count).ToArray();
        relay.Recording = echoed.Recording = true;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < o.Seconds) Thread.Sleep(200);
        double seconds = clock.Elapsed.TotalSeconds;
        relay.Recording = echoed.Recording = false;
        var after = Totals(players);
        var rows = new List<NodeRow>();
        for (int k = 0; k < nodes.Count; k++)
        {
            var lines = nodes[k].LinesWith(StatusLine.Mark);
            // The first line after the start covers a moment before it; the node's own totals only.
            var totals = lines.Where(l => StatusLine.ShardOf(l) == 0).ToList();
            // linesBefore counts status lines of all shards, so it is converted to an index among
            // the totals. If 9 lines came before, 3 of them totals, this gives 4: totals[3]
            // straddles the start and is skipped.
            int firstTotal = lines.Take(linesBefore[k]).Count(l => StatusLine.ShardOf(l) == 0) + 1;
            var m = Regex.Match(totals.LastOrDefault() ?? "", @"(\d+) players in (\d+) rooms");
            // Players and rooms come from the last totals line, or are 0 if none matches. CPU
            // covers the interval only, while the redirect count covers the node's whole output.
            rows.Add(new NodeRow(k + 1, ports[k], nodes[k].Pinned,
                m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
                m.Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0,
                LoadRun.BusyShare(totals, firstTotal), (nodes[k].CpuTime - cpuBefore[k]).TotalSeconds / seconds, nodes[k].Memory,
                nodes[k].LinesWith(" sent to Room ").Count));
        }
        // Cancelling comes before the joins, which would otherwise wait for loops still running;
        // stopping players and disposing probes comes after, when no thread uses them.
        stop.Cancel();
        foreach (var t in threads) t.Join();
        probeThread.Join();
        int lost = players.Count(p => p.Lost);
        foreach (var p in players) p.Stop();
        foreach (var p in probes) p.Dispose();

        // Racer-seconds, the divisor for both message rates: 200 joined over 10 s make 2000, so
        // 60000 messages are 30 per racer and second. Max keeps it above zero when nobody joined.
        double perPlayer = Math.Max(1, joined) * seconds;
        double expected = 0;
        // Each spawned player should receive one stream per mate per tick: 3 mates at a tick of
        // 0.05 s over 10 s would make 600. If nothing is expected, delivery is reported as 0
        // instead of dividing by zero.
        foreach (var p in players) if (p.Spawned) expected += p.HonestMates / SimPlayer.TickSeconds * seconds;
        return new ClusterReport(rows, o.Players, joined, seconds, expected == 0 ? 0 : (after.Streams - before.Streams) / expected,
            (after.Sent - before.Sent) / perPlayer, (after.Received - before.Received) / perPlayer,
            relay.Percentile(0.50), relay.Percentile(0.99), relay.Count, echoed.Percentile(0.50), echoed.Percentile(0.99), lost);
    }

    readonly record struct Counts(long Sent, long Received, long Streams);

    static Counts Totals(List<SimPlayer> players)
    {
        long sent = 0, received = 0, streams = 0;
        foreach (var p in players)
        {
            sent += p.MessagesSent;
            received += p.MessagesReceived;
            streams += p.StreamsReceived;
        }
        return new Counts(sent, received, streams);
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);


    /// <summary>
    /// Polls every 10 ms and does not say whether the condition held or time ran out; callers that
    /// care must check for themselves.
    /// </summary>
    static void WaitFor(Func<bool> condition, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.ElapsedMilliseconds < timeoutMs) Thread.Sleep(10);
    }
}
