namespace PortalHop.Cluster;

/// <summary>A node as the directory knows it: its id in the cluster, the address games are sent to, and
/// the size of a room its players open when they ask for none.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeCard([property: Id(0)] string Node, [property: Id(1)] string Address, [property: Id(2)] int RoomSize);

/// <summary>One room of a node, as the node counts it.</summary>
[GenerateSerializer, Immutable]
public readonly record struct RoomLoad([property: Id(0)] long Room, [property: Id(1)] int Players, [property: Id(2)] int Size);

/// <summary>Where quick match put a player: a room, the node it lives on and that node's address for games.</summary>
[GenerateSerializer, Immutable]
public sealed record Placement([property: Id(0)] long Room, [property: Id(1)] string Node, [property: Id(2)] string Address, [property: Id(3)] int Size);

/// <summary>
/// The directory of the cluster's rooms, and quick match over it: one activation holds every room, so
/// two players asking at the same moment through different nodes are put in the same room, not in two
/// new ones.
///
/// What it holds is soft state: every node reports its rooms each second, and a node that has gone
/// silent for <see cref="RoomBook.Silence"/> is taken for gone, with its rooms. So when the
/// activation is lost with its node, the next one is whole again a second later, and a node killed
/// outright stops getting players within seconds.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>Quick match: a place in the oldest room with one free (of <paramref name="maxPlayers"/>
    /// places, or of any size for 0), else in a new room on the least loaded node, the asking one when
    /// it is no busier than the others.</summary>
    Task<Placement> Place(NodeCard from, int maxPlayers);

    /// <summary>A node's rooms as it counts them now; they replace what the directory held for it.</summary>
    Task Report(NodeCard node, RoomLoad[] rooms);

    /// <summary>A node leaving: no more players go to it.</summary>
    Task Forget(string node);
}
