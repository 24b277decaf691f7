using System.Diagnostics;

namespace PortalHop.Net;

// The room directory: the one place a relay loop (a shard) asks where a player who wants a room
// goes, and tells how its rooms fill and empty.
//
// A shard asks with PlaceAsync when a player sends JoinRoom. The answer is a seat: a room by name,
// its size, and the shard it lives on. A seat on the asking shard is taken at once; a seat
// elsewhere goes to the player as a signed ticket with the address to reconnect to (RoomTicket).
// Either way the directory holds the place for the seat until the shard reports it taken or the
// ticket's lifetime is over, so the players it sends to one room never overfill it.
//
// The answer may come later and on any thread (a directory of many machines answers over the
// network): the shard never waits for it, it hands the answer to its own thread, which then treats
// the player as if the answer had just arrived. A directory must never block the caller.
//
// Shards report each room's size after every change (RoomChanged): the players in it, whether it
// takes more, and the seat just taken, if any. A room whose shard reports no players is gone.

/// <summary>Where a shard listens, as games are sent to it: <see cref="Host"/> empty means the host
/// the game already reached (the shards of one node share it).</summary>
public readonly record struct ShardAddress(string Host, int Port)
{
    public override string ToString() => Host.Length == 0 ? $"port {Port}" : $"{Host}:{Port}";
}

/// <summary>A player on <paramref name="From"/> asks for a room as JoinRoom does.</summary>
public readonly record struct PlacementRequest(ShardAddress From, JoinMode Mode, int MaxPlayers);

/// <summary>A place held in a room: its name, its size (the size it is opened with if it does not exist
/// yet) and the directory's number for the place, which the shard reports back once it is taken.</summary>
public readonly record struct Seat(string Room, int MaxPlayers, long Id);

/// <summary>The directory's answer: a seat on a shard, or why there is none.</summary>
public readonly record struct Placement(Seat Seat, ShardAddress Shard, string? Refusal)
{
    public bool Placed => Refusal == null;

    public static Placement At(Seat seat, ShardAddress shard) => new(seat, shard, null);
    public static Placement Refused(string message) => new(default, default, message);
}

/// <summary>A room's size as its shard reports it after a change; <paramref name="Players"/> 0: the room closed.
/// <paramref name="Seat"/> is the seat a newcomer just took (0: none).</summary>
public readonly record struct RoomReport(ShardAddress Shard, string Room, int MaxPlayers, int Players, bool Open, long Seat);

/// <summary>The rooms of a node or a cluster, as the shards ask and tell it (see the comment above).</summary>
public interface IRoomDirectory
{
    /// <summary>A shard started and takes rooms.</summary>
    void AddShard(ShardAddress shard);
    /// <summary>A shard stopped: its rooms went with it.</summary>
    void RemoveShard(ShardAddress shard);
    /// <summary>Finds a seat for a player; never blocks, may complete later on any thread.</summary>
    ValueTask<Placement> PlaceAsync(PlacementRequest request);
    /// <summary>A room changed size; called on the room's shard's thread, must not block.</summary>
    void RoomChanged(in RoomReport report);
}

/// <summary>
/// The directory of one process: all its shards' rooms are one pool. A random join fills the oldest
/// room with a free place on any shard (rooms of the asked size only, when a size is asked); a new room
/// goes to the shard with the fewest players and held seats, then the fewest rooms. Answers at once.
/// </summary>
public sealed class LocalRoomDirectory(int maxPlayersPerRoom = Limits.MaxPlayersPerRoom, int maxRoomsPerShard = 2048) : IRoomDirectory
{
    /// <summary>How long a seat is held for a player on its way to it: a ticket's lifetime.</summary>
    public static readonly double HoldSeconds = RoomTicket.Lifetime.TotalSeconds;

    sealed class Room(string name, ShardInfo shard, int maxPlayers)
    {
        public string Name { get; } = name;
        public ShardInfo Shard { get; } = shard;
        public int MaxPlayers { get; } = maxPlayers;
        public int Players;
        public bool Open = true;
        /// <summary>Seats handed out and not yet taken, with when each is let go.</summary>
        public readonly List<(long Seat, double Until)> Held = [];

        public int Free => Open ? MaxPlayers - Players - Held.Count : 0;
    }

    sealed class ShardInfo(ShardAddress address)
    {
        public ShardAddress Address { get; } = address;
        public int Rooms, Load;
    }

    readonly Lock gate = new();
    /// <summary>In the order they were opened: the oldest fills first.</summary>
    readonly List<Room> rooms = [];
    readonly Dictionary<string, Room> byName = [];
    readonly List<ShardInfo> shards = [];
    long nextSeat;
    int roomsOpened;

    static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Rooms open or held for a player on the way, on every shard.</summary>
    public int RoomCount
    {
        get { lock (gate) return rooms.Count; }
    }

    public void AddShard(ShardAddress shard)
    {
        lock (gate)
            if (Find(shard) == null) shards.Add(new ShardInfo(shard));
    }

    public void RemoveShard(ShardAddress shard)
    {
        lock (gate)
        {
            if (Find(shard) is not { } info) return;
            shards.Remove(info);
            foreach (var room in rooms)
                if (room.Shard == info) byName.Remove(room.Name);
            rooms.RemoveAll(r => r.Shard == info);
        }
    }

    public ValueTask<Placement> PlaceAsync(PlacementRequest request)
    {
        lock (gate) return new ValueTask<Placement>(Place(request));
    }

    Placement Place(PlacementRequest request)
    {
        double now = Now;
        LetGoOfExpiredSeats(now);
        Room? room = null;
        if (request.Mode != JoinMode.Create)
        {
            foreach (var candidate in rooms)
            {
                if (candidate.Free <= 0 || (request.MaxPlayers != 0 && candidate.MaxPlayers != request.MaxPlayers)) continue;
                room = candidate;
                break;
            }
            if (room == null && request.Mode == JoinMode.Random) return Placement.Refused("No open room to join.");
        }
        if (room == null)
        {
            ShardInfo? least = null;
            foreach (var s in shards)
                if (s.Rooms < maxRoomsPerShard && (least == null || s.Load < least.Load || (s.Load == least.Load && s.Rooms < least.Rooms))) least = s;
            if (least == null) return Placement.Refused("The server cannot open another room right now.");
            int size = request.MaxPlayers == 0 ? maxPlayersPerRoom : Math.Min(request.MaxPlayers, maxPlayersPerRoom);
            room = new Room($"Room {++roomsOpened}", least, size);
            rooms.Add(room);
            byName[room.Name] = room;
            least.Rooms++;
        }
        long seat = ++nextSeat;
        room.Held.Add((seat, now + HoldSeconds));
        room.Shard.Load++;
        return Placement.At(new Seat(room.Name, room.MaxPlayers, seat), room.Shard.Address);
    }

    public void RoomChanged(in RoomReport report)
    {
        lock (gate)
        {
            if (Find(report.Shard) is not { } shard) return;
            if (!byName.TryGetValue(report.Room, out var room) || room.Shard != shard)
            {
                // A room its shard opened for a ticket whose seat was already let go of.
                if (report.Players == 0) return;
                room = new Room(report.Room, shard, report.MaxPlayers);
                rooms.Add(room);
                byName[room.Name] = room;
                shard.Rooms++;
            }
            int before = room.Players + room.Held.Count;
            long seat = report.Seat;
            if (seat != 0) room.Held.RemoveAll(h => h.Seat == seat);
            room.Players = report.Players;
            room.Open = report.Open;
            shard.Load += room.Players + room.Held.Count - before;
            if (room.Players == 0 && room.Held.Count == 0) Close(room);
        }
    }

    void LetGoOfExpiredSeats(double now)
    {
        for (int i = rooms.Count - 1; i >= 0; i--)
        {
            var room = rooms[i];
            int gone = room.Held.RemoveAll(h => h.Until <= now);
            room.Shard.Load -= gone;
            if (gone > 0 && room.Players == 0 && room.Held.Count == 0) Close(room);
        }
    }

    void Close(Room room)
    {
        rooms.Remove(room);
        byName.Remove(room.Name);
        room.Shard.Rooms--;
    }

    ShardInfo? Find(ShardAddress address)
    {
        foreach (var s in shards)
            if (s.Address == address) return s;
        return null;
    }
}
