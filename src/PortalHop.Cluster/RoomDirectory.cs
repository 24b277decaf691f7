namespace PortalHop.Cluster;

/// <summary>A node as the directory knows it: its id in the cluster (its silo address) and the size of
/// a room its players open when they ask for none.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeCard([property: Id(0)] string Node, [property: Id(1)] int RoomSize);

/// <summary>A relay loop of a node, where games reach it.</summary>
[GenerateSerializer, Immutable]
public readonly record struct ShardPoint([property: Id(0)] string Host, [property: Id(1)] int Port);

/// <summary>One room of a node, as its shard counts it.</summary>
[GenerateSerializer, Immutable]
public readonly record struct RoomLoad(
    [property: Id(0)] ShardPoint Shard, [property: Id(1)] string Room, [property: Id(2)] int MaxPlayers,
    [property: Id(3)] int Players, [property: Id(4)] bool Open);

/// <summary>What a node tells the directory each second: its shards, its rooms, and the seats handed
/// out by the directory that its players took since the last report.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeReport(
    [property: Id(0)] NodeCard Node, [property: Id(1)] ShardPoint[] Shards, [property: Id(2)] RoomLoad[] Rooms, [property: Id(3)] long[] SeatsTaken);

/// <summary>Quick match's answer: a seat (the room's name and size, the directory's number for the seat)
/// on a shard, or why there is none.</summary>
[GenerateSerializer, Immutable]
public sealed record ClusterSeat(
    [property: Id(0)] string Room, [property: Id(1)] int MaxPlayers, [property: Id(2)] long Seat,
    [property: Id(3)] ShardPoint Shard, [property: Id(4)] string? Refusal);

/// <summary>
/// The directory of the cluster's rooms, and quick match over it: one activation holds every room, so
/// two players asking at the same moment through different nodes are put in the same room, not in two
/// new ones.
///
/// What it holds is soft state: every node reports its rooms each second, and a node that has gone
/// silent for <see cref="RoomBook.Silence"/> is taken for gone, with its rooms. So when the activation
/// is lost with its node, the next one is whole again a second later, and a node killed outright gets
/// no more players within seconds.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>Quick match as a join asks it (<paramref name="mode"/> is a JoinMode): a seat in the
    /// oldest room with one free (of <paramref name="maxPlayers"/> places, or of any size for 0), else
    /// in a new room on the least loaded shard of the cluster.</summary>
    Task<ClusterSeat> Place(NodeCard from, ShardPoint shard, byte mode, int maxPlayers);

    /// <summary>A node's shards and rooms as it counts them now; they replace what the directory held for it.</summary>
    Task Report(NodeReport report);

    /// <summary>A node leaving: no more players go to it.</summary>
    Task Forget(string node);
}
