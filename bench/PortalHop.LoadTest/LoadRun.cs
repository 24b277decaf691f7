using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using PortalHop.Server;

namespace PortalHop.LoadTest;

/// <summary>What a load run measured.</summary>
/// <summary>One shard's part of a load run: its players and rooms at the end, and how busy it was.</summary>
public readonly record struct ShardRow(int Shard, int Players, int Rooms, double Busy);

public sealed record LoadReport
{
    public int Shards { get; init; } = 1;
    /// <summary>Each shard's figures, when there are several.</summary>
    public IReadOnlyList<ShardRow> ShardRows { get; init; } = [];
    /// <summary>UDP datagrams a second per player into the server and out of it (its messages, merged, and the transport's own).</summary>
    public double DatagramsInPerPlayer { get; init; }
    public double DatagramsOutPerPlayer { get; init; }
    /// <summary>The average datagram's size in and out, in bytes of UDP payload.</summary>
    public (int In, int Out) DatagramSizes { get; init; }
    /// <summary>What a datagram costs through plain socket calls on the server's core.</summary>
    public FloorCost Floor { get; init; }
    /// <summary>The floor of one player's traffic: its datagrams a second at the plain calls' cost, in µs of CPU a second.</summary>
    public double FloorPerPlayerMicros { get; init; }
    /// <summary>The server's work per player over that floor.</summary>
    public double OverFloor => FloorPerPlayerMicros <= 0 ? 0 : CpuPerPlayerMicros / FloorPerPlayerMicros;

    public int Players { get; init; }
    public int Rooms { get; init; }
    public int Joined { get; init; }
    public double Seconds { get; init; }
    public bool Pinned { get; init; }
    /// <summary>Cores the server used, as the system counts it: 1 is one core fully busy.</summary>
    public double ServerCores { get; init; }
    /// <summary>The share of its core the server spent working (taking in, handling, sending), not looking for the next message.</summary>
    public double ServerBusy { get; init; }
    public double MessagesInPerPlayer { get; init; }
    public double MessagesOutPerPlayer { get; init; }
    public double BytesInPerPlayer { get; init; }
    public double BytesOutPerPlayer { get; init; }
    public double RelayP50 { get; init; }
    public double RelayP99 { get; init; }
    public double EchoP50 { get; init; }
    public double EchoP99 { get; init; }
    public int RelaySamples { get; init; }
    public int EchoSamples { get; init; }
    public long ServerMemory { get; init; }
    /// <summary>Of the stream ticks honest players should have heard from their rooms, the share that arrived.</summary>
    public double StreamDelivery { get; init; }
    public int HonestLost { get; init; }
    public long ForeignStreamsDelivered { get; init; }
    public long ForgedCallsDelivered { get; init; }
    public long ForgedLoadsDelivered { get; init; }
    public long StaleTicksDelivered { get; init; }
    /// <summary>From the server's room rules: calls and level loads refused, stale ticks dropped, silent masters passed over.</summary>
    public (long Calls, long StaleTicks, long HandOvers) Rules { get; init; }
    public int ServerRestarts { get; init; }
    public bool Fuzz { get; init; }
    public long HostileSent { get; init; }
    public string HostileBreakdown { get; init; } = "";
    public string TransportBreakdown { get; init; } = "";
    public long Refused { get; init; }
    public long Throttled { get; init; }
    public long CutOff { get; init; }
    /// <summary>Connection attempts the server refused for their address.</summary>
    public long TurnedAway { get; init; }
    public long MemoryBefore { get; init; }
    /// <summary>A third of the way through the run, once pools and heaps have grown to the load.</summary>
    public long MemoryWarm { get; init; }
    public long MemoryAfter { get; init; }

    /// <summary>Work per player: the busy share of the core, not the time it spends watching for messages.</summary>
    public double CpuPerPlayerMicros => Joined == 0 ? 0 : ServerBusy * 1e6 / Joined;

    public string Table()
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        void Row(string name, string value) => sb.Append(ci, $"| {name,-38} | {value,-30} |\n");
        sb.Append(ci, $"| {"measure",-38} | {"value",-30} |\n|{new string('-', 40)}|{new string('-', 32)}|\n");
        Row("players (joined and streaming)", $"{Joined} of {Players}");
        Row("rooms", $"{Rooms}");
        Row("measured for", $"{Seconds:0.0} s at 20 Hz");
        Row("server CPU (system's count)", $"{ServerCores * 100:0.0} % of one core{(Pinned ? " (pinned)" : " (not pinned)")}");
        Row("server busy working", $"{ServerBusy * 100:0.0} % of one core{(Shards > 1 ? " (shards summed)" : "")}");
        Row("server shards", $"{Shards}");
        foreach (var r in ShardRows) Row($"  shard {r.Shard}", $"{r.Players} players, {r.Rooms} rooms, busy {r.Busy * 100:0.0} %");
        Row("server work per player", $"{CpuPerPlayerMicros:0.0} µs/s ({ServerBusy * 100 / Math.Max(1, Joined):0.000} % core)");
        Row("datagrams/s per player in / out", $"{DatagramsInPerPlayer:0.0} / {DatagramsOutPerPlayer:0.0} ({DatagramSizes.In} / {DatagramSizes.Out} B)");
        Row("plain socket call send / receive", $"{Floor.SendMicros:0.000} / {Floor.ReceiveMicros:0.000} µs");
        Row("floor per player (plain socket calls)", $"{FloorPerPlayerMicros:0.0} µs/s");
        Row("server work over the floor", $"{OverFloor:0.00} ×");
        Row("messages/s per player in / out", $"{MessagesInPerPlayer:0.0} / {MessagesOutPerPlayer:0.0}");
        Row("bytes/s per player in / out", $"{BytesInPerPlayer:0} / {BytesOutPerPlayer:0} (total {BytesInPerPlayer + BytesOutPerPlayer:0})");
        Row("relay latency p50 / p99", $"{RelayP50:0.000} / {RelayP99:0.000} ms ({RelaySamples} samples)");
        Row("raw LiteNetLib echo p50 / p99", $"{EchoP50:0.000} / {EchoP99:0.000} ms ({EchoSamples} samples)");
        Row("relay p99 over echo p99", $"{RelayP99 - EchoP99:+0.000;-0.000} ms");
        Row("server memory", $"{ServerMemory / 1048576.0:0.0} MB");
        Row("honest stream ticks delivered", $"{StreamDelivery * 100:0.0} %");
        Row("honest players cut off", $"{HonestLost}");
        if (Fuzz)
        {
            Row("hostile messages sent", $"{HostileSent}");
            sb.Append(ci, $"|   {HostileBreakdown,-68} |\n");
            sb.Append(ci, $"|   {TransportBreakdown,-68} |\n");
            Row("refused by the server", $"{Refused}");
            Row("  of them calls and loads against rules", $"{Rules.Calls}");
            Row("  of them stale stream ticks", $"{Rules.StaleTicks}");
            Row("dropped over budget (throttled)", $"{Throttled}");
            Row("clients cut off", $"{CutOff}");
            Row("connections turned away by address", $"{TurnedAway}");
            Row("silent masters passed over", $"{Rules.HandOvers}");
            Row("forged streams reaching players", $"{ForeignStreamsDelivered}");
            Row("forged calls reaching players", $"{ForgedCallsDelivered}");
            Row("foreign level loads reaching players", $"{ForgedLoadsDelivered}");
            Row("stale stream ticks reaching players", $"{StaleTicksDelivered}");
            Row("server memory before / warm / after", $"{MemoryBefore / 1048576.0:0.0} / {MemoryWarm / 1048576.0:0.0} / {MemoryAfter / 1048576.0:0.0} MB");
        }
        Row("server restarts", $"{ServerRestarts}");
        return sb.ToString();
    }
}

/// <summary>
/// A load run: the room server program on one core, the simulated players on a few threads of this
/// process, latency probes through the server and through a raw LiteNetLib echo side by side, and in a
/// fuzz run hostile clients in the honest players' rooms.
/// </summary>
public static class LoadRun
{
    const string ServerDll = "PortalHop.Server.dll";
    const string ServerReady = "PortalHop room server listening";

    public static LoadReport Run(LoadOptions o, Action<string> progress)
    {
        int serverPort = ChildProcess.FreeUdpPort(o.Shards);
        int echoPort = ChildProcess.FreeUdpPort();
        var serverArgs = new List<string>
        {
            "--port", serverPort.ToString(CultureInfo.InvariantCulture), "--shards", o.Shards.ToString(CultureInfo.InvariantCulture), "--status-every", "1",
        };
        // Where the racers cannot have addresses of their own, the server must take them all from one.
        if (!LoopbackAddress.Spread) serverArgs.AddRange(["--max-per-address", ServerCommandLine.MaxPerAddressLimit.ToString(CultureInfo.InvariantCulture)]);
        (int, int)? serverCores = o.Pin ? (o.FirstServerCore, o.Shards) : null;
        var server = ChildProcess.Start(ServerDll, serverArgs, serverCores, ServerReady);
        using var echo = ChildProcess.Start(typeof(LoadRun).Assembly.GetName().Name + ".dll",
            ["--echo-server", echoPort.ToString(CultureInfo.InvariantCulture)], o.Pin ? (o.EchoCore, 1) : null, "Echo listening");
        int restarts = 0;
        var serverEnd = new IPEndPoint(IPAddress.Loopback, serverPort);
        var echoEnd = new IPEndPoint(IPAddress.Loopback, echoPort);
        string coreNames = o.Shards == 1 ? $"core {o.ServerCore}" : $"cores {o.FirstServerCore} to {o.ServerCore}";
        progress($"Server ({o.Shards} shard{(o.Shards == 1 ? "" : "s")}) on 127.0.0.1:{serverPort}{(server.Pinned ? $" pinned to {coreNames}" : "")}, echo on {echoPort}"
            + $"{(echo.Pinned ? $" pinned to core {o.EchoCore}" : "")}.");

        // Keep the generator off the server's and the echo's cores.
        if (server.Pinned && Environment.ProcessorCount > 2 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            long mask = 0;
            for (int c = 0; c < Math.Min(Environment.ProcessorCount, 63); c++)
                if ((c < o.FirstServerCore || c > o.ServerCore) && c != o.EchoCore) mask |= 1L << c;
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
        }

        var relay = new LatencySamples();
        var echoed = new LatencySamples();
        var probes = new List<ProbeEnd>();
        var relaySenders = new List<RelayProbe>();
        var echoProbes = new List<EchoProbe>();
        for (int i = 0; i < o.Probes; i++)
        {
            var a = new RelayProbe(serverEnd, relay, sender: true);
            probes.Add(a);
            relaySenders.Add(a);
            WaitFor(() => a.HasJoined, 5000);
            var b = new RelayProbe(serverEnd, relay, sender: false);
            probes.Add(b);
            WaitFor(() => a.Ready && b.Ready, 5000);
            var e = new EchoProbe(echoEnd, echoed);
            probes.Add(e);
            echoProbes.Add(e);
        }

        var stop = new CancellationTokenSource();
        var players = new List<SimPlayer>();
        int roomSize = o.RoomSize + (o.Fuzz ? 1 : 0);
        var groups = new List<SimPlayer>[o.Threads];
        for (int t = 0; t < o.Threads; t++) groups[t] = [];
        var hostiles = new List<Hostile>();
        var crasher = o.Fuzz ? new GateCrasher(serverEnd, 7) : null;
        var transport = o.Fuzz ? new TransportAttacks(serverEnd, neverAckers: 32, floodConnections: 48, halfOpen: 48) : null;
        var pending = new System.Collections.Concurrent.ConcurrentQueue<SimPlayer>[o.Threads];
        for (int t = 0; t < o.Threads; t++) pending[t] = new();
        var pendingHostiles = new System.Collections.Concurrent.ConcurrentQueue<Hostile>();
        bool hostilesActive = false;
        var threads = new List<Thread>();
        for (int t = 0; t < o.Threads; t++)
        {
            int me = t;
            var thread = new Thread(() => Drive(groups[me], pending[me], stop.Token)) { IsBackground = true, Name = $"players {me}" };
            threads.Add(thread);
            thread.Start();
        }
        var hostileThread = new Thread(() =>
        {
            double nextCrash = 0;
            while (!stop.IsCancellationRequested)
            {
                while (pendingHostiles.TryDequeue(out var h)) hostiles.Add(h);
                double now = Clock();
                foreach (var h in hostiles) h.Update(now);
                if (crasher != null && Volatile.Read(ref hostilesActive) && now >= nextCrash)
                {
                    nextCrash = now + 0.01;
                    crasher.Update();
                }
                if (Volatile.Read(ref hostilesActive)) transport?.Update(now);
                Thread.Sleep(1);
            }
        })
        { IsBackground = true, Name = "hostiles" };
        hostileThread.Start();
        var probeThread = ProbeClock.Start(relaySenders, echoProbes, stop.Token);

        // Players come in waves, as a busy evening would bring them, not all in one instant. In a fuzz
        // run a hostile client comes in after each room's worth of players, to take the place kept in
        // that room; it stays quiet until the attack starts.
        int hostilesMade = 0;
        var allHostiles = new List<Hostile>();
        for (int i = 0; i < o.Players; i++)
        {
            // Every tenth room is opened by a hostile client that then keeps silent as its master.
            bool silentRoom = o.Fuzz && (i / o.RoomSize) % 10 == 0;
            if (silentRoom && i % o.RoomSize == 0 && hostilesMade < o.Hostiles)
            {
                // Every room before it full, so that it opens the next.
                WaitFor(() => players.TrueForAll(q => q.Actor != 0 || q.Lost), 5000);
                var h = new Hostile(serverEnd, hostilesMade++, roomSize, silentFirst: true) { Active = false };
                h.Start();
                allHostiles.Add(h);
                pendingHostiles.Enqueue(h);
                WaitFor(() => h.InRoom, 2000);
            }
            var p = new SimPlayer(serverEnd, i, roomSize);
            players.Add(p);
            pending[i % o.Threads].Enqueue(p);
            if (o.Fuzz && !silentRoom && i % o.RoomSize == o.RoomSize - 1 && hostilesMade < o.Hostiles)
            {
                WaitFor(() => p.Actor != 0 || p.Lost, 2000);
                var h = new Hostile(serverEnd, hostilesMade++) { Active = false };
                h.Start();
                allHostiles.Add(h);
                pendingHostiles.Enqueue(h);
                WaitFor(() => h.InRoom, 2000);
            }
            if (i % 100 == 99) Thread.Sleep(50);
        }
        while (o.Fuzz && hostilesMade < o.Hostiles)
        {
            var h = new Hostile(serverEnd, hostilesMade++) { Active = false };
            h.Start();
            allHostiles.Add(h);
            pendingHostiles.Enqueue(h);
        }
        WaitFor(() => players.TrueForAll(p => p.Spawned || p.Lost), 60000);
        int joined = players.Count(p => p.Spawned);
        progress($"{joined} of {o.Players} players joined and spawned.");
        Thread.Sleep(1000);

        long memoryBefore = 0;
        if (o.Fuzz)
        {
            memoryBefore = server.Memory;
            Volatile.Write(ref hostilesActive, true);
            foreach (var h in allHostiles) h.Active = true;
            progress($"{o.Hostiles} hostile clients attacking.");
        }

        var begin = Snapshot(players, server);
        int statusBefore = server.LinesWith(StatusLine.Mark).Count;
        // A status line for each shard (when there are several), then the node's: one round of lines a second.
        int linesPerRound = o.Shards == 1 ? 1 : o.Shards + 1;
        relay.Recording = echoed.Recording = true;
        var clock = Stopwatch.StartNew();
        long memoryWarm = 0;
        while (clock.Elapsed.TotalSeconds < o.Seconds)
        {
            Thread.Sleep(200);
            // Pools and heaps settle in the first part of the run; growth after that is what counts.
            if (memoryWarm == 0 && clock.Elapsed.TotalSeconds >= o.Seconds / 3.0) memoryWarm = server.Memory;
            if (server.HasExited)
            {
                // Counted, and the run goes on against a fresh server (its players are gone with the old one).
                restarts++;
                server.Dispose();
                server = ChildProcess.Start(ServerDll, serverArgs, serverCores, ServerReady);
            }
        }
        var end = Snapshot(players, server);
        double seconds = clock.Elapsed.TotalSeconds;
        // The first status line after the start covers a moment before it; a restarted server's lines all count.
        var statusLines = server.LinesWith(StatusLine.Mark);
        int firstLine = restarts == 0 ? statusBefore + linesPerRound : 0;
        double busy = BusyShare(statusLines, firstLine);
        var shardRows = new List<ShardRow>();
        for (int k = 1; k <= o.Shards && o.Shards > 1; k++)
        {
            var last = statusLines.LastOrDefault(l => StatusLine.ShardOf(l) == k) ?? "";
            var m = Regex.Match(last, @"(\d+) players in (\d+) rooms");
            shardRows.Add(new ShardRow(k, m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
                m.Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0, BusyShare(statusLines, firstLine, k)));
        }
        relay.Recording = echoed.Recording = false;

        long memoryAfter = 0;
        if (o.Fuzz)
        {
            Volatile.Write(ref hostilesActive, false);
            foreach (var h in allHostiles) h.Active = false;
            Thread.Sleep(1500);
            memoryAfter = server.Memory;
        }
        long memory = server.Memory;
        stop.Cancel();
        foreach (var t in threads) t.Join();
        hostileThread.Join();
        probeThread.Join();
        int honestLost = players.Count(p => p.Lost);
        long forged = players.Sum(p => p.ForeignStreams);
        long forgedCalls = players.Sum(p => p.ForgedCalls), forgedLoads = players.Sum(p => p.ForgedLoads), stale = players.Sum(p => p.StaleTicks);
        foreach (var p in players) p.Stop();
        foreach (var h in allHostiles) h.Stop();
        crasher?.Dispose();
        transport?.Dispose();
        foreach (var p in probes) p.Dispose();
        // The floor, with the players gone: their datagrams at their sizes, through plain socket calls on the server's (first) core.
        long datagramsIn = end.DatagramsSent - begin.DatagramsSent, datagramsOut = end.DatagramsReceived - begin.DatagramsReceived;
        int inSize = (int)Math.Clamp((end.BytesSent - begin.BytesSent) / Math.Max(1, datagramsIn), 1, 1400);
        int outSize = (int)Math.Clamp((end.BytesReceived - begin.BytesReceived) / Math.Max(1, datagramsOut), 1, 1400);
        progress($"Measuring the floor: {inSize}-byte datagrams in, {outSize}-byte out, on the server's core.");
        var floor = Floor.Measure(o.Pin ? (o.FirstServerCore, 1) : null, inSize, outSize);
        server.Stop();
        var stats = ServerStats(server.LinesWith("Refused"));
        if (stats.Refused < 0)
        {
            var lines = server.LinesWith("");
            progress($"The server did not report its counts; its last lines: {string.Join(" / ", lines.TakeLast(5))}");
        }
        server.Dispose();

        var sent = new HostileCounts();
        foreach (var h in allHostiles) sent.Add(h.Sent);
        if (crasher != null) sent.Add(crasher.Sent);
        double perPlayer = Math.Max(1, joined) * seconds;
        double expectedStreams = 0;
        foreach (var p in players) if (p.Spawned) expectedStreams += p.HonestMates / SimPlayer.TickSeconds * seconds;

        double datagramsInPerPlayer = datagramsIn / perPlayer, datagramsOutPerPlayer = datagramsOut / perPlayer;
        return new LoadReport
        {
            Shards = o.Shards,
            ShardRows = shardRows,
            DatagramsInPerPlayer = datagramsInPerPlayer,
            DatagramsOutPerPlayer = datagramsOutPerPlayer,
            DatagramSizes = (inSize, outSize),
            Floor = floor,
            FloorPerPlayerMicros = floor.PerRacer(datagramsInPerPlayer, datagramsOutPerPlayer),
            Players = o.Players,
            Rooms = o.Rooms,
            Joined = joined,
            Seconds = seconds,
            Pinned = server.Pinned,
            ServerCores = (end.ServerCpu - begin.ServerCpu).TotalSeconds / seconds,
            ServerBusy = busy,
            MessagesInPerPlayer = (end.Sent - begin.Sent) / perPlayer,
            MessagesOutPerPlayer = (end.Received - begin.Received) / perPlayer,
            BytesInPerPlayer = (end.BytesSent - begin.BytesSent) / perPlayer,
            BytesOutPerPlayer = (end.BytesReceived - begin.BytesReceived) / perPlayer,
            RelayP50 = relay.Percentile(0.50),
            RelayP99 = relay.Percentile(0.99),
            EchoP50 = echoed.Percentile(0.50),
            EchoP99 = echoed.Percentile(0.99),
            RelaySamples = relay.Count,
            EchoSamples = echoed.Count,
            ServerMemory = memory,
            StreamDelivery = expectedStreams == 0 ? 0 : (end.Streams - begin.Streams) / expectedStreams,
            HonestLost = honestLost,
            ForeignStreamsDelivered = forged,
            ForgedCallsDelivered = forgedCalls,
            ForgedLoadsDelivered = forgedLoads,
            StaleTicksDelivered = stale,
            Rules = RuleStats(server.LinesWith("Refused")),
            ServerRestarts = restarts,
            Fuzz = o.Fuzz,
            HostileSent = sent.Total,
            HostileBreakdown = $"malformed {sent.Malformed}, truncated {sent.Truncated}, oversized {sent.Oversized}, out of order {sent.OutOfOrder}, "
                + $"others' views {sent.OthersViews}, foreign streams {sent.ForeignStreams}, flood {sent.Flood}, bad handshakes {sent.Handshakes}, "
                + $"noise datagrams {sent.Unconnected}, forged game calls {sent.ForgedCalls}, level loads and scene changes {sent.LevelLoads}, "
                + $"stale stream ticks {sent.StaleTicks}; came back {sent.Reconnects} times, refused {sent.ReconnectsRefused}",
            TransportBreakdown = transport?.Counts.ToString() ?? "",
            Refused = stats.Refused,
            Throttled = stats.Throttled,
            CutOff = stats.CutOff,
            TurnedAway = stats.TurnedAway,
            MemoryBefore = memoryBefore,
            MemoryWarm = memoryWarm,
            MemoryAfter = memoryAfter,
        };
    }

    /// <summary>
    /// Seconds on the monotonic stopwatch, so a change of the system time cannot disturb the
    /// schedules. Only differences have meaning.
    /// </summary>
    static double Clock() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>One thread's share of the racers: takes in newcomers and updates each on the shared clock until the run stops.</summary>
    internal static void Drive(List<SimPlayer> mine, System.Collections.Concurrent.ConcurrentQueue<SimPlayer> newcomers, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            while (newcomers.TryDequeue(out var p))
            {
                p.Start();
                mine.Add(p);
            }
            double now = Clock();
            foreach (var p in mine) p.Update(now);
            // A light thread rests between rounds; a loaded one goes straight round again.
            if (mine.Count < 100) Thread.Sleep(1);
        }
    }

    readonly record struct Totals(TimeSpan ServerCpu, long Sent, long Received, long BytesSent, long BytesReceived, long Streams,
        long DatagramsSent, long DatagramsReceived);

    static Totals Snapshot(List<SimPlayer> players, ChildProcess server)
    {
        long sent = 0, received = 0, bytesSent = 0, bytesReceived = 0, streams = 0, datagramsSent = 0, datagramsReceived = 0;
        foreach (var p in players)
        {
            datagramsSent += p.DatagramsSent;
            datagramsReceived += p.DatagramsReceived;
            sent += p.MessagesSent;
            received += p.MessagesReceived;
            bytesSent += p.BytesSent;
            bytesReceived += p.BytesReceived;
            streams += p.StreamsReceived;
        }
        return new Totals(server.CpuTime, sent, received, bytesSent, bytesReceived, streams, datagramsSent, datagramsReceived);
    }

    /// <summary>The server's busy share over its status lines from <paramref name="first"/> on, each weighed by the time it
    /// covers; 0 without any. Shard 0 reads the node's total lines, shard k (from 1) that shard's own.</summary>
    internal static double BusyShare(List<string> lines, int first, int shard = 0)
    {
        double busy = 0, span = 0;
        for (int i = first; i < lines.Count; i++)
        {
            if (StatusLine.ShardOf(lines[i]) != shard || !StatusLine.TryRead(lines[i], out double share, out double seconds)) continue;
            busy += share * seconds;
            span += seconds;
        }
        return span == 0 ? 0 : busy / span;
    }

    static (long Calls, long StaleTicks, long HandOvers) RuleStats(List<string> lines)
    {
        foreach (var line in lines)
        {
            var m = Regex.Match(line, @"of the refused, (\d+) calls and level loads against the rules and (\d+) stale stream ticks; (\d+) masters passed over");
            if (m.Success)
                return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        }
        return (-1, -1, -1);
    }

    static (long Refused, long Throttled, long CutOff, long TurnedAway) ServerStats(List<string> lines)
    {
        foreach (var line in lines)
        {
            var m = Regex.Match(line, @"Refused (\d+) messages, dropped (\d+) over budget, cut off (\d+) clients, turned away (\d+) connection attempts");
            long At(int group) => long.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
            if (m.Success) return (At(1), At(2), At(3), At(4));
        }
        return (-1, -1, -1, -1);
    }

    /// <summary>
    /// Polls every 10 ms and returns nothing, so a caller cannot tell success from a timeout and
    /// must look at the state itself if it matters. The condition is tested at least once.
    /// </summary>
    static void WaitFor(Func<bool> condition, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.ElapsedMilliseconds < timeoutMs) Thread.Sleep(10);
    }
}
