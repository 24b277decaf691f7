/*
 * Runs the room server as one process, from its command line to its stop. It checks the options,
 * loads the cluster's certificate if one is named, starts the node with its shards and only then
 * joins the cluster, so a port in use ends the run before any join. The main thread then waits on
 * one event, which SIGINT or SIGTERM sets, and prints status lines meanwhile if asked. The exit
 * code is 0 after help, version or a normal stop, 2 for options or a certificate that cannot be
 * used, and 1 for a port in use or a failed join.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using PortalHop.Cluster;
using PortalHop.Net;
using PortalHop.Server;

// The PortalHop room server: `dotnet run --project src/PortalHop.Server -- --port 7777`.
// It runs until it is stopped (Ctrl+C or a termination signal) and then tells its clients it is going.

var options = ServerCommandLine.Parse(args);
if (options.Help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
if (options.Version)
{
    var stamp = typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>();
    Console.WriteLine($"PortalHop.Server {stamp?.InformationalVersion ?? "unknown"}");
    return 0;
}
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}
// This is not part of Error, because it depends on the finished options together; it is one line
// and comes without the usage text.
if (options.MissingClusterCertificate is { } missing)
{
    Console.Error.WriteLine(missing);
    return 2;
}
ClusterCertificate? clusterCertificate = null;
if (options.ClusterCertificate != null)
{
    // Loading comes before any port is opened. Only InvalidDataException becomes a one-line
    // message and exit code 2; another exception ends the program unhandled.
    try
    {
        clusterCertificate = ClusterCertificate.Load(options.ClusterCertificate,
            Environment.GetEnvironmentVariable(ClusterNodeOptions.CertificatePasswordVariable), options.ClusterAuthority);
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
// A using variable cannot be assigned later, so the certificate is loaded into a plain variable
// and handed to this one for disposal. Null is allowed and disposes nothing.
using var ownCertificate = clusterCertificate;

var stopped = new ManualResetEventSlim();
void Stop(PosixSignalContext context)
{
    // Cancelling the signal's default action keeps the process alive, so the main thread can leave
    // the cluster and print its totals. The event stays set, so a signal that comes during
    // start-up still ends the first wait.
    context.Cancel = true;
    stopped.Set();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

void Line(string line) => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}");
// The logger is a static of the library, so it is set before the node starts, or messages from the
// start would miss it.
LiteNetLib.NetDebug.Logger = new TransportLog(Line);
var serverOptions = new RoomServerOptions
{
    MaxPlayersPerRoom = options.MaxPlayers,
    MaxConnectionsPerAddress = options.MaxPerAddress,
    Log = Line,
    // The core is the server's own: it keeps looking for the next message for a whole stream tick
    // rather than resting, so nothing waits out a rest before it is relayed.
    WatchfulMs = 50,
};
using var tickets = new TicketKeys();
// Declared after the tickets, so it is disposed before them on every way out. On a normal stop it
// has by then been disposed explicitly as well, so DisposeAsync has to accept a second call.
await using var cluster = options.Cluster == null ? null : new ClusterRoomDirectory(tickets, options.MaxPlayers);
if (cluster != null)
{
    HostPort.TryParse(options.AdvertisedAddress, out string advertiseHost, out _);
    serverOptions = serverOptions with { Directory = cluster, Tickets = tickets, AdvertiseHost = advertiseHost };
}
var cores = CoreAffinity.Allowed();
// With 4 shards and 8 allowed cores, shard 0 gets cores[0] and shard 3 gets cores[3]; with 2
// allowed cores none is pinned. Off Linux the list is empty, so this is false.
bool ownCores = cores.Count >= options.Shards && options.Shards > 1;
using (var node = RoomNode.TryStart(options.Port, options.Shards, serverOptions, ownCores ? shard => CoreAffinity.PinThisThread(cores[shard]) : null))
{
    if (node == null)
    {
        Console.Error.WriteLine(options.Shards == 1 ? $"Port {options.Port} is in use: another server may already be running there."
            : $"A port from {options.Port} to {options.Port + options.Shards - 1} is in use: another server may already be running there.");
        return 1;
    }
    if (cluster != null)
    {
        if (options.ClusterOnLoopback)
            Line($"Cluster traffic in the clear on loopback ({options.AdvertisedAddress}): only this machine's processes reach TCP port {options.SiloPort}; "
                + "nodes on other machines need the cluster's certificate (--cluster-cert).");
        if (options.InsecureClusterTraffic)
            Line($"WARNING: --insecure-cluster-traffic: the traffic between the cluster's servers on TCP port {options.SiloPort} is neither encrypted nor "
                + "authenticated; anyone who reaches that port can join the cluster as a server. Only on a private network that no one else reaches.");
        try
        {
            await cluster.JoinAsync(new ClusterNodeOptions
            {
                Redis = options.Cluster!,
                RedisPassword = Environment.GetEnvironmentVariable(ClusterNodeOptions.PasswordVariable),
                Certificate = clusterCertificate,
                Unauthenticated = options.InsecureClusterTraffic || options.ClusterOnLoopback,
                RedisTls = options.ClusterRedisTls,
                SiloPort = options.SiloPort,
                Advertise = options.AdvertisedAddress,
                RoomSize = options.MaxPlayers,
                Log = Line,
            });
        }
        catch (Exception e)
        {
            // The innermost exception names the cause better than its wrappers. The message is cut
            // to 200 characters, and Math.Min keeps a shorter one from being sliced past its end.
            string why = e.GetBaseException().Message;
            Console.Error.WriteLine($"Could not join the cluster at {options.Cluster} (is its Redis server running and reachable?): {why[..Math.Min(why.Length, 200)]}");
            return 1;
        }
        string traffic = clusterCertificate == null ? "in the clear"
            : clusterCertificate.Authority == null ? $"mutual TLS, certificate {clusterCertificate.Own.Thumbprint}"
            : $"mutual TLS, certificates issued by {clusterCertificate.Authority.Subject}";
        Console.WriteLine($"Joined the cluster at {options.Cluster} (node-to-node port {options.SiloPort}, {traffic}); games are sent here at {options.AdvertisedAddress}.");
    }
    Console.WriteLine($"PortalHop room server listening on UDP port {node.Port} (protocol version {Protocol.Version}).");
    if (options.Shards > 1)
        Console.WriteLine($"{options.Shards} shards on UDP ports {node.Port} to {node.Shards[^1].Port}: games join on port {node.Port} and are sent to their room's"
            + (ownCores ? $"; each shard has a core of its own, {cores[0]} to {cores[options.Shards - 1]}." : "."));
    if (options.StatusEvery is int every)
    {
        var shards = node.Shards;
        // Busy is a running total, so each share needs an earlier reading to subtract; these are
        // the first ones.
        var last = shards.Select(s => s.Status()).ToArray();
        long lastAt = Stopwatch.GetTimestamp();
        // Wait returns false when the time runs out, which prints a round, and true once a stop is
        // signalled, which ends the loop.
        while (!stopped.Wait(TimeSpan.FromSeconds(every)))
        {
            long at = Stopwatch.GetTimestamp();
            // The span is measured rather than taken from the option, since a round can start
            // late. If Busy grew by 2.5 s over a span of 10 s, the share is 0.25.
            double span = Stopwatch.GetElapsedTime(lastAt, at).TotalSeconds;
            int players = 0, rooms = 0;
            double busy = 0;
            for (int k = 0; k < shards.Count; k++)
            {
                var status = shards[k].Status();
                double share = (status.Busy - last[k].Busy).TotalSeconds / span;
                if (shards.Count > 1) Line(StatusLine.FormatShard(k + 1, shards.Count, shards[k].Port, status, share, span));
                (players, rooms, busy) = (players + status.Players, rooms + status.Rooms, busy + share);
                last[k] = status;
            }
            // The total is a sum of shares, so four shards at 0.5 give 2.0 cores. It travels in
            // its own argument, and the status carries a zero time.
            Line(StatusLine.Format(new ServerStatus(players, rooms, TimeSpan.Zero), busy, span));
            lastAt = at;
        }
    }
    else
    {
        stopped.Wait();
    }
    // Out of the cluster first, so no other server sends a game here while this one stops.
    if (cluster != null) await cluster.DisposeAsync();
    // The counters are read inside the using block, while the node still exists.
    Console.WriteLine($"Stopping. Refused {node.Refused} messages, dropped {node.Throttled} over budget, cut off {node.CutOff} clients, "
        + $"turned away {node.TurnedAway} connection attempts; "
        + $"of the refused, {node.CallsRefused} calls and level loads against the rules and {node.StaleTicks} stale stream ticks; "
        + $"{node.MasterHandOvers} masters passed over; {node.TicketsRefused} tickets to a room refused; "
        + $"{node.Redirected} players sent to their room's shard.");
}
return 0;
