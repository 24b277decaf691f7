namespace PortalHop.Net;

/// <summary>
/// A room server node: several relay loops (shards), each a <see cref="RoomServer"/> on its own
/// thread and socket, sharing one room directory, one address guard and one ticket key pair. Games
/// reach the node on the first shard's port; a player whose room the directory puts on another shard
/// is sent there with a ticket and stays there for the whole match. With a port given, shard k
/// listens on port + k; with 0, each takes a free port.
/// </summary>
public sealed class RoomNode : IDisposable
{
    readonly List<RoomServerHost> shards;
    readonly bool ownTickets;

    RoomNode(List<RoomServerHost> shards, IRoomDirectory directory, TicketKeys tickets, bool ownTickets)
    {
        this.shards = shards;
        Directory = directory;
        Tickets = tickets;
        this.ownTickets = ownTickets;
    }

    public IReadOnlyList<RoomServerHost> Shards => shards;
    /// <summary>The port games reach the node on: the first shard's.</summary>
    public int Port => shards[0].Port;
    public IRoomDirectory Directory { get; }
    public TicketKeys Tickets { get; }

    /// <summary>
    /// Starts <paramref name="shardCount"/> shards on <paramref name="port"/> and the ports after it (0: free ports);
    /// null when a port is taken. The options' directory and tickets, when given, are used (a cluster's);
    /// else the node makes its own. <paramref name="shardThreadStarted"/> runs on each shard's thread as it
    /// starts, with the shard's number from 0.
    /// </summary>
    public static RoomNode? TryStart(int port, int shardCount, RoomServerOptions? options = null, Action<int>? shardThreadStarted = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shardCount, 1);
        var o = options ?? new RoomServerOptions();
        bool ownTickets = o.Tickets == null;
        var shared = o with
        {
            Directory = o.Directory ?? new LocalRoomDirectory(o.MaxPlayersPerRoom, o.MaxRooms),
            Tickets = o.Tickets ?? new TicketKeys(),
            Addresses = o.Addresses ?? new AddressGuard(o.MaxConnectionsPerAddress, o.FirstBanSeconds, o.MaxBanSeconds),
        };
        var started = new List<RoomServerHost>();
        for (int k = 0; k < shardCount; k++)
        {
            int shard = k;
            var own = shardThreadStarted == null ? shared : shared with { ServingThreadStarted = () => shardThreadStarted(shard) };
            var host = port == 0 || port + k <= 65535 ? RoomServerHost.TryStart(port == 0 ? 0 : port + k, own) : null;
            if (host == null)
            {
                foreach (var s in started) s.Dispose();
                if (ownTickets) shared.Tickets.Dispose();
                return null;
            }
            started.Add(host);
        }
        return new RoomNode(started, shared.Directory, shared.Tickets, ownTickets);
    }

    /// <summary>Every shard's status, then their sum.</summary>
    public ServerStatus Status()
    {
        int players = 0, rooms = 0;
        var busy = TimeSpan.Zero;
        foreach (var s in shards)
        {
            var status = s.Status();
            players += status.Players;
            rooms += status.Rooms;
            busy += status.Busy;
        }
        return new ServerStatus(players, rooms, busy);
    }

    public long Refused => Sum(s => s.Refused);
    public long Throttled => Sum(s => s.Throttled);
    public long CutOff => Sum(s => s.CutOff);
    public long CallsRefused => Sum(s => s.CallsRefused);
    public long StaleTicks => Sum(s => s.StaleTicks);
    public long MasterHandOvers => Sum(s => s.MasterHandOvers);
    public long TurnedAway => Sum(s => s.TurnedAway);
    public long TicketsRefused => Sum(s => s.TicketsRefused);
    public long Redirected => Sum(s => s.Redirected);

    long Sum(Func<RoomServerHost, long> of)
    {
        long total = 0;
        foreach (var s in shards) total += of(s);
        return total;
    }

    /// <summary>Stops every shard (their clients are told) and forgets the node's key.</summary>
    public void Dispose()
    {
        foreach (var s in shards) s.Dispose();
        if (ownTickets) Tickets.Dispose();
    }
}
