using PortalHop.Net;

namespace PortalHop.Cluster;

/// <summary>
/// What the room directory keeps and how quick match reads it, apart from the grain that holds it (so
/// it is tested on a clock of its own): every room of the cluster, oldest first, with its shard, its
/// count and the seats held in it for players on their way; every shard of every node heard from
/// lately, with its load.
///
/// A random join fills the oldest room with a free place (of the asked size, when one is asked); a new
/// room goes to the shard with the fewest players and held seats, then the fewest rooms, the asking
/// shard (then its node) first among equals so that a player stays where it is when it can. A seat is
/// held until the node reports it taken or a ticket's lifetime has passed, so the players sent to one
/// room never overfill it.
/// </summary>
sealed class RoomBook
{
    /// <summary>A node that has not reported for this long is taken for gone, with its rooms.</summary>
    internal static readonly TimeSpan Silence = TimeSpan.FromSeconds(3);
    /// <summary>How long a seat is held for a player on its way: a ticket's lifetime.</summary>
    internal static readonly TimeSpan Hold = RoomTicket.Lifetime;

    readonly Dictionary<string, NodeEntry> nodes = [];
    /// <summary>In the order they were opened (or first heard of): the oldest fills first.</summary>
    readonly List<RoomEntry> rooms = [];
    readonly HashSet<string> names = [];
    /// <summary>Seat numbers start at random, far from 0: a later activation never hands out a number an
    /// earlier one did, and none is taken for a seat a node's own directory handed out.</summary>
    long nextSeat = Random.Shared.NextInt64(1L << 40, 1L << 52);
    int roomsOpened;

    public ClusterSeat Place(NodeCard from, ShardPoint asking, byte mode, int maxPlayers, DateTimeOffset now)
    {
        Prune(now);
        // The asking node is alive, and its shard takes rooms, even before a fresh activation of the
        // directory has heard its first report.
        var asker = NodeOf(from, now);
        if (!asker.Shards.Exists(s => s.Point == asking)) asker.Shards.Add(new ShardEntry(asking, asker));
        RoomEntry? room = null;
        if (mode != (byte)JoinMode.Create)
        {
            foreach (var candidate in rooms)
            {
                if (candidate.Free(now) <= 0 || (maxPlayers != 0 && candidate.MaxPlayers != maxPlayers)) continue;
                room = candidate;
                break;
            }
            if (room == null && mode == (byte)JoinMode.Random) return Refused("No open room to join.");
        }
        if (room == null)
        {
            var least = asker.Shards.Find(s => s.Point == asking)!;
            foreach (var node in nodes.Values)
                foreach (var shard in node.Shards)
                    if (Better(shard, least, from, asking)) least = shard;
            int size = maxPlayers == 0 ? least.Node.Card.RoomSize : Math.Min(maxPlayers, least.Node.Card.RoomSize);
            string name;
            do name = $"Room {++roomsOpened}";
            while (names.Contains(name));
            room = new RoomEntry(name, least, size);
            rooms.Add(room);
            names.Add(name);
            least.Rooms++;
        }
        long seat = ++nextSeat;
        room.Held.Add((seat, now + Hold));
        room.Shard.Load++;
        return new ClusterSeat(room.Name, room.MaxPlayers, seat, room.Shard.Point, null);
    }

    static bool Better(ShardEntry shard, ShardEntry least, NodeCard from, ShardPoint asking)
    {
        if (shard.Load != least.Load) return shard.Load < least.Load;
        if (shard.Rooms != least.Rooms) return shard.Rooms < least.Rooms;
        if ((shard.Point == asking) != (least.Point == asking)) return shard.Point == asking;
        return shard.Node.Card.Node == from.Node && least.Node.Card.Node != from.Node;
    }

    static ClusterSeat Refused(string why) => new("", 0, 0, default, why);

    NodeEntry NodeOf(NodeCard card, DateTimeOffset now)
    {
        if (!nodes.TryGetValue(card.Node, out var node)) nodes[card.Node] = node = new NodeEntry();
        node.Card = card;
        node.LastSeen = now;
        return node;
    }

    public void Report(NodeReport report, DateTimeOffset now)
    {
        var node = NodeOf(report.Node, now);
        var taken = new HashSet<long>(report.SeatsTaken);
        var reported = new Dictionary<(ShardPoint, string), RoomLoad>(report.Rooms.Length);
        foreach (var load in report.Rooms)
            if (load.Players > 0) reported[(load.Shard, load.Room)] = load;

        // Shards that stopped go with their rooms; the others are counted afresh below.
        var shards = new Dictionary<ShardPoint, ShardEntry>();
        foreach (var point in report.Shards)
            shards[point] = node.Shards.Find(s => s.Point == point) ?? new ShardEntry(point, node);
        node.Shards = [.. shards.Values];
        foreach (var s in node.Shards) s.Load = s.Rooms = 0;

        for (int i = rooms.Count - 1; i >= 0; i--)
        {
            var room = rooms[i];
            if (room.Shard.Node != node) continue;
            room.Held.RemoveAll(h => taken.Contains(h.Seat) || h.Until <= now);
            bool known = reported.Remove((room.Shard.Point, room.Name), out var load);
            if (!shards.ContainsKey(room.Shard.Point) || (!known && room.Held.Count == 0))
            {
                rooms.RemoveAt(i);
                names.Remove(room.Name);
                continue;
            }
            room.Players = known ? load.Players : 0;
            room.Open = !known || load.Open;
            room.Shard.Rooms++;
            room.Shard.Load += room.Players + room.Held.Count;
        }
        // Rooms the node opened by itself (while the directory was out of its reach, or before this
        // activation began) join the end of the line.
        foreach (var load in report.Rooms)
        {
            if (!reported.Remove((load.Shard, load.Room)) || !shards.TryGetValue(load.Shard, out var shard)) continue;
            rooms.Add(new RoomEntry(load.Room, shard, load.MaxPlayers) { Players = load.Players, Open = load.Open });
            names.Add(load.Room);
            shard.Rooms++;
            shard.Load += load.Players;
        }
    }

    public void Forget(string node)
    {
        if (!nodes.Remove(node, out var entry)) return;
        for (int i = rooms.Count - 1; i >= 0; i--)
        {
            if (rooms[i].Shard.Node != entry) continue;
            names.Remove(rooms[i].Name);
            rooms.RemoveAt(i);
        }
    }

    void Prune(DateTimeOffset now)
    {
        List<string>? gone = null;
        foreach (var (id, node) in nodes)
            if (now - node.LastSeen > Silence) (gone ??= []).Add(id);
        if (gone == null) return;
        foreach (var id in gone) Forget(id);
    }

    sealed class NodeEntry
    {
        public NodeCard Card { get; set; } = new("", 0);
        public DateTimeOffset LastSeen { get; set; }
        public List<ShardEntry> Shards { get; set; } = [];
    }

    sealed class ShardEntry(ShardPoint point, NodeEntry node)
    {
        public ShardPoint Point { get; } = point;
        public NodeEntry Node { get; } = node;
        /// <summary>Players in its rooms and seats held there.</summary>
        public int Load { get; set; }
        public int Rooms { get; set; }
    }

    sealed class RoomEntry(string name, ShardEntry shard, int maxPlayers)
    {
        public string Name { get; } = name;
        public ShardEntry Shard { get; } = shard;
        public int MaxPlayers { get; } = maxPlayers;
        /// <summary>Players in it when its node last reported.</summary>
        public int Players { get; set; }
        /// <summary>It takes more players (its shard may close a room to newcomers before it is full).</summary>
        public bool Open { get; set; } = true;
        /// <summary>Seats handed out and not yet reported taken, with when each is let go of.</summary>
        public List<(long Seat, DateTimeOffset Until)> Held { get; } = [];

        public int Free(DateTimeOffset now)
        {
            // Seats are held in the order they were handed out, so the first is the first to expire:
            // quick match walks every room, and most have nothing to let go of.
            if (Held.Count > 0 && Held[0].Until <= now)
            {
                int gone = 0;
                while (gone < Held.Count && Held[gone].Until <= now) gone++;
                Held.RemoveRange(0, gone);
                Shard.Load -= gone;
            }
            return Open ? MaxPlayers - Players - Held.Count : 0;
        }
    }
}
