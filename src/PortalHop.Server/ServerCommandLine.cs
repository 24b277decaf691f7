/*
 * Turns the program's arguments into one immutable record and decides whether they fit together.
 * Parse walks the arguments once, copying the record for each option it accepts, and checks the
 * combinations after the loop, since options may come in any order. A refusal is returned as a
 * record whose Error is set, not thrown, so the caller has to look at Help, Version and Error
 * before it uses the rest. Whether a cluster server may run without a certificate is answered
 * afterwards by properties computed from the finished record.
 */
using System.Globalization;
using System.Net;
using PortalHop.Net;

namespace PortalHop.Server;

/// <summary>The server program's options, read from its command line.</summary>
public sealed record ServerCommandLine
{
    /// <summary>
    /// The text is a constant, so its defaults and ranges are written out by hand: a change to a
    /// default or a limit below has to be repeated here. The closing quotes' indentation is
    /// stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: PortalHop.Server [--port N] [--shards N] [--max-players N] [--max-per-address N] [--status-every N]
                                [--cluster HOST:PORT (--cluster-cert FILE [--cluster-ca FILE] [--cluster-redis-tls]
                                                      | --insecure-cluster-traffic)
                                 [--silo-port N] [--advertise HOST:PORT]]
          --port N          UDP port games reach the server on (default 7777); LAN discovery answers on it too
          --shards N        relay loops, each on its own thread and UDP port: port, port + 1, ... port + N - 1
                            (1-256, default: one per core of this machine); a game is sent to its room's
                            shard when it joins one
          --max-players N   players a room holds when its creator asks for no size (1-16, default 16)
          --max-per-address N
                            games one address (an IPv4 address, an IPv6 /64) may connect at once
                            (1-4096, default 16)
          --status-every N  every N seconds (1-3600), print the players, the rooms and how busy the
                            server was: the share of a core spent working, not waiting for messages,
                            for each shard and in total
          --cluster HOST:PORT
                            join the cluster whose membership is kept by the Redis server there
                            (its password, if it has one, from the environment variable
                            PORTALHOP_REDIS_PASSWORD); without it the server runs alone
          --cluster-cert FILE
                            the cluster's certificate and its key (.pfx/.p12, or PEM with both; its
                            password, if any, from the environment variable
                            PORTALHOP_CLUSTER_CERT_PASSWORD): the servers talk to each other over
                            mutual TLS and accept only a server that holds the same certificate
          --cluster-ca FILE the authority that issued the cluster's certificates (PEM or DER): a
                            server is accepted when its certificate was issued by it, and no other
          --cluster-redis-tls
                            reach the Redis server over TLS, with the same checks: it must show
                            one of the cluster's certificates, and is shown this server's
          --insecure-cluster-traffic
                            talk to the other servers with neither encryption nor authentication:
                            only on a private network that no one else can reach
          --silo-port N     TCP port for the traffic between the cluster's servers (default 11111)
          --advertise HOST:PORT
                            where games reach this server, for the other servers to send players
                            to (default 127.0.0.1 and --port: a cluster on one machine)
          --help            show this text
          --version         print the server's version
        """;

    public int Port { get; init; } = Protocol.DefaultPort;
    /// <summary>
    /// One shard per processor the runtime reports, held to MaxShards so that the default obeys the
    /// same range as the option.
    /// </summary>
    public int Shards { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, MaxShards);
    public int MaxPlayers { get; init; } = Limits.MaxPlayersPerRoom;
    /// <summary>
    /// Read from a fresh RoomServerOptions, so the default has one source.
    /// </summary>
    public int MaxPerAddress { get; init; } = new RoomServerOptions().MaxConnectionsPerAddress;
    /// <summary>The Redis server of the cluster to join ("host:port"); null: the server runs alone.</summary>
    public string? Cluster { get; init; }
    /// <summary>The file of the cluster's certificate and key; null with <see cref="InsecureClusterTraffic"/>.</summary>
    public string? ClusterCertificate { get; init; }
    /// <summary>The file of the authority that issues the cluster's certificates; null: every node holds the same one.</summary>
    public string? ClusterAuthority { get; init; }
    /// <summary>Reach the Redis server over TLS, with the cluster's certificate.</summary>
    public bool ClusterRedisTls { get; init; }
    /// <summary>The operator's explicit choice of node-to-node traffic in the clear, for a private network.</summary>
    public bool InsecureClusterTraffic { get; init; }
    /// <summary>
    /// Never null, so the value alone cannot tell whether the option was given; siloPortGiven
    /// records that.
    /// </summary>
    public int SiloPort { get; init; } = 11111;
    /// <summary>Where games reach this server ("host:port"); null: 127.0.0.1 and <see cref="Port"/>.</summary>
    public string? Advertise { get; init; }
    /// <summary>Seconds between status lines; null prints none.</summary>
    public int? StatusEvery { get; init; }
    /// <summary>
    /// Parse returns as soon as it meets this option or --version, so at most one of Help, Version
    /// and Error is set.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Why the command line was refused; null when it was not.</summary>
    public string? Error { get; init; }

    /// <summary>
    /// Bounds both the --shards option and the default taken from the processor count.
    /// </summary>
    public const int MaxShards = 256;

    /// <summary>The most <c>--max-per-address</c> takes: every place on the server.</summary>
    public static readonly int MaxPerAddressLimit = new RoomServerOptions().MaxConnections;

    /// <summary>
    /// Arguments are read from left to right and the first one that settles the result wins:
    /// "--help --bogus" shows the help, while "--bogus --help" is refused. An option given twice
    /// keeps its last value. A refusal starts from a new record, so the options read before it are
    /// dropped.
    /// </summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new ServerCommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            // The next argument, or null at the end of the line. It is only looked at here; an
            // option that takes a value uses it up with its own i++. In "--port --help" the value
            // is "--help", which is refused as a port number.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    return result with { Help = true };
                case "--version":
                    return result with { Version = true };
                case "--port":
                    if (!TryInt(value, 1, 65535, out int port)) return Refuse("--port needs a port number from 1 to 65535", value);
                    result = result with { Port = port };
                    // Steps over the value. Without it the next round would read "7777" as an
                    // option and refuse it as unknown.
                    i++;
                    break;
                case "--shards":
                    if (!TryInt(value, 1, MaxShards, out int shards)) return Refuse($"--shards needs a number from 1 to {MaxShards}", value);
                    result = result with { Shards = shards };
                    i++;
                    break;
                case "--max-players":
                    if (!TryInt(value, 1, Limits.MaxPlayersPerRoom, out int max))
                        return Refuse($"--max-players needs a number from 1 to {Limits.MaxPlayersPerRoom}", value);
                    result = result with { MaxPlayers = max };
                    i++;
                    break;
                case "--max-per-address":
                    if (!TryInt(value, 1, MaxPerAddressLimit, out int perAddress))
                        return Refuse($"--max-per-address needs a number from 1 to {MaxPerAddressLimit}", value);
                    result = result with { MaxPerAddress = perAddress };
                    i++;
                    break;
                case "--status-every":
                    if (!TryInt(value, 1, 3600, out int every)) return Refuse("--status-every needs a number of seconds from 1 to 3600", value);
                    result = result with { StatusEvery = every };
                    i++;
                    break;
                case "--cluster":
                    // The parse is only a check of the form; the text is kept as given, and
                    // nothing is contacted here.
                    if (value == null || !HostPort.TryParse(value, out _, out _)) return Refuse("--cluster needs the Redis server's HOST:PORT", value);
                    result = result with { Cluster = value };
                    i++;
                    break;
                case "--cluster-cert":
                    // Only a missing or empty name is refused here. Whether the file exists and
                    // holds a usable certificate shows when the program loads it.
                    if (string.IsNullOrEmpty(value)) return Refuse("--cluster-cert needs the file of the cluster's certificate", value);
                    result = result with { ClusterCertificate = value };
                    i++;
                    break;
                case "--cluster-ca":
                    if (string.IsNullOrEmpty(value)) return Refuse("--cluster-ca needs the file of the authority's certificate", value);
                    result = result with { ClusterAuthority = value };
                    i++;
                    break;
                case "--cluster-redis-tls":
                    // A switch without a value, so i stays and the next argument is read as an
                    // option.
                    result = result with { ClusterRedisTls = true };
                    break;
                case "--insecure-cluster-traffic":
                    result = result with { InsecureClusterTraffic = true };
                    break;
                case "--silo-port":
                    if (!TryInt(value, 1, 65535, out int siloPort)) return Refuse("--silo-port needs a port number from 1 to 65535", value);
                    // The flag is set along with the port, so that "--silo-port 11111" counts as
                    // given although it equals the default.
                    result = result with { SiloPort = siloPort, siloPortGiven = true };
                    i++;
                    break;
                case "--advertise":
                    // Checked here so that later readers of AdvertisedAddress can rely on its
                    // form.
                    if (value == null || !HostPort.TryParse(value, out _, out _)) return Refuse("--advertise needs the HOST:PORT games reach this server at", value);
                    result = result with { Advertise = value };
                    i++;
                    break;
                default:
                    return new ServerCommandLine { Error = $"Unknown option: {args[i]}" };
            }
        }
        // The shards take consecutive ports. Four shards from 65532 end at 65535 and pass; from
        // 65533 they would need 65536 and are refused. The default shard count is included, so a
        // high port may need a smaller --shards.
        if (result.Port + result.Shards - 1 > 65535)
            return new ServerCommandLine { Error = $"--shards {result.Shards} from port {result.Port} needs ports past 65535." };
        // Finds the first given option that means something only in a cluster, to name it in the
        // message. Just one is named, in this fixed order, however many were given. A new
        // cluster-only option belongs in this chain, or it would be accepted without --cluster and
        // have no effect.
        string? clusterOnly = result.siloPortGiven ? "--silo-port" : result.Advertise != null ? "--advertise"
            : result.ClusterCertificate != null ? "--cluster-cert" : result.ClusterAuthority != null ? "--cluster-ca"
            : result.ClusterRedisTls ? "--cluster-redis-tls" : result.InsecureClusterTraffic ? "--insecure-cluster-traffic" : null;
        if (result.Cluster == null && clusterOnly != null)
            return new ServerCommandLine { Error = $"{clusterOnly} is for a server of a cluster: it needs --cluster." };
        // The authority serves to judge the other servers, but this server must also have a
        // certificate of its own to show them.
        if (result.ClusterAuthority != null && result.ClusterCertificate == null)
            return new ServerCommandLine { Error = "--cluster-ca checks the other servers' certificates: it needs --cluster-cert, this server's own." };
        // The Redis connection uses the cluster's certificate in both directions, so TLS to it
        // cannot be set up without one.
        if (result.ClusterRedisTls && result.ClusterCertificate == null)
            return new ServerCommandLine { Error = "--cluster-redis-tls checks the Redis server's certificate against the cluster's: it needs --cluster-cert." };
        // With the two checks above, this also keeps --cluster-ca and --cluster-redis-tls from
        // standing beside insecure traffic, since both require a certificate.
        if (result.InsecureClusterTraffic && result.ClusterCertificate != null)
            return new ServerCommandLine { Error = "--insecure-cluster-traffic and --cluster-cert contradict each other: give one." };
        return result;
    }

    /// <summary>
    /// Being a field of the record, it takes part in equality: a record with 11111 given differs
    /// from one with 11111 by default.
    /// </summary>
    bool siloPortGiven;

    /// <summary>Why a server of a cluster cannot start as told (one line); null when it can, or is no server of a cluster.</summary>
    public string? MissingClusterCertificate => Cluster != null && ClusterCertificate == null && !InsecureClusterTraffic && !ClusterOnLoopback
        ? "A server of a cluster needs the cluster's certificate: --cluster-cert FILE (or, on a private network only, --insecure-cluster-traffic)."
        : null;

    /// <summary>
    /// A server of a cluster advertised on a loopback address, with no certificate: its node-to-node port
    /// listens on that address only, so only this machine's processes can reach it, and a cluster of
    /// nodes on one machine may talk in the clear. Nodes on other machines need the certificate.
    /// </summary>
    public bool ClusterOnLoopback => Cluster != null && ClusterCertificate == null && !InsecureClusterTraffic
        && HostPort.TryParse(AdvertisedAddress, out string host, out _)
        && (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Where games reach this server: <see cref="Advertise"/>, else this machine at <see cref="Port"/>.</summary>
    public string AdvertisedAddress => Advertise ?? $"127.0.0.1:{Port}";

    /// <summary>
    /// With "abc" for --port the message ends in: from 1 to 65535, not "abc". With no value left on
    /// the line it ends after the range. The other properties keep their defaults.
    /// </summary>
    static ServerCommandLine Refuse(string what, string? value) =>
        new() { Error = value == null ? $"{what}." : $"{what}, not \"{value}\"." };

    /// <summary>
    /// Accepts plain decimal digits only: NumberStyles.None refuses signs, spaces and separators,
    /// so "+7", " 7" and "1,000" fail, and a number too large for an int fails rather than wraps.
    /// Both bounds are inclusive. On false the value may still hold the number read, such as 70000
    /// for a port, so callers must not use it.
    /// </summary>
    static bool TryInt(string? text, int min, int max, out int value)
    {
        // An out parameter must be assigned on every path, and a null text skips int.TryParse.
        value = 0;
        return text != null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}
