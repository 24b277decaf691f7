using PortalHop.Net;

namespace PortalHop.Cluster;

/// <summary>
/// The room directory of a node of a cluster: quick match asks the cluster's directory grain, so a
/// player may be placed in a room on any node; a seat elsewhere comes back as that shard's address,
/// for which the asking shard writes the player a ticket. Each node trusts the ticket keys of the live
/// members and no others.
///
/// The node's own shards are also kept in a <see cref="LocalRoomDirectory"/>, which hears every room
/// change here: when the cluster does not answer in time (its directory moving after a node died),
/// the player is placed on this node, and the cluster hears of the room with the next report.
/// Until <see cref="JoinAsync"/> is done, every player is placed so.
/// </summary>
public sealed class ClusterRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    readonly LocalRoomDirectory local;
    readonly TicketKeys tickets;
    readonly Lock gate = new();
    readonly List<ShardAddress> shards = [];
    readonly Dictionary<(ShardAddress, string), RoomReport> rooms = [];
    readonly List<long> seatsTaken = [];
    ClusterNode? node;

    public ClusterRoomDirectory(TicketKeys tickets, int maxPlayersPerRoom = Limits.MaxPlayersPerRoom, int maxRoomsPerShard = 2048)
    {
        this.tickets = tickets;
        local = new LocalRoomDirectory(maxPlayersPerRoom, maxRoomsPerShard);
    }

    /// <summary>
    /// Joins the cluster (see <see cref="ClusterNode.StartAsync"/>), publishing this node's ticket key,
    /// and waits until the other members have read it (two of their reads), so that the tickets this
    /// node writes for seats elsewhere are honoured there from its first player on.
    /// </summary>
    public async Task JoinAsync(ClusterNodeOptions options, CancellationToken cancel = default)
    {
        var joined = await ClusterNode.StartAsync(options with
        {
            PublicKey = tickets.PublicKey,
            MembersChanged = (joined, left) =>
            {
                foreach (var m in joined) tickets.Trust(m.PublicKey);
                foreach (var m in left) tickets.Distrust(m.PublicKey);
                options.MembersChanged?.Invoke(joined, left);
            },
        }, Report, cancel);
        try
        {
            await Task.Delay(2 * ClusterNode.ReportEvery, cancel);
        }
        catch (OperationCanceledException)
        {
            await joined.DisposeAsync();
            throw;
        }
        node = joined;
    }

    public void AddShard(ShardAddress shard)
    {
        local.AddShard(shard);
        lock (gate)
            if (!shards.Contains(shard)) shards.Add(shard);
    }

    public void RemoveShard(ShardAddress shard)
    {
        local.RemoveShard(shard);
        lock (gate)
        {
            shards.Remove(shard);
            foreach (var key in rooms.Keys.Where(k => k.Item1 == shard).ToList()) rooms.Remove(key);
        }
    }

    public ValueTask<Placement> PlaceAsync(PlacementRequest request) =>
        node is { } joined ? new ValueTask<Placement>(PlaceInCluster(joined, request)) : local.PlaceAsync(request);

    async Task<Placement> PlaceInCluster(ClusterNode joined, PlacementRequest request)
    {
        var seat = await joined.PlaceAsync(new ShardPoint(request.From.Host, request.From.Port), (byte)request.Mode, request.MaxPlayers);
        if (seat == null) return await local.PlaceAsync(request);
        if (seat.Refusal != null) return Placement.Refused(seat.Refusal);
        return Placement.At(new Seat(seat.Room, seat.MaxPlayers, seat.Seat), new ShardAddress(seat.Shard.Host, seat.Shard.Port));
    }

    public void RoomChanged(in RoomReport report)
    {
        local.RoomChanged(report);
        lock (gate)
        {
            var key = (report.Shard, report.Room);
            if (report.Players == 0) rooms.Remove(key);
            else rooms[key] = report;
            if (report.Seat != 0) seatsTaken.Add(report.Seat);
        }
    }

    /// <summary>What this node tells the cluster's directory each second.</summary>
    NodeReport Report(NodeCard card)
    {
        lock (gate)
        {
            var loads = new RoomLoad[rooms.Count];
            int i = 0;
            foreach (var r in rooms.Values)
                loads[i++] = new RoomLoad(new ShardPoint(r.Shard.Host, r.Shard.Port), r.Room, r.MaxPlayers, r.Players, r.Open);
            var taken = seatsTaken.ToArray();
            seatsTaken.Clear();
            return new NodeReport(card, [.. shards.Select(s => new ShardPoint(s.Host, s.Port))], loads, taken);
        }
    }

    /// <summary>Leaves the cluster; the node's shards stop on their own.</summary>
    public async ValueTask DisposeAsync()
    {
        var leaving = node;
        node = null;
        if (leaving != null) await leaving.DisposeAsync();
    }
}
