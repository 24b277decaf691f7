using PortalHop.Net;

namespace PortalHop.Platform.Network;

/// <summary>
/// A player of the room this client is in. The same member stands for the same player for as long as
/// the room lasts, so members compare by reference; the nickname is the one the room knows now.
/// </summary>
public sealed class RoomMember
{
    internal RoomMember(RoomPlayer player) => Player = player;

    internal RoomPlayer Player { get; }

    /// <summary>The player's number in the room, from 1, never reused while the room lasts.</summary>
    public int ActorNumber => Player.ActorNumber;
    public string NickName => Player.NickName;
    /// <summary>True for this client's own player.</summary>
    public bool IsLocal => Player.IsLocal;

    public override string ToString() => Player.ToString();
}
