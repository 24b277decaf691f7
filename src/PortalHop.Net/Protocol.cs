using LiteNetLib;

namespace PortalHop.Net;

// The online protocol: what a client and the room server say to each other over LiteNetLib.
//
// Transport. UDP through LiteNetLib: everything but state streams goes reliable ordered on channel 0;
// state streams go unreliable, with the transport's smallest header, and their tick puts them in
// order: a receiver drops a stream tick older than the last it took from that sender, so a late or
// doubled packet never undoes a newer one. Every message is one LiteNetLib packet whose first byte
// is its MessageKind; the packets one side sends a peer in one transport update travel merged in
// one datagram.
//
// Encoding (PacketWriter / PacketReader). Counts, ids and lengths are unsigned LEB128 varints of at
// most 5 bytes; call arguments of type int are zigzag varints; floats are 4 bytes little-endian and
// must be finite; strings are a varint byte length then UTF-8 that must be valid. Every length and
// count has a bound below (Limits); a message that breaks one, ends early or carries bytes after its
// end is refused whole. Nothing a peer sends can raise an exception: reading answers false instead.
//
// Handshake. The connection request carries the magic "PHop", the protocol version and the
// nickname, and from a client sent on to its room's server, the ticket (a varint length then its
// bytes, RoomTicket). A server that speaks another version refuses the connection with a readable
// message, which the client reports as its disconnect reason; both sides log it. An accepted client
// gets Welcome and is then "connected to the master server"; one that brought a good ticket gets
// Joined for the ticket's room right after, and its listener hears only the join.
//
// Shards. A node serves rooms on several servers (shards), each on its own port, and places players
// through one directory (RoomDirectory). A JoinRoom whose seat is on another shard is answered by a
// disconnect whose data is a redirect (Redirect): RedirectMagic, host (empty: the host the client
// reached), port, ticket. Only a client waiting for its join follows it, at most RoomClient.MaxHops
// times in a row; otherwise it is a disconnect like any other.
//
// Players and rooms. The server numbers the players of a room 1, 2, 3… in join order (actor
// numbers, never reused in a room). The master client is the earliest joined player still in the
// room; when it leaves, the next one becomes master and everyone hears MasterChanged. A master that
// keeps a waiting room waiting is passed over the same way (RoomRules). A random join
// fills the oldest room that has a free place; a created room is named by the server.
//
// Network views. A view id below ViewIds.PerActor belongs to a view placed with the scene and is
// owned by the master client. A network clone's views take consecutive ids from
// actor × ViewIds.PerActor + n, so the server can tell the owner from the id. Only the owner may
// stream a view or remove a clone. A call is relayed only as its rule allows (CallRules: who may
// make it, on which kind of view, its arguments' bounds and pace), and a call to a clone view that
// does not exist is dropped.
//
// Scenes. The master's level load sets the room's level and is sent to everyone; others follow it.
// The server keeps the room's clones with the scene they were spawned in and sends those of the
// room's level to a late joiner, after Joined. A level load ends the clones of other scenes (a
// reload of the same scene ends them all).
//
// Kept calls. A call with the target OthersAndLateJoiners goes to the others as Others does, and
// the server also keeps it with the clone whose view it calls, so that a late joiner hears it right
// after that clone's Spawned (a racer's name, said once when it starts). Only a clone's owner may
// make one; a later kept call of the same method on the same view takes the earlier one's place, a
// player keeps at most Limits.MaxKeptCallsPerPlayer, and they end with their clone.
//
// Trust. Every client has a sending budget (FloodGate): past it messages are dropped, and a client
// that keeps flooding is disconnected. Nicknames are cleaned by the server (Nickname). Level loads
// name online scenes only and come at most every few seconds; stream ticks that are not newer than
// the last relayed from their sender are dropped (RoomRules).
//
// Client → server (channel 0 unless marked):
//   SetNickname     nickname:string
//   JoinRoom        mode:byte (JoinMode), maxPlayers:varint (0: the server's limit)
//   LeaveRoom       —
//   LoadLevel       scene:string                                   (master only)
//   Spawn           viewId, viewCount:byte, scene:string, template:string, position:vec2, rotation:f32
//   Despawn         viewId                                         (owner only)
//   Call            target:byte (CallTarget), viewId, scene:u16, method:string, argCount (≤ 8), args…
//                   (OthersAndLateJoiners: the owner's clone views only)
//   Stream (unrel.) tick:u16, scene:u16, count (≤ 16), { viewKey, length (≤ 128), bytes } × count
//
// Server → client (channel 0 unless marked):
//   Welcome         nickname:string (as the server keeps it)
//   Joined          room:string, maxPlayers, you:actor, master:actor, level:string, levelEpoch,
//                   count, { actor, nickname:string } × count      (join order)
//   JoinFailed      mode:byte, message:string
//   Left            —                                              (answer to LeaveRoom)
//   PlayerEntered   actor, nickname:string
//   PlayerLeft      actor                                          (its clones end on every client)
//   MasterChanged   actor
//   NicknameChanged actor, nickname:string
//   LevelLoaded     scene:string, levelEpoch
//   Spawned         owner:actor, viewId, viewCount:byte, scene:string, template:string, position, rotation
//   Despawned       viewId
//   CallRelayed     sender:actor, viewId, scene:u16, method:string, argCount, args…
//   StreamRelayed   sender:actor, tick:u16, scene:u16, count, { viewKey, length, bytes } × count  (unreliable;
//                   only the entries the sender owns)
//
// An argument is a kind byte (NetArgKind) then its value: int (zigzag varint), string, vec2 (two
// f32). Call target "all" runs on the sender at once and reaches the others through the server
// (Others); "all via server" is relayed to every player of the room, the sender included, in the
// order the server handles calls.
//
// A stream entry names its view by a key relative to the sender (ViewIds.StreamKey): a scene view
// by its id doubled, one of the sender's own clone views by its place in the sender's range doubled
// plus one. A race's views take one byte so, and no entry can name another player's clone.
//
// Calls and streams carry the sender's scene tag (SceneTag of its active scene's name): scene views
// of different scenes share ids, so a receiver lets go of what was sent in a scene it is not in.
// A server that cuts a client off (flooding, shutting down) or refuses it sends the reason as a
// string with the disconnect.
//
// Unconnected (discovery, on the server's port): the client broadcasts DiscoveryMagic on the LAN and
// sends it to this machine; a server answers DiscoveryAnswer then its protocol version (varint).

public enum MessageKind : byte
{
    // Client → server
    SetNickname = 1,
    JoinRoom = 2,
    LeaveRoom = 3,
    LoadLevel = 4,
    Spawn = 5,
    Despawn = 6,
    Call = 7,
    Stream = 8,

    // Server → client
    Welcome = 20,
    Joined = 21,
    JoinFailed = 22,
    Left = 23,
    PlayerEntered = 24,
    PlayerLeft = 25,
    MasterChanged = 26,
    NicknameChanged = 27,
    LevelLoaded = 28,
    Spawned = 29,
    Despawned = 30,
    CallRelayed = 31,
    StreamRelayed = 32,
}

public enum JoinMode : byte { Random = 0, Create = 1, RandomOrCreate = 2 }

public enum CallTarget : byte
{
    /// <summary>Every other player of the room (the sender ran the call itself).</summary>
    Others = 0,
    /// <summary>Every player of the room, the sender included, in the server's order.</summary>
    AllViaServer = 1,
    /// <summary>As <see cref="Others"/>, and kept by the server for each player who joins the room
    /// later, for as long as the clone of the view lasts; only on the sender's own clones.</summary>
    OthersAndLateJoiners = 2,
}

public static class Protocol
{
    public const int Version = 4;
    public const int DefaultPort = 7777;

    /// <summary>"PHop", the first bytes of a connection request.</summary>
    public const uint Magic = 0x706F4850;
    public const uint DiscoveryMagic = 0x3F504850;
    public const uint DiscoveryAnswer = 0x21504850;
    /// <summary>How a farewell that sends the game to another server begins; no reason string can begin so.</summary>
    public const uint RedirectMagic = 0x725044FF;

    /// <summary>A scene's 16-bit tag (FNV-1a of its name), the same in every process.</summary>
    public static ushort SceneTag(string sceneName)
    {
        uint hash = 2166136261;
        foreach (char c in sceneName) hash = (hash ^ c) * 16777619;
        return (ushort)(hash ^ (hash >> 16));
    }

    public const byte ReliableChannel = 0;
    public const int ChannelCount = 1;
    /// <summary>How state streams travel; everything else is reliable ordered.</summary>
    public const DeliveryMethod StreamDelivery = DeliveryMethod.Unreliable;
}

/// <summary>The bounds of every length and count a message may carry.</summary>
public static class Limits
{
    /// <summary>A reliable message from a client.</summary>
    public const int MaxClientMessageBytes = 1000;
    /// <summary>A reliable message from the server (a room's player list is the largest).</summary>
    public const int MaxServerMessageBytes = 2048;
    /// <summary>A stream packet is never fragmented, so it stays under the smallest UDP payload
    /// LiteNetLib uses; the server's copy adds the sender's actor number.</summary>
    public const int MaxClientStreamBytes = 470;
    public const int MaxServerStreamBytes = 480;
    public const int MaxStreamEntryBytes = 128;
    public const int MaxStreamEntries = 16;

    /// <summary>Names: scenes, templates, remote calls, rooms.</summary>
    public const int MaxNameBytes = 64;
    /// <summary>A nickname as a client may send it; the server keeps at most <see cref="NicknameChars"/> characters.</summary>
    public const int MaxNicknameBytes = 96;
    public const int NicknameChars = 24;
    public const int MaxStringArgBytes = 256;
    public const int MaxCallArgs = 8;

    /// <summary>The calls the server keeps for late joiners, over all of one player's clones: a game
    /// keeps one, its racer's name; the call rules let no other call be kept.</summary>
    public const int MaxKeptCallsPerPlayer = 2;

    public const int MaxViewsPerClone = 8;
    public const int MaxClonesPerPlayer = 64;
    /// <summary>The most players a room may hold, whatever a client asks for.</summary>
    public const int MaxPlayersPerRoom = 16;
}

/// <summary>How view ids tell their owner: a clone's ids are actor × <see cref="PerActor"/> + n.</summary>
public static class ViewIds
{
    public const int PerActor = 4096;
    /// <summary>The highest actor number whose view ids still fit a 32-bit integer.</summary>
    public const int MaxActor = int.MaxValue / PerActor - 1;

    public static bool IsSceneView(int viewId) => viewId is > 0 and < PerActor;
    public static int OwnerOf(int viewId) => viewId / PerActor;

    /// <summary>The largest key a stream entry may carry.</summary>
    public const int MaxStreamKey = 2 * PerActor - 1;

    /// <summary>How <paramref name="sender"/>'s stream names a view; -1 for a view it cannot stream (another player's clone).</summary>
    public static int StreamKey(int viewId, int sender)
    {
        if (IsSceneView(viewId)) return viewId << 1;
        int place = viewId - sender * PerActor;
        return place is > 0 and < PerActor ? (place << 1) | 1 : -1;
    }

    /// <summary>The view a key from <paramref name="sender"/>'s stream names.</summary>
    public static int FromStreamKey(int key, int sender) => (key & 1) == 0 ? key >> 1 : sender * PerActor + (key >> 1);
}
