namespace PortalHop.Cluster;

/// <summary>
/// What the room directory keeps and how quick match reads it, apart from the grain that holds it (so
/// it can be read and tested with a clock of its own): every known room, oldest first, with its node
/// and count, and every node heard from lately.
/// </summary>
sealed class RoomBook
{
    /// <summary>A node that has not reported for this long is taken for gone, with its rooms.</summary>
    internal static readonly TimeSpan Silence = TimeSpan.FromSeconds(3);
    /// <summary>A place handed out is counted in its room this long, until the node's own count has it.</summary>
    internal static readonly TimeSpan Arriving = TimeSpan.FromSeconds(2);

    readonly Dictionary<string, NodeEntry> nodes = [];
    /// <summary>Every known room, oldest first: quick match fills the oldest with a free place.</summary>
    readonly List<RoomEntry> rooms = [];

    public Placement Place(NodeCard from, int maxPlayers, DateTimeOffset now)
    {
        Prune(now);
        Touch(from, now);
        RoomEntry? room = null;
        foreach (var candidate in rooms)
        {
            if (candidate.Free(now) <= 0 || (maxPlayers != 0 && candidate.Size != maxPlayers)) continue;
            room = candidate;
            break;
        }
        if (room == null)
        {
            NodeEntry? least = null;
            foreach (var node in nodes.Values)
                if (least == null || node.Players < least.Players || (node.Players == least.Players && node.Card.Node == from.Node)) least = node;
            var host = least!;
            int size = maxPlayers == 0 ? host.Card.RoomSize : Math.Min(maxPlayers, host.Card.RoomSize);
            room = new RoomEntry(NewRoomKey(), host, size);
            rooms.Add(room);
        }
        room.Arrivals.Add(now);
        room.Node.Players++;
        return new Placement(room.Key, room.Node.Card.Node, room.Node.Card.Address, room.Size);
    }

    public void Report(NodeCard card, RoomLoad[] loads, DateTimeOffset now)
    {
        var node = Touch(card, now);
        var reported = new Dictionary<long, RoomLoad>(loads.Length);
        foreach (var load in loads) reported[load.Room] = load;
        int players = 0;
        for (int i = rooms.Count - 1; i >= 0; i--)
        {
            var room = rooms[i];
            if (room.Node != node) continue;
            room.Arrivals.RemoveAll(at => now - at > Arriving);
            if (reported.Remove(room.Key, out var load)) room.Players = load.Players;
            else if (room.Arrivals.Count == 0) rooms.RemoveAt(i);
            else room.Players = 0;
            players += room.Players + room.Arrivals.Count;
        }
        // Rooms the node opened by itself (while the directory was out of its reach, or before this
        // activation began) join the end of the line.
        foreach (var load in loads)
        {
            if (!reported.ContainsKey(load.Room)) continue;
            rooms.Add(new RoomEntry(load.Room, node, load.Size) { Players = load.Players });
            players += load.Players;
        }
        node.Players = players;
    }

    public void Forget(string node)
    {
        if (nodes.Remove(node, out var entry)) rooms.RemoveAll(r => r.Node == entry);
    }

    NodeEntry Touch(NodeCard card, DateTimeOffset now)
    {
        if (!nodes.TryGetValue(card.Node, out var node)) nodes[card.Node] = node = new NodeEntry(card);
        node.Card = card;
        node.LastSeen = now;
        return node;
    }

    void Prune(DateTimeOffset now)
    {
        List<string>? gone = null;
        foreach (var (id, node) in nodes)
            if (now - node.LastSeen > Silence) (gone ??= []).Add(id);
        if (gone == null) return;
        foreach (var id in gone) Forget(id);
    }

    /// <summary>Rooms are named by a random 63-bit key, so neither a node opening rooms by itself nor a
    /// later activation of this grain ever hands out a key already in use.</summary>
    internal static long NewRoomKey() => Random.Shared.NextInt64(1, long.MaxValue);

    sealed class NodeEntry(NodeCard card)
    {
        public NodeCard Card { get; set; } = card;
        public DateTimeOffset LastSeen { get; set; }
        /// <summary>Players in its rooms, those on their way there included.</summary>
        public int Players { get; set; }
    }

    sealed class RoomEntry(long key, NodeEntry node, int size)
    {
        public long Key { get; } = key;
        public NodeEntry Node { get; } = node;
        public int Size { get; } = size;
        /// <summary>Players in it when its node last reported.</summary>
        public int Players { get; set; }
        /// <summary>When each place handed out since was handed out: counted until the node's count has it.</summary>
        public List<DateTimeOffset> Arrivals { get; } = [];

        public int Free(DateTimeOffset now)
        {
            Arrivals.RemoveAll(at => now - at > Arriving);
            return Size - Players - Arrivals.Count;
        }
    }
}
