using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;

namespace PortalHop.Net;

public enum DisconnectCause
{
    /// <summary>
    /// Fills the cause of queued data messages; the listener is given one of the other values.
    /// </summary>
    None,
    /// <summary>No server answered at the address.</summary>
    ServerUnreachable,
    /// <summary>The server stopped answering (it stopped, or the network dropped).</summary>
    ConnectionLost,
    /// <summary>The server closed the connection and said why (shutting down, flooding).</summary>
    ServerClosed,
    /// <summary>The server refused the connection (another protocol version, full).</summary>
    Refused,
    /// <summary>This client disconnected.</summary>
    Local,
}

/// <summary>
/// Connecting lasts until the server's first Welcome has been dispatched by Poll, not merely until
/// the transport is connected. Until then Send drops what it is given.
/// </summary>
public enum ClientState { Disconnected, Connecting, Connected }

/// <summary>A player of the room as this client knows it.</summary>
public sealed class RoomPlayer(int actorNumber, string nickName, bool isLocal)
{
    public int ActorNumber { get; } = actorNumber;
    public string NickName { get; internal set; } = nickName;
    public bool IsLocal { get; } = isLocal;
    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room this client is in.</summary>
public sealed class RoomState(string name, int maxPlayers)
{
    readonly List<RoomPlayer> players = [];

    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    /// <summary>In join order.</summary>
    public IReadOnlyList<RoomPlayer> Players => players;
    /// <summary>
    /// Names a player by actor number, so it can briefly point at someone no longer listed. When
    /// player 1 of 1, 2, 3 leaves as master, the server sends PlayerLeft for 1 and then
    /// MasterChanged to 2; between the two, Master is null.
    /// </summary>
    public int MasterActor { get; internal set; }
    public RoomPlayer? Master => Find(MasterActor);
    public string Level { get; internal set; } = "";
    /// <summary>
    /// The server raises this with each level load, so a reload of the same scene is told apart
    /// from the load before it by its number alone.
    /// </summary>
    public int LevelEpoch { get; internal set; }

    public RoomPlayer? Find(int actor)
    {
        // A linear search, which suits a list bounded by the room size. Null is a normal result:
        // messages can name a player who has already left.
        foreach (var p in players) if (p.ActorNumber == actor) return p;
        return null;
    }

    internal void Add(RoomPlayer p) => players.Add(p);
    internal void Remove(RoomPlayer p) => players.Remove(p);
}

/// <summary>
/// A clone owns a run of consecutive view ids starting at ViewId: with ViewId 1001 and ViewCount 3
/// it has 1001, 1002 and 1003. The server refuses a spawn whose run overlaps another clone of the
/// same owner.
/// </summary>
public readonly record struct SpawnInfo(int Owner, int ViewId, int ViewCount, string Scene, string Template, Vector2 Position, float Rotation);

/// <summary>What a <see cref="RoomClient"/> reports, one message at a time, from <see cref="RoomClient.Poll"/>.</summary>
public interface IRoomClientListener
{
    /// <summary>Asked before each message: while true, the rest wait for a later poll (a scene is loading).</summary>
    bool HoldMessages { get; }
    void OnConnected();
    /// <summary>
    /// Also reports a Connect that failed at once; that too is queued and comes from a later Poll,
    /// not from inside Connect.
    /// </summary>
    void OnDisconnected(DisconnectCause cause, string message);
    void OnJoinedRoom();
    void OnJoinFailed(JoinMode mode, string message);
    void OnLeftRoom();
    void OnPlayerEntered(RoomPlayer player);
    /// <summary>The player is already out of the room's list; its clones are to be removed.</summary>
    void OnPlayerLeft(RoomPlayer player);
    void OnMasterChanged(RoomPlayer master);
    void OnNicknameChanged(RoomPlayer player);
    /// <summary>
    /// Comes to everyone in the room, including the master client that asked for the level.
    /// </summary>
    void OnLevelLoaded(string scene, int epoch);
    /// <summary>
    /// The server sends a spawn to the others in the room but not to the spawner, so a client gets
    /// no such report for its own clones.
    /// </summary>
    void OnSpawned(in SpawnInfo spawn);
    void OnDespawned(int viewId);
    /// <summary>A remote call; <paramref name="scene"/> is the tag of the scene the sender made it in.</summary>
    void OnCall(RoomPlayer? sender, int viewId, ushort scene, string method, ReadOnlySpan<NetArg> args);
    /// <summary>One view's values of a stream tick, newest tick of that sender only.</summary>
    void OnStream(RoomPlayer sender, ushort scene, int viewId, ReadOnlySpan<byte> values);
}

/// <summary>
/// The protocol's client side: one connection to a room server, the room as the server tells it, and
/// the sending operations. Messages are kept in arrival order and handed to the listener on
/// <see cref="Poll"/>, on the caller's thread; a malformed one is dropped with a warning.
/// </summary>
public sealed class RoomClient : INetEventListener, IDisposable
{
    readonly IRoomClientListener listener;
    readonly NetManager net;
    readonly Queue<Inbound> inbox = new();
    readonly Stack<byte[]> pool = new();
    readonly byte[] outBuffer = new byte[Limits.MaxServerMessageBytes];
    readonly NetArg[] args = new NetArg[Limits.MaxCallArgs];
    readonly Dictionary<int, ushort> lastTicks = [];
    NetPeer? peer;
    string host = "";
    /// <summary>Sent to another server for the room: its welcome is not news to the listener.</summary>
    bool following;
    /// <summary>A join was asked for and not yet answered; only then may the server send this client elsewhere.</summary>
    bool joinAsked;
    int hops;
    int streamCountAt, streamEntries, streamLength;
    ushort streamTick;
    bool sentSinceFlush;

    public RoomClient(IRoomClientListener listener)
    {
        this.listener = listener;
        // Six attempts half a second apart let an unanswered Connect fail after roughly three
        // seconds; an established connection is given five seconds of silence.
        net = new NetManager(this)
        {
            ChannelsCount = Protocol.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            MaxConnectAttempts = 6,
            ReconnectDelay = 500,
        };
        // Enough buffers for a busy frame, so a steady game never allocates one.
        for (int i = 0; i < 16; i++) pool.Push(new byte[Limits.MaxServerMessageBytes]);
    }

    /// <summary>The version sent in the handshake; tests change it to see a mismatch refused.</summary>
    internal int ProtocolVersion { get; init; } = Protocol.Version;

    /// <summary>Warnings about messages that were dropped; null drops them quietly.</summary>
    public Action<string>? Warn { get; init; }

    public ClientState State { get; private set; }
    public bool IsConnected => State == ClientState.Connected;
    /// <summary>The local player's nickname, as the server keeps it once it has answered.</summary>
    public string Nickname { get; private set; } = "";
    /// <summary>
    /// Set once a whole Joined message has been checked, and cleared when Left or a disconnect is
    /// dispatched. It therefore lags behind JoinRoom and LeaveRoom by the server's answer.
    /// </summary>
    public RoomState? Room { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public bool InRoom => Room != null;
    public bool IsMasterClient => Room != null && LocalPlayer != null && Room.MasterActor == LocalPlayer.ActorNumber;
    /// <summary>The two-way delay to the server in milliseconds.</summary>
    public int Ping => peer?.RoundTripTime ?? 0;
    /// <summary>Where the client is connected or connecting ("host:port").</summary>
    public string Server { get; private set; } = "";

    // ---------------------------------------------------------------- connection

    /// <summary>The most servers in a row that may send this client on for one join.</summary>
    public const int MaxHops = 4;

    public void Connect(string host, int port, string nickname)
    {
        if (State != ClientState.Disconnected) return;
        if (!net.IsRunning) net.Start();
        Nickname = nickname;
        following = joinAsked = false;
        hops = 0;
        Open(host, port, default);
    }

    void Open(string host, int port, ReadOnlySpan<byte> ticket)
    {
        this.host = host;
        Server = $"{host}:{port}";
        var w = new PacketWriter(outBuffer);
        w.UInt32(Protocol.Magic);
        w.VarUInt((uint)ProtocolVersion);
        w.String(Clip(Nickname, Limits.MaxNicknameBytes));
        if (!ticket.IsEmpty)
        {
            w.Count(ticket.Length);
            w.Raw(ticket);
        }
        State = ClientState.Connecting;
        IPEndPoint? endPoint = Resolve(host, port);
        peer = endPoint != null ? net.Connect(endPoint, w.Written) : null;
        if (peer == null)
        {
            State = ClientState.Disconnected;
            Enqueue(default, DisconnectCause.ServerUnreachable, $"No server found at {Server}.");
        }
    }

    /// <summary>
    /// The server placed this client in a room on another server and said where, with a ticket: it
    /// connects there at once and joins with the ticket. To the listener the client stays connected
    /// (it is only <see cref="ClientState.Connecting"/> meanwhile) and next hears the join; if the
    /// other server cannot be reached or refuses, it hears the disconnect as from any lost server.
    /// </summary>
    bool TryFollow(ReadOnlySpan<byte> farewell)
    {
        if (!joinAsked || hops >= MaxHops || !Redirect.TryRead(farewell, out var to, out var ticket)) return false;
        hops++;
        following = true;
        Open(to.Host.Length == 0 ? host : to.Host, to.Port, ticket);
        return true;
    }

    static IPEndPoint? Resolve(string host, int port)
    {
        // A literal address needs no lookup. For a name, the lookup below blocks the caller until
        // it answers.
        if (IPAddress.TryParse(host, out var address)) return new IPEndPoint(address, port);
        try
        {
            var found = Dns.GetHostAddresses(host);
            // The first IPv4 address wins even when an IPv6 one is listed before it; without any
            // IPv4 address the first result is used, and an empty result counts as not found.
            foreach (var a in found) if (a.AddressFamily == AddressFamily.InterNetwork) return new IPEndPoint(a, port);
            return found.Length > 0 ? new IPEndPoint(found[0], port) : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>A nickname longer than the protocol allows is cut before it is sent (the server trims it further).</summary>
    static string Clip(string text, int maxBytes)
    {
        while (System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes) text = text[..(text.Length - 1)];
        return text;
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        // Only starts the disconnect. State and Room keep their values until the transport's
        // notice has gone through the queue and Poll hands it on with the cause Local.
        peer?.Disconnect();
    }

    public void Dispose()
    {
        net.Stop();
        State = ClientState.Disconnected;
    }

    // ---------------------------------------------------------------- sending

    public void SetNickname(string nickname)
    {
        Nickname = nickname;
        // Offline, the name is only remembered here, and Connect replaces it with its own
        // argument. Online, the server answers with a Welcome carrying the name it kept.
        if (!IsConnected) return;
        var w = Begin(MessageKind.SetNickname);
        w.String(Clip(nickname, Limits.MaxNicknameBytes));
        Send(w);
    }

    public void JoinRoom(JoinMode mode, int maxPlayers = 0)
    {
        if (!IsConnected) return;
        var w = Begin(MessageKind.JoinRoom);
        w.Byte((byte)mode);
        w.Count(Math.Clamp(maxPlayers, 0, Limits.MaxPlayersPerRoom));
        Send(w);
        joinAsked = true;
        hops = 0;
    }

    public void LeaveRoom()
    {
        // Room is left in place here; the server's Left message clears it, so InRoom stays true
        // until then.
        if (Room != null) Send(Begin(MessageKind.LeaveRoom));
    }

    public void LoadLevel(string scene)
    {
        // The server accepts this from the room's master client alone and sends others no answer.
        // Room.Level changes when LevelLoaded comes back.
        var w = Begin(MessageKind.LoadLevel);
        w.String(scene);
        Send(w);
    }

    public void Spawn(int viewId, int viewCount, string scene, string template, Vector2 position, float rotation)
    {
        // The ids must lie in this player's own range and viewCount between 1 and
        // Limits.MaxViewsPerClone. The server drops a spawn that breaks this without telling the
        // sender.
        var w = Begin(MessageKind.Spawn);
        w.Count(viewId);
        w.Byte((byte)viewCount);
        w.String(scene);
        w.String(template);
        w.Vector(position);
        w.Float(rotation);
        Send(w);
    }

    public void Despawn(int viewId)
    {
        var w = Begin(MessageKind.Despawn);
        w.Count(viewId);
        Send(w);
    }

    /// <summary>Sends a remote call; false when it is too large to send or the client is in no room.</summary>
    public bool Call(int viewId, CallTarget target, ushort scene, string method, ReadOnlySpan<NetArg> arguments)
    {
        if (Room == null || arguments.Length > Limits.MaxCallArgs) return false;
        var w = Begin(MessageKind.Call);
        w.Byte((byte)target);
        // From the view id to the last argument the server copies these bytes unchanged into the
        // relayed message, so this order must match what CallRelayed reads after the actor number.
        w.Count(viewId);
        w.UInt16(scene);
        w.String(method);
        w.Count(arguments.Length);
        foreach (ref readonly var a in arguments) w.Arg(a);
        // The buffer is sized for server messages, so a call can fit in it and still exceed what
        // the server takes from a client; the length is checked separately.
        if (!w.Ok || w.Length > Limits.MaxClientMessageBytes) return false;
        Send(w);
        return true;
    }

    /// <summary>Starts this tick's stream packet; add each view's values, then <see cref="SendStream"/>.</summary>
    public void BeginStream(ushort scene)
    {
        var w = Begin(MessageKind.Stream);
        // Advances even if the packet ends up empty and unsent. Receivers compare ticks for order
        // only, so gaps do no harm.
        w.UInt16(++streamTick);
        w.UInt16(scene);
        streamCountAt = w.Length;
        // Holds the place of the entry count, which SendStream fills in once it is known.
        w.Byte(0);
        streamLength = w.Length;
        streamEntries = 0;
    }

    /// <summary>Adds one view's values to the stream packet; false when the packet is full, or the view is
    /// another player's clone (which only its owner streams).</summary>
    public bool AddStream(int viewId, ReadOnlySpan<byte> values)
    {
        // The key is negative for a view this player may not stream. FromStreamKey turns it back
        // into a view id on the other side, using the sender's actor number.
        int key = ViewIds.StreamKey(viewId, LocalPlayer?.ActorNumber ?? 0);
        if (key < 0 || values.Length > Limits.MaxStreamEntryBytes || streamEntries >= Limits.MaxStreamEntries) return false;
        // Writes behind the entries already accepted. If this one does not fit, streamLength stays
        // as it was, so its partial bytes are never sent and the next attempt overwrites them.
        var w = new PacketWriter(outBuffer.AsSpan(streamLength, Limits.MaxClientStreamBytes - streamLength));
        w.Count(key);
        w.Count(values.Length);
        w.Raw(values);
        if (!w.Ok) return false;
        streamLength += w.Length;
        streamEntries++;
        return true;
    }

    public void SendStream()
    {
        // With no entries nothing goes out, so a tick in which no view was added costs no packet.
        if (streamEntries == 0 || peer == null || !IsConnected) return;
        outBuffer[streamCountAt] = (byte)streamEntries;
        peer.Send(outBuffer, 0, streamLength, Protocol.ReliableChannel, Protocol.StreamDelivery);
        sentSinceFlush = true;
    }

    /// <summary>Sends what this frame queued without waiting for the transport's next update.</summary>
    public void Flush()
    {
        // Skips waking the transport in frames that sent nothing.
        if (!sentSinceFlush) return;
        sentSinceFlush = false;
        net.TriggerUpdate();
    }

    PacketWriter Begin(MessageKind kind)
    {
        // Starts at the front of the shared buffer, so the previous message must already have been
        // passed to Send.
        var w = new PacketWriter(outBuffer);
        w.Kind(kind);
        return w;
    }

    void Send(PacketWriter w)
    {
        // Drops the message silently when there is no finished connection or when writing overran
        // the buffer; callers are not told.
        if (peer == null || !IsConnected || !w.Ok) return;
        peer.Send(w.Written, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        sentSinceFlush = true;
    }

    // ---------------------------------------------------------------- receiving

    readonly record struct Inbound(byte[]? Data, int Length, DisconnectCause Cause, string? Message);

    /// <summary>Takes in what arrived and hands it to the listener in order, until it holds.</summary>
    public void Poll()
    {
        // Runs the transport's callbacks on this thread. They fill the inbox even while the
        // listener holds messages, so nothing is handled early or out of order.
        net.PollEvents();
        while (inbox.Count > 0 && !listener.HoldMessages)
        {
            var m = inbox.Dequeue();
            if (m.Data == null)
            {
                Disconnected(m.Cause, m.Message ?? "");
                continue;
            }
            try
            {
                if (!Dispatch(m.Data.AsSpan(0, m.Length)))
                    Warn?.Invoke($"A message from the server was malformed and was dropped ({m.Length} bytes, kind {m.Data[0]}).");
            }
            finally
            {
                // Returns the buffer even if the listener throws. The exception still leaves Poll,
                // with this message gone and the later ones waiting.
                pool.Push(m.Data);
            }
        }
    }

    void Enqueue(ReadOnlySpan<byte> data, DisconnectCause cause, string? message)
    {
        // A message text marks a disconnect notice, and data is then ignored; with null the call
        // is for received data.
        if (message != null)
        {
            inbox.Enqueue(new Inbound(null, 0, cause, message));
            return;
        }
        // Dropped without a warning. Keeping empty data out also lets Poll read the first byte for
        // its own warning.
        if (data.Length > Limits.MaxServerMessageBytes || data.IsEmpty) return;
        var buffer = pool.Count > 0 ? pool.Pop() : new byte[Limits.MaxServerMessageBytes];
        // The transport recycles its reader after the callback, so the bytes must be copied to
        // outlast it in the queue.
        data.CopyTo(buffer);
        inbox.Enqueue(new Inbound(buffer, data.Length, DisconnectCause.None, null));
    }

    void Disconnected(DisconnectCause cause, string message)
    {
        following = joinAsked = false;
        State = ClientState.Disconnected;
        peer = null;
        Room = null;
        LocalPlayer = null;
        lastTicks.Clear();
        listener.OnDisconnected(cause, message);
    }

    void INetEventListener.OnNetworkReceive(NetPeer fromPeer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        // Ignores a peer that is no longer the current one, such as one left over from an earlier
        // connection.
        if (fromPeer == peer) Enqueue(reader.GetRemainingBytesSpan(), DisconnectCause.None, null);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer fromPeer, DisconnectInfo info)
    {
        if (fromPeer != peer) return;
        string said = "";
        if (info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            // Reading the transport's remaining bytes takes them: read them once.
            var farewell = extra.GetRemainingBytesSpan();
            if (info.Reason == DisconnectReason.RemoteConnectionClose && TryFollow(farewell)) return;
            var r = new PacketReader(farewell);
            if (!r.String(Limits.MaxServerMessageBytes, out said)) said = "";
        }
        var (cause, message) = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => (DisconnectCause.Refused, said.Length > 0 ? said : $"The server at {Server} refused the connection."),
            DisconnectReason.RemoteConnectionClose => (DisconnectCause.ServerClosed, said.Length > 0 ? said : "The server closed the connection."),
            DisconnectReason.Timeout => (DisconnectCause.ConnectionLost, "The connection to the server was lost."),
            DisconnectReason.DisconnectPeerCalled => (DisconnectCause.Local, "Disconnected."),
            _ when State == ClientState.Connecting => (DisconnectCause.ServerUnreachable, $"No server answered at {Server}."),
            _ => (DisconnectCause.ConnectionLost, "The connection to the server was lost."),
        };
        Enqueue(default, cause, message);
    }

    void INetEventListener.OnPeerConnected(NetPeer connected) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer fromPeer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer fromPeer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer fromPeer, IPEndPoint previousAddress) { }

    bool Dispatch(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (!r.Kind(out var kind)) return false;
        if (kind == MessageKind.Welcome) return Welcome(ref r);
        if (kind == MessageKind.JoinFailed)
        {
            if (!r.Byte(out byte mode) || !r.String(Limits.MaxServerMessageBytes, out string message) || !r.AtEnd) return false;
            joinAsked = false;
            listener.OnJoinFailed((JoinMode)mode, message);
            return true;
        }
        if (kind == MessageKind.Joined) return Joined(ref r);
        // Everything else is about the room; after leaving it, late messages of it are let go.
        if (Room is not { } room) return true;
        switch (kind)
        {
            case MessageKind.Left:
                if (!r.AtEnd) return false;
                Room = null;
                LocalPlayer = null;
                lastTicks.Clear();
                listener.OnLeftRoom();
                return true;
            case MessageKind.PlayerEntered:
            {
                if (!r.Count(int.MaxValue, out int actor) || !r.String(Limits.MaxNicknameBytes, out string nick) || !r.AtEnd) return false;
                var p = new RoomPlayer(actor, nick, false);
                room.Add(p);
                listener.OnPlayerEntered(p);
                return true;
            }
            case MessageKind.PlayerLeft:
            {
                if (!r.Count(int.MaxValue, out int actor) || !r.AtEnd) return false;
                if (room.Find(actor) is not { } p) return true;
                room.Remove(p);
                lastTicks.Remove(actor);
                listener.OnPlayerLeft(p);
                return true;
            }
            case MessageKind.MasterChanged:
            {
                if (!r.Count(int.MaxValue, out int actor) || !r.AtEnd || room.Find(actor) is not { } p) return false;
                room.MasterActor = actor;
                listener.OnMasterChanged(p);
                return true;
            }
            case MessageKind.NicknameChanged:
            {
                if (!r.Count(int.MaxValue, out int actor) || !r.String(Limits.MaxNicknameBytes, out string nick) || !r.AtEnd) return false;
                if (room.Find(actor) is not { } p) return true;
                p.NickName = nick;
                listener.OnNicknameChanged(p);
                return true;
            }
            case MessageKind.LevelLoaded:
            {
                if (!r.Name(out string scene) || !r.Count(int.MaxValue, out int epoch) || !r.AtEnd) return false;
                room.Level = scene;
                room.LevelEpoch = epoch;
                listener.OnLevelLoaded(scene, epoch);
                return true;
            }
            case MessageKind.Spawned:
            {
                if (!r.Count(int.MaxValue, out int owner) || !r.Count(int.MaxValue, out int viewId) || !r.Byte(out byte count)
                    || !r.Name(out string scene) || !r.Name(out string template) || !r.Vector(out var position)
                    || !r.Float(out float rotation) || !r.AtEnd || count is 0 or > Limits.MaxViewsPerClone) return false;
                listener.OnSpawned(new SpawnInfo(owner, viewId, count, scene, template, position, rotation));
                return true;
            }
            case MessageKind.Despawned:
            {
                if (!r.Count(int.MaxValue, out int viewId) || !r.AtEnd) return false;
                listener.OnDespawned(viewId);
                return true;
            }
            case MessageKind.CallRelayed:
                return CallRelayed(room, ref r);
            case MessageKind.StreamRelayed:
                return StreamRelayed(room, ref r);
            default:
                return false;
        }
    }

    bool Welcome(ref PacketReader r)
    {
        if (!r.String(Limits.MaxNicknameBytes, out string nick) || !r.AtEnd) return false;
        Nickname = nick;
        if (LocalPlayer != null) LocalPlayer.NickName = nick;
        if (State == ClientState.Connected) return true;
        State = ClientState.Connected;
        if (following) following = false;
        else listener.OnConnected();
        return true;
    }

    bool Joined(ref PacketReader r)
    {
        if (!r.String(Limits.MaxNameBytes, out string name) || !r.Count(Limits.MaxPlayersPerRoom, out int maxPlayers)
            || !r.Count(int.MaxValue, out int you) || !r.Count(int.MaxValue, out int master)
            || !r.String(Limits.MaxNameBytes, out string level) || !r.Count(int.MaxValue, out int epoch)
            || !r.Count(Limits.MaxPlayersPerRoom, out int count)) return false;
        var room = new RoomState(name, maxPlayers) { MasterActor = master, Level = level, LevelEpoch = epoch };
        RoomPlayer? local = null;
        for (int i = 0; i < count; i++)
        {
            if (!r.Count(int.MaxValue, out int actor) || !r.String(Limits.MaxNicknameBytes, out string nick)) return false;
            var p = new RoomPlayer(actor, nick, actor == you);
            if (p.IsLocal) local = p;
            room.Add(p);
        }
        if (!r.AtEnd || local == null || room.Master == null) return false;
        Room = room;
        LocalPlayer = local;
        lastTicks.Clear();
        joinAsked = false;
        listener.OnJoinedRoom();
        return true;
    }

    bool CallRelayed(RoomState room, ref PacketReader r)
    {
        if (!r.Count(int.MaxValue, out int actor) || !r.Count(int.MaxValue, out int viewId) || !r.UInt16(out ushort scene)
            || !r.Name(out string method) || !r.Count(Limits.MaxCallArgs, out int count)) return false;
        for (int i = 0; i < count; i++)
            if (!r.Arg(out args[i])) return false;
        if (!r.AtEnd) return false;
        // The sender is null when it is no longer in the room's list; the call is still delivered.
        listener.OnCall(room.Find(actor), viewId, scene, method, args.AsSpan(0, count));
        return true;
    }

    bool StreamRelayed(RoomState room, ref PacketReader r)
    {
        if (!r.Count(int.MaxValue, out int actor) || !r.UInt16(out ushort tick) || !r.UInt16(out ushort scene)
            || !r.Count(Limits.MaxStreamEntries, out int count)) return false;
        // Newest wins: a tick older than the last one seen from this sender is late and stale.
        if (lastTicks.TryGetValue(actor, out ushort last) && (short)(tick - last) <= 0) return true;
        // Checked before the tick is stored, so a late stream from someone who left does not bring
        // back the entry that PlayerLeft removed.
        if (room.Find(actor) is not { } sender) return true;
        lastTicks[actor] = tick;
        for (int i = 0; i < count; i++)
        {
            if (!r.Count(ViewIds.MaxStreamKey, out int key) || !r.Count(Limits.MaxStreamEntryBytes, out int length)
                || !r.Bytes(length, out var values)) return false;
            // Entries are delivered as they are read, so those before a malformed one have already
            // reached the listener when the message is reported as dropped.
            listener.OnStream(sender, scene, ViewIds.FromStreamKey(key, actor), values);
        }
        return r.AtEnd;
    }
}
