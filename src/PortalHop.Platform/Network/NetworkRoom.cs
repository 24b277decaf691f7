using System.Collections;
using PortalHop.Net;

namespace PortalHop.Platform.Network;

/// <summary>
/// The room this client is in: its name, its players in the order they joined and its master client.
/// It reads the transport's room as it is now, so it stays current while the room lasts; reading it
/// allocates nothing once each player has been seen.
/// </summary>
public sealed class NetworkRoom
{
    readonly Dictionary<RoomPlayer, RoomMember> members = new(ReferenceEqualityComparer.Instance);
    readonly MemberList players;

    internal NetworkRoom(RoomState state)
    {
        State = state;
        players = new MemberList(this);
    }

    internal RoomState State { get; }

    public string Name => State.Name;
    public int MaxPlayers => State.MaxPlayers;
    /// <summary>The scene the room's master last loaded for it ("" before the first).</summary>
    public string Level => State.Level;
    /// <summary>In join order.</summary>
    public IReadOnlyList<RoomMember> Players => players;
    public int MasterActorNumber => State.MasterActor;
    public RoomMember? Master => Find(State.MasterActor);

    /// <summary>The player with this actor number, or null when none is in the room.</summary>
    public RoomMember? Find(int actorNumber) => State.Find(actorNumber) is { } p ? Member(p) : null;

    internal RoomMember Member(RoomPlayer player)
    {
        if (!members.TryGetValue(player, out var member)) members.Add(player, member = new RoomMember(player));
        return member;
    }

    /// <summary>A player who left: the room keeps no member for it.</summary>
    internal void Forget(RoomPlayer player) => members.Remove(player);

    sealed class MemberList(NetworkRoom room) : IReadOnlyList<RoomMember>
    {
        public int Count => room.State.Players.Count;
        public RoomMember this[int index] => room.Member(room.State.Players[index]);

        public IEnumerator<RoomMember> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
