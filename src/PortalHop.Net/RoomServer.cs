using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;

namespace PortalHop.Net;

/// <summary>What <see cref="RoomServer.Status"/> reads: players connected, rooms open, time spent working since the start.</summary>
public readonly record struct ServerStatus(int Players, int Rooms, TimeSpan Busy);

public sealed record RoomServerOptions
{
    public int MaxConnections { get; init; } = 4096;
    public int MaxRooms { get; init; } = 2048;
    /// <summary>The size of a room whose creator asks for none, and the most any room may hold.</summary>
    public int MaxPlayersPerRoom { get; init; } = Limits.MaxPlayersPerRoom;
    /// <summary>A client's sending budget (see <see cref="FloodGate"/>): a race needs about 25 a second and
    /// a few at once when a level starts. Whatever a client gets past it may go to its whole room, so the
    /// burst is kept small; a cut-off client's address is refused for a while, so it cannot come back
    /// for a fresh burst.</summary>
    public double CreditsPerSecond { get; init; } = 120;
    public double BurstCredits { get; init; } = 60;
    public double StrikeLimit { get; init; } = 120;
    /// <summary>A client silent for this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Connections one address may hold at once (see <see cref="AddressGuard"/>): a household or a
    /// LAN party behind one router fills a room.</summary>
    public int MaxConnectionsPerAddress { get; init; } = Limits.MaxPlayersPerRoom;
    /// <summary>How long an address is refused after its first cut-off; each further one doubles it, up to <see cref="MaxBanSeconds"/>.</summary>
    public double FirstBanSeconds { get; init; } = 1;
    public double MaxBanSeconds { get; init; } = 300;
    /// <summary>A connection that has not acknowledged its welcome this long after it was accepted is dropped.</summary>
    public int HandshakeTimeoutMs { get; init; } = 2000;
    /// <summary>Reliable messages a client may leave unacknowledged (see <see cref="PeerBudget"/>): a late
    /// joiner of a full room gets about a thousand at once.</summary>
    public int MaxUnacknowledged { get; init; } = 2048;
    /// <summary>A client that acknowledges nothing of what waits for it this long is cut off.</summary>
    public int AckTimeoutMs { get; init; } = 5000;
    /// <summary>
    /// Serve on the server's own thread, which takes in each message as it arrives, handles it and
    /// sends the answers in the same round, instead of waiting for <see cref="RoomServer.Poll"/>: the
    /// shortest relay. The server program and the in-process host run this way.
    /// </summary>
    public bool HandleOnArrival { get; init; }
    /// <summary>
    /// After the last message, how long the serving thread keeps looking for the next before it rests a
    /// millisecond at a time. A rest delays whatever arrives during it by a millisecond or more; a
    /// dedicated server spends its core on staying watchful, a game that hosts keeps this short.
    /// </summary>
    public double WatchfulMs { get; init; } = 0.25;
    /// <summary>
    /// The longest answers wait to go out after the last send. Sending is a pass over every connection,
    /// whose cost grows with the players, not with the messages, so a busy server gathers what arrives
    /// for a while and sends it in one pass (packets to one player merged): a few times what the pass
    /// costs (<see cref="RoomServer.GatherMsPerPlayer"/> a player), up to this. A server of a few players sends at
    /// once; 0 always does.
    /// </summary>
    public double GatherMs { get; init; } = 0.3;
    /// <summary>Where the server's own lines go (joins, leaves, refusals); null keeps it quiet.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>Where players are placed in rooms (see <see cref="IRoomDirectory"/>); null: a directory of
    /// this server's own rooms.</summary>
    public IRoomDirectory? Directory { get; init; }
    /// <summary>The keys that sign and check tickets to rooms; null: a key pair of this server's own.</summary>
    public TicketKeys? Tickets { get; init; }
    /// <summary>Who may connect, shared by the shards of a node so that its limits hold for the node;
    /// null: a guard of this server's own.</summary>
    public AddressGuard? Addresses { get; init; }
    /// <summary>The host games are sent to for this server; empty: the host they reached the node on.</summary>
    public string AdvertiseHost { get; init; } = "";
    /// <summary>Runs on the serving thread (<see cref="HandleOnArrival"/>) as it starts: the server program gives
    /// each shard a core of its own there.</summary>
    public Action? ServingThreadStarted { get; init; }
}

/// <summary>
/// The room server: players, rooms, relaying and ownership, over LiteNetLib. It trusts no client:
/// every message is checked against the protocol's bounds and the sender's rights before anything
/// is relayed.
///
/// One thread does everything, in rounds, with the transport in manual mode: a round takes in what
/// arrived and handles it, then updates the transport so the answers go out at once (packets to the
/// same player merged). The update is a pass over every connection, so a busy server handles many
/// messages a round, and a quiet one still updates every <see cref="UpkeepMs"/> for pings, resends
/// and timeouts. Either the caller drives the rounds through <see cref="Poll"/> (the tests), or the
/// server's own thread does (<see cref="RoomServerOptions.HandleOnArrival"/>, as
/// <see cref="RoomServerHost"/> runs it for the server program and the game's in-process server).
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    /// <summary>The most fragments the transport puts back together into one message from a client.</summary>
    internal const int MaxClientFragments = 8;
    /// <summary>How long answers gather for each player connected (see <see cref="RoomServerOptions.GatherMs"/>):
    /// a pass costs some 30 ns a connection, and a gathering a few times that keeps the passes to a small
    /// share of the core.</summary>
    public const double GatherMsPerPlayer = 0.0002;
    /// <summary>How often a round that handled nothing still updates the transport.</summary>
    const double UpkeepMs = 15;
    /// <summary>How often the server pings each client.</summary>
    const int ServerPingMs = 4000;
    /// <summary>How often every client's <see cref="PeerBudget"/> is checked, and the address table swept.</summary>
    const double CheckSeconds = 0.1, SweepSeconds = 10;

    readonly RoomServerOptions options;
    readonly NetManager net;
    readonly List<ServerRoom> rooms = [];
    readonly Dictionary<int, ServerPlayer> players = [];
    readonly byte[] outBuffer = new byte[Limits.MaxServerMessageBytes];
    // Reasons for refusing or cutting off a client have their own buffer: the transport may report
    // the disconnect (and the room then be told) before it is done with the reason's bytes.
    readonly byte[] reasonBuffer = new byte[Limits.MaxServerMessageBytes];
    readonly Lock gate = new();
    readonly AddressGuard addresses;
    readonly IRoomDirectory directory;
    readonly TicketKeys tickets;
    readonly bool ownTickets;
    readonly UsedTickets usedTickets = new();
    readonly byte[] ticketBuffer = new byte[RoomTicket.MaxBytes];
    readonly Dictionary<string, ServerRoom> roomsByName = [];
    /// <summary>The directory's answers that came after the call that asked, for the serving thread to act on.</summary>
    readonly ConcurrentQueue<(ServerPlayer Player, JoinMode Mode, Placement Placement)> answers = new();
    /// <summary>Clients a check found over their budget, cut off once the check is done.</summary>
    readonly List<(ServerPlayer Player, string Reason)> overdue = [];
    double lastCheck, lastSweep;
    Thread? serving;
    long lastUpdate;
    bool stopping;
    /// <summary>Set by every event a round takes in.</summary>
    bool handled;
    /// <summary>Something was handled since the transport last sent: its answers wait to go out.</summary>
    bool unsent;
    /// <summary>Stopwatch ticks spent in rounds that handled or sent something.</summary>
    long busyTicks;

    public RoomServer(RoomServerOptions? options = null)
    {
        this.options = options ?? new RoomServerOptions();
        addresses = this.options.Addresses
            ?? new AddressGuard(this.options.MaxConnectionsPerAddress, this.options.FirstBanSeconds, this.options.MaxBanSeconds);
        directory = this.options.Directory ?? new LocalRoomDirectory(this.options.MaxPlayersPerRoom, this.options.MaxRooms);
        ownTickets = this.options.Tickets == null;
        tickets = this.options.Tickets ?? new TicketKeys();
        net = new NetManager(this)
        {
            ChannelsCount = Protocol.ChannelCount,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            DisconnectTimeout = this.options.DisconnectTimeoutMs,
            // Each client pings the server every second and hears it answer, which keeps both sides'
            // timeouts fresh; the server's own pings only tell it the delay, which it never uses.
            PingInterval = ServerPingMs,
            // Direct socket calls: fewer layers and allocations per packet, which is most of a busy server's work.
            UseNativeSockets = true,
            // A client's largest message takes two or three fragments at the smallest MTU; without a
            // bound a peer could make the server hold tens of megabytes of fragments for one message.
            MaxFragmentsCount = MaxClientFragments,
        };
    }

    /// <summary>The port the server listens on (the one it was given, or the one the system chose for 0).</summary>
    public int Port => net.LocalPort;
    public bool IsRunning => net.IsRunning;
    public int PlayerCount => players.Count;
    public int RoomCount => rooms.Count;
    /// <summary>Messages refused: malformed, out of bounds, or beyond the sender's rights.</summary>
    public long Refused { get; private set; }
    /// <summary>Messages dropped because their sender was over its budget.</summary>
    public long Throttled { get; private set; }
    /// <summary>Clients the server disconnected: flooding, not acknowledging, or a message it could not handle.</summary>
    public long CutOff { get; private set; }
    /// <summary>Connection attempts refused for their address: it has all its places, or it is refused for a while.</summary>
    public long TurnedAway { get; private set; }
    /// <summary>Tickets to a room refused: forged, expired, used before, or for another server (a part of <see cref="Refused"/>).</summary>
    public long TicketsRefused { get; private set; }
    /// <summary>Players sent to their room on another server.</summary>
    public long Redirected { get; private set; }
    /// <summary>Where games are sent to reach this server (set once it listens).</summary>
    public ShardAddress Address { get; private set; }

    /// <summary>
    /// Players, rooms and the time the server has spent working, read together from any thread. The
    /// busy time counts the rounds that took in or sent something, not the looking in between, so it
    /// tells how much of its core a server that stays watchful really needs.
    /// </summary>
    public ServerStatus Status()
    {
        lock (gate) return new ServerStatus(players.Count, rooms.Count, Stopwatch.GetElapsedTime(0, busyTicks));
    }

    /// <summary>Starts listening on every address of this machine; false when the port is taken.</summary>
    public bool Start(int port)
    {
        if (!net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, port)) return false;
        lastUpdate = Stopwatch.GetTimestamp();
        Address = new ShardAddress(options.AdvertiseHost, net.LocalPort);
        directory.AddShard(Address);
        if (options.HandleOnArrival)
        {
            serving = new Thread(Serve) { IsBackground = true, Name = "Room server" };
            serving.Start();
        }
        return true;
    }

    /// <summary>Handles everything that arrived since the last poll and sends the answers at once; with
    /// <see cref="RoomServerOptions.HandleOnArrival"/> the server's own thread does this and a poll does nothing.</summary>
    public void Poll()
    {
        if (serving != null) return;
        lock (gate)
            if (!stopping) Round();
    }

    /// <summary>One round; true when it handled something.</summary>
    bool Round()
    {
        handled = false;
        long start = Stopwatch.GetTimestamp();
        net.PollEvents();
        while (answers.TryDequeue(out var answer))
        {
            handled = true;
            // A player who left while the directory looked: its seat is let go of when it expires.
            if (players.TryGetValue(answer.Player.Peer.Id, out var p) && p == answer.Player && !p.Kicked) Placed(p, answer.Mode, answer.Placement);
        }
        WatchWaitingRooms();
        CheckPeers();
        long now = Stopwatch.GetTimestamp();
        double elapsedMs = Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds;
        unsent |= handled;
        if ((unsent && elapsedMs >= Math.Min(options.GatherMs, players.Count * GatherMsPerPlayer)) || elapsedMs >= UpkeepMs)
        {
            net.ManualUpdate((float)elapsedMs);
            lastUpdate = now;
            unsent = false;
            busyTicks += Stopwatch.GetTimestamp() - start;
        }
        else if (handled) busyTicks += Stopwatch.GetTimestamp() - start;
        return handled;
    }

    void Serve()
    {
        options.ServingThreadStarted?.Invoke();
        long lastHandled = Stopwatch.GetTimestamp();
        while (true)
        {
            lock (gate)
            {
                if (stopping) return;
                if (Round()) lastHandled = Stopwatch.GetTimestamp();
            }
            // Under load the next message is moments away: look again at once, giving way to anything
            // else this core has to run. Gone quiet, rest a millisecond at a time.
            if (Stopwatch.GetElapsedTime(lastHandled).TotalMilliseconds < options.WatchfulMs) Thread.Yield();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Tells every client the server is going and closes the socket.</summary>
    public void Stop()
    {
        lock (gate)
        {
            if (stopping || !net.IsRunning) return;
            stopping = true;
        }
        // The serving thread ends before its next round; from here on this is the only thread.
        serving?.Join();
        var w = new PacketWriter(reasonBuffer);
        w.String("The server is shutting down.");
        net.DisconnectAll(reasonBuffer, 0, w.Length);
        players.Clear();
        rooms.Clear();
        roomsByName.Clear();
        net.Stop();
        directory.RemoveShard(Address);
        if (ownTickets) tickets.Dispose();
    }

    public void Dispose() => Stop();

    void Info(string line) => options.Log?.Invoke(line);

    static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // ---------------------------------------------------------------- connections

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        handled = true;
        ulong address = AddressGuard.KeyOf(request.RemoteEndPoint.Address);
        double bannedFor = addresses.BannedFor(address, Now);
        if (bannedFor > 0)
        {
            TurnedAway++;
            Reject(request, $"This address was cut off for misbehaving; try again in {Math.Ceiling(bannedFor)} s.");
            return;
        }
        var r = new PacketReader(request.Data.GetRemainingBytesSpan());
        if (!r.UInt32(out uint magic) || magic != Protocol.Magic || !r.VarUInt(out uint version))
        {
            request.RejectForce();
            return;
        }
        if (version != Protocol.Version)
        {
            Info($"Refused {request.RemoteEndPoint}: it speaks protocol version {version}, this server speaks {Protocol.Version}.");
            Reject(request, $"The server speaks protocol version {Protocol.Version} and this game speaks version {version}: both need the same version of PortalHop.");
            return;
        }
        // A game sent here from another server brings its ticket to the room.
        ReadOnlySpan<byte> ticketBytes = default;
        if (!r.String(Limits.MaxNicknameBytes, out string nick)
            || (!r.AtEnd && (!r.Count(int.MaxValue, out int ticketLength) || !r.Bytes(ticketLength, out ticketBytes) || !r.AtEnd || ticketBytes.IsEmpty)))
        {
            Refused++;
            request.RejectForce();
            return;
        }
        if (players.Count >= options.MaxConnections)
        {
            Reject(request, "The server is full; try again in a moment.");
            return;
        }
        RoomTicket ticket = default;
        if (!ticketBytes.IsEmpty && !TicketAdmitted(request, address, ticketBytes, out ticket)) return;
        if (!addresses.TryConnect(address))
        {
            TurnedAway++;
            Reject(request, $"Too many games from one address: the server takes {addresses.MaxPerAddress}.");
            return;
        }
        var peer = request.Accept();
        var p = new ServerPlayer(peer, Nickname.Sanitize(nick),
            new FloodGate(options.CreditsPerSecond, options.BurstCredits, options.StrikeLimit),
            new PeerBudget(Now, options.MaxUnacknowledged, options.AckTimeoutMs / 1000.0, options.HandshakeTimeoutMs / 1000.0), address);
        players[peer.Id] = p;
        Info($"{p.Nickname} connected from {peer}.");
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.Welcome);
        w.String(p.Nickname);
        SendReliable(p, w.Written);
        if (!ticketBytes.IsEmpty) TakeSeat(p, ticket.Seat, ticket.Mode, askAgain: true);
    }

    /// <summary>
    /// Checks the ticket a connecting game brings (see <see cref="TicketKeys.Verify"/>) and remembers it as
    /// used; refuses the connection when it is not good. A ticket that is not one of ours at all costs its
    /// address a while of being refused, as misbehaving does.
    /// </summary>
    bool TicketAdmitted(ConnectionRequest request, ulong address, ReadOnlySpan<byte> bytes, out RoomTicket ticket)
    {
        var now = DateTimeOffset.UtcNow;
        var verdict = tickets.Verify(bytes, Address, now, out ticket);
        if (verdict == TicketVerdict.Admitted && !usedTickets.TryUse(ticket, now.ToUnixTimeMilliseconds())) verdict = TicketVerdict.Replayed;
        if (verdict == TicketVerdict.Admitted) return true;
        Refused++;
        TicketsRefused++;
        if (verdict is TicketVerdict.Malformed or TicketVerdict.Forged) addresses.Punish(address, Now);
        Info($"Refused a ticket from {request.RemoteEndPoint}: {verdict}.");
        Reject(request, verdict switch
        {
            TicketVerdict.Expired => "The ticket to the room expired on the way; try again.",
            TicketVerdict.Replayed => "That ticket to the room was used already.",
            TicketVerdict.WrongTarget => "That ticket to the room is for another server.",
            _ => "The ticket to the room was not accepted.",
        });
        return false;
    }

    /// <summary>
    /// Refuses with the reason in one datagram and keeps no state for it: a refused address may ask
    /// thousands of times a second. A game whose refusal is lost asks again, as its transport does
    /// until it hears an answer.
    /// </summary>
    void Reject(ConnectionRequest request, string message)
    {
        var w = new PacketWriter(reasonBuffer);
        w.String(message);
        request.RejectForce(reasonBuffer, 0, w.Length);
    }

    /// <summary>Nothing to do: an accepted player was welcomed as it was accepted.</summary>
    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        handled = true;
        if (!players.Remove(peer.Id, out var p)) return;
        addresses.Disconnected(p.Address);
        Info($"{p.Nickname} disconnected ({info.Reason}).");
        LeaveRoom(p);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Info($"Network error with {endPoint}: {socketError}.");

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
        if (userData is ServerPlayer p) p.Budget.Delivered(Now);
    }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>Discovery: a client on the LAN (or this machine) asks who serves here.</summary>
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        handled = true;
        var r = new PacketReader(reader.GetRemainingBytesSpan());
        if (!r.UInt32(out uint magic) || magic != Protocol.DiscoveryMagic || !r.AtEnd) return;
        var w = new PacketWriter(outBuffer);
        w.UInt32(Protocol.DiscoveryAnswer);
        w.VarUInt(Protocol.Version);
        net.SendUnconnectedMessage(w.Written, remoteEndPoint);
    }

    // ---------------------------------------------------------------- messages

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        handled = true;
        if (!players.TryGetValue(peer.Id, out var p) || p.Kicked) return;
        var data = reader.GetRemainingBytesSpan();
        // Streams, the bulk of a race, are small and bounded; what goes reliably may go to the whole room.
        int others = deliveryMethod == Protocol.StreamDelivery || p.Room is null ? 0 : p.Room.Players.Count - 1;
        if (!p.Gate.Admit(Now, data.Length, others))
        {
            Throttled++;
            if (p.Gate.Exceeded) Kick(p, "Too many messages: the server cut the connection.");
            return;
        }
        try
        {
            if (!Handle(p, data, deliveryMethod)) Refused++;
        }
        catch (Exception e)
        {
            // A fault while serving one client must not take the other rooms down with it.
            Info($"Fault while handling a message from {p.Nickname}: {e}");
            Kick(p, "The server could not handle a message from this game.");
        }
    }

    /// <summary>Every <see cref="CheckSeconds"/>: cuts off the clients that broke their <see cref="PeerBudget"/>.</summary>
    void CheckPeers()
    {
        double now = Now;
        if (now - lastCheck < CheckSeconds) return;
        lastCheck = now;
        foreach (var p in players.Values)
        {
            if (p.Kicked) continue;
            string? reason = p.Budget.Check(now) switch
            {
                PeerVerdict.HandshakeUnfinished => "The connection was not completed in time.",
                PeerVerdict.TooMuchUnacknowledged => "Too much left unacknowledged: the server cut the connection.",
                PeerVerdict.StoppedAcknowledging => "Nothing acknowledged for too long: the server cut the connection.",
                _ => null,
            };
            if (reason != null) overdue.Add((p, reason));
        }
        // Cutting off may report the disconnect at once, which changes the players being walked above.
        foreach (var (p, reason) in overdue) Kick(p, reason, unheard: true);
        overdue.Clear();
        if (now - lastSweep >= SweepSeconds)
        {
            lastSweep = now;
            addresses.Sweep(now);
        }
    }

    /// <summary>
    /// Cuts a client off and refuses its address for a while. A client that is not acknowledging
    /// (<paramref name="unheard"/>) is dropped at once, without the farewell: the transport would keep
    /// resending it, and everything still waiting for the client, until its timeout.
    /// </summary>
    void Kick(ServerPlayer p, string reason, bool unheard = false)
    {
        handled = true;
        p.Kicked = true;
        CutOff++;
        double ban = addresses.Punish(p.Address, Now);
        Info($"Disconnecting {p.Nickname}: {reason} Its address is refused for {ban:0.#} s.");
        if (unheard)
        {
            net.DisconnectPeerForce(p.Peer);
            return;
        }
        var w = new PacketWriter(reasonBuffer);
        w.String(reason);
        p.Peer.Disconnect(reasonBuffer, 0, w.Length);
    }

    bool Handle(ServerPlayer p, ReadOnlySpan<byte> data, DeliveryMethod deliveryMethod)
    {
        bool stream = deliveryMethod == Protocol.StreamDelivery;
        if (data.Length > (stream ? Limits.MaxClientStreamBytes : Limits.MaxClientMessageBytes)) return false;
        var r = new PacketReader(data);
        if (!r.Kind(out var kind) || (kind == MessageKind.Stream) != stream) return false;
        return kind switch
        {
            MessageKind.SetNickname => SetNickname(p, ref r),
            MessageKind.JoinRoom => JoinRoom(p, ref r),
            MessageKind.LeaveRoom => r.AtEnd && p.Room != null && LeaveRoomAsked(p),
            MessageKind.LoadLevel => LoadLevel(p, ref r),
            MessageKind.Spawn => Spawn(p, ref r),
            MessageKind.Despawn => Despawn(p, ref r),
            MessageKind.Call => Call(p, ref r),
            MessageKind.Stream => Stream(p, ref r),
            _ => false,
        };
    }

    bool SetNickname(ServerPlayer p, ref PacketReader r)
    {
        if (!r.String(Limits.MaxNicknameBytes, out string nick) || !r.AtEnd) return false;
        p.Nickname = Nickname.Sanitize(nick);
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.Welcome);
        w.String(p.Nickname);
        SendReliable(p, w.Written);
        if (p.Room is { } room)
        {
            w = new PacketWriter(outBuffer);
            w.Kind(MessageKind.NicknameChanged);
            w.Count(p.Actor);
            w.String(p.Nickname);
            SendToRoom(room, w.Written, except: p);
        }
        return true;
    }

    bool JoinRoom(ServerPlayer p, ref PacketReader r)
    {
        if (!r.Byte(out byte modeByte) || modeByte > (byte)JoinMode.RandomOrCreate
            || !r.Count(Limits.MaxPlayersPerRoom, out int maxPlayers) || !r.AtEnd) return false;
        var mode = (JoinMode)modeByte;
        if (p.Room != null) return JoinFailed(p, mode, "Already in a room.");
        if (p.Placing) return JoinFailed(p, mode, "Already looking for a room.");
        AskDirectory(p, mode, maxPlayers);
        return true;
    }

    /// <summary>Asks the directory for a seat for the player; its answer is acted on now or, when it comes later, in a round.</summary>
    void AskDirectory(ServerPlayer p, JoinMode mode, int maxPlayers)
    {
        if (!addresses.TryAskForRoom(p.Address, Now, RoomTicket.Lifetime.TotalSeconds))
        {
            JoinFailed(p, mode, "Too many rooms asked for from this address; try again in a moment.");
            return;
        }
        p.Placing = true;
        ValueTask<Placement> asked;
        try
        {
            asked = directory.PlaceAsync(new PlacementRequest(Address, mode, maxPlayers));
        }
        catch (Exception e)
        {
            asked = ValueTask.FromException<Placement>(e);
        }
        if (asked.IsCompleted) Placed(p, mode, Answer(asked));
        else
        {
            // The directory answers later, on a thread of its own: the serving thread acts on it in its next round.
            var player = p;
            _ = asked.AsTask().ContinueWith(t => answers.Enqueue((player, mode, Answer(new ValueTask<Placement>(t)))), TaskScheduler.Default);
        }
    }

    Placement Answer(ValueTask<Placement> asked)
    {
        if (asked.IsCompletedSuccessfully) return asked.Result;
        Info($"The room directory failed: {asked.AsTask().Exception?.GetBaseException().Message}");
        return Placement.Refused("The server cannot find a room right now; try again.");
    }

    /// <summary>Acts on the directory's answer: a seat here, a seat elsewhere (the player is sent there), or a refusal.</summary>
    void Placed(ServerPlayer p, JoinMode mode, in Placement placement)
    {
        p.Placing = false;
        if (!placement.Placed) JoinFailed(p, mode, placement.Refusal!);
        else if (placement.Shard == Address) TakeSeat(p, placement.Seat, mode, askAgain: false);
        else SendElsewhere(p, placement, mode);
    }

    /// <summary>
    /// Puts a player in the seat it was given, opening the room if it is the first there. A player who
    /// came with a ticket (<paramref name="askAgain"/>) and finds its room full, which a directory of many
    /// machines may let happen, is placed afresh as it asked the first time, once.
    /// </summary>
    void TakeSeat(ServerPlayer p, in Seat seat, JoinMode mode, bool askAgain)
    {
        bool exists = roomsByName.TryGetValue(seat.Room, out var room);
        if ((exists && room!.IsFull) || (!exists && rooms.Count >= options.MaxRooms))
        {
            if (askAgain) AskDirectory(p, mode, seat.MaxPlayers);
            else JoinFailed(p, mode, exists ? "The room filled up before this game reached it; try again." : "The server cannot open another room right now.");
            return;
        }
        if (room == null)
        {
            room = new ServerRoom(seat.Room, Math.Clamp(seat.MaxPlayers, 1, Limits.MaxPlayersPerRoom));
            rooms.Add(room);
            roomsByName[room.Name] = room;
        }
        Enter(p, room);
        Report(room, seat.Id);
    }

    /// <summary>
    /// Sends a player to its seat on another server: the address and a ticket go with the farewell, so
    /// its place here is free at once, and the game connects there by itself.
    /// </summary>
    void SendElsewhere(ServerPlayer p, in Placement placement, JoinMode mode)
    {
        int length = tickets.Issue(placement.Shard, placement.Seat, mode, DateTimeOffset.UtcNow, ticketBuffer);
        if (length < 0)
        {
            JoinFailed(p, mode, "The server cannot find a room right now; try again.");
            return;
        }
        int farewell = Redirect.Write(placement.Shard, ticketBuffer.AsSpan(0, length), reasonBuffer);
        p.Kicked = true;
        Redirected++;
        Info($"{p.Nickname} sent to {placement.Seat.Room} on {placement.Shard}.");
        p.Peer.Disconnect(reasonBuffer, 0, farewell);
    }

    void Report(ServerRoom room, long seat) =>
        directory.RoomChanged(new RoomReport(Address, room.Name, room.MaxPlayers, room.Players.Count, !room.IsFull, seat));

    bool JoinFailed(ServerPlayer p, JoinMode mode, string message)
    {
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.JoinFailed);
        w.Byte((byte)mode);
        w.String(message);
        SendReliable(p, w.Written);
        return true;
    }

    void Enter(ServerPlayer p, ServerRoom room)
    {
        p.Room = room;
        p.Actor = room.NextActor++;
        p.StartRules();
        room.Players.Add(p);
        Info($"{p.Nickname} joined {room.Name} as player {p.Actor} ({room.Players.Count}/{room.MaxPlayers}).");

        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.Joined);
        w.String(room.Name);
        w.Count(room.MaxPlayers);
        w.Count(p.Actor);
        w.Count(room.Master.Actor);
        w.String(room.Level);
        w.Count(room.LevelEpoch);
        w.Count(room.Players.Count);
        foreach (var q in room.Players)
        {
            w.Count(q.Actor);
            w.String(q.Nickname);
        }
        SendReliable(p, w.Written);

        w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.PlayerEntered);
        w.Count(p.Actor);
        w.String(p.Nickname);
        SendToRoom(room, w.Written, except: p);

        // A late joiner gets the clones of the scene the room is in, each with the calls kept for it.
        foreach (var clone in room.Clones)
        {
            if (room.Level.Length != 0 && clone.Scene != room.Level) continue;
            SendReliable(p, SpawnedMessage(clone));
            foreach (var kept in clone.Kept)
            {
                w = new PacketWriter(outBuffer);
                w.Kind(MessageKind.CallRelayed);
                w.Count(clone.Owner);
                w.Raw(kept.Call);
                SendReliable(p, w.Written);
            }
        }
    }

    bool LeaveRoomAsked(ServerPlayer p)
    {
        LeaveRoom(p);
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.Left);
        SendReliable(p, w.Written);
        return true;
    }

    void LeaveRoom(ServerPlayer p)
    {
        if (p.Room is not { } room) return;
        p.Room = null;
        bool wasMaster = room.Master == p;
        room.Players.Remove(p);
        if (room.HandedTo == p) room.HandedTo = null;
        room.Clones.RemoveAll(c => c.Owner == p.Actor);
        p.CloneCount = 0;
        Info($"{p.Nickname} left {room.Name}.");
        Report(room, 0);
        if (room.Players.Count == 0)
        {
            rooms.Remove(room);
            roomsByName.Remove(room.Name);
            return;
        }
        // Everyone removes the leaver's clones when they hear it left.
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.PlayerLeft);
        w.Count(p.Actor);
        SendToRoom(room, w.Written, except: null);
        if (wasMaster)
        {
            w = new PacketWriter(outBuffer);
            w.Kind(MessageKind.MasterChanged);
            w.Count(room.Master.Actor);
            SendToRoom(room, w.Written, except: null);
        }
    }

    bool LoadLevel(ServerPlayer p, ref PacketReader r)
    {
        if (!r.Name(out string scene) || !r.AtEnd || p.Room is not { } room || room.Master != p || !LevelLoadAllowed(room, scene)) return false;
        // Reloading the room's scene ends all its clones; moving on keeps those already spawned in
        // the new scene by players who got there first.
        bool reload = scene == room.Level;
        room.Clones.RemoveAll(c => reload || c.Scene != scene);
        foreach (var q in room.Players) q.CloneCount = room.Clones.Count(c => c.Owner == q.Actor);
        room.Level = scene;
        room.LevelEpoch++;
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.LevelLoaded);
        w.String(scene);
        w.Count(room.LevelEpoch);
        SendToRoom(room, w.Written, except: null);
        return true;
    }

    bool Spawn(ServerPlayer p, ref PacketReader r)
    {
        if (!r.Count(int.MaxValue, out int viewId) || !r.Byte(out byte viewCount) || !r.Name(out string scene)
            || !r.Name(out string template) || !r.Vector(out var position) || !r.Float(out float rotation) || !r.AtEnd)
            return false;
        if (p.Room is not { } room || viewCount is 0 or > Limits.MaxViewsPerClone) return false;
        int local = viewId - p.Actor * ViewIds.PerActor;
        if (local < 1 || local + viewCount > ViewIds.PerActor || p.CloneCount >= Limits.MaxClonesPerPlayer) return false;
        foreach (var c in room.Clones)
            if (c.Owner == p.Actor && viewId < c.ViewId + c.ViewCount && c.ViewId < viewId + viewCount) return false;
        var clone = new CloneRecord(p.Actor, viewId, viewCount, scene, template, position, rotation);
        room.Clones.Add(clone);
        p.CloneCount++;
        SendToRoom(room, SpawnedMessage(clone), except: p);
        return true;
    }

    ReadOnlySpan<byte> SpawnedMessage(CloneRecord c)
    {
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.Spawned);
        w.Count(c.Owner);
        w.Count(c.ViewId);
        w.Byte((byte)c.ViewCount);
        w.String(c.Scene);
        w.String(c.Template);
        w.Vector(c.Position);
        w.Float(c.Rotation);
        return outBuffer.AsSpan(0, w.Length);
    }

    bool Despawn(ServerPlayer p, ref PacketReader r)
    {
        if (!r.Count(int.MaxValue, out int viewId) || !r.AtEnd || p.Room is not { } room) return false;
        int i = room.Clones.FindIndex(c => c.ViewId == viewId && c.Owner == p.Actor);
        if (i < 0) return false;
        room.Clones.RemoveAt(i);
        p.CloneCount--;
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.Despawned);
        w.Count(viewId);
        SendToRoom(room, w.Written, except: p);
        return true;
    }

    bool Call(ServerPlayer p, ref PacketReader r)
    {
        if (!r.Byte(out byte target) || target > (byte)CallTarget.OthersAndLateJoiners) return false;
        int from = r.Position;
        if (!r.Count(int.MaxValue, out int viewId) || !r.UInt16(out _) || !r.Utf8(Limits.MaxNameBytes, out var method) || method.IsEmpty
            || !r.Count(Limits.MaxCallArgs, out int argCount))
            return false;
        // The arguments are read against the call's rule, which also says who may make it.
        if (p.Room is not { } room || !ViewExists(room, viewId)
            || !CallAllowed(p, room, (CallTarget)target, viewId, method, argCount, ref r) || !r.AtEnd) return false;
        var call = r.Slice(from, r.Position);
        if (target == (byte)CallTarget.OthersAndLateJoiners && !Keep(p, room, viewId, method, call)) return false;
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.CallRelayed);
        w.Count(p.Actor);
        w.Raw(call);
        SendToRoom(room, w.Written, except: target == (byte)CallTarget.AllViaServer ? null : p);
        return true;
    }

    /// <summary>Keeps a call on one of the sender's own clones for late joiners, in place of an
    /// earlier one of the same method on the same view; false when it is not the sender's clone or
    /// the sender already keeps as many calls as a player may.</summary>
    static bool Keep(ServerPlayer p, ServerRoom room, int viewId, ReadOnlySpan<byte> method, ReadOnlySpan<byte> call)
    {
        CloneRecord? clone = null;
        int kept = 0;
        foreach (var c in room.Clones)
        {
            if (c.Owner != p.Actor) continue;
            kept += c.Kept.Count;
            if (c.Holds(viewId)) clone = c;
        }
        if (clone == null) return false;
        int same = -1;
        for (int i = 0; i < clone.Kept.Count && same < 0; i++)
            if (clone.Kept[i].ViewId == viewId && clone.Kept[i].Method.AsSpan().SequenceEqual(method)) same = i;
        if (same < 0 && kept >= Limits.MaxKeptCallsPerPlayer) return false;
        var entry = new KeptCall(viewId, method.ToArray(), call.ToArray());
        if (same < 0) clone.Kept.Add(entry);
        else clone.Kept[same] = entry;
        return true;
    }

    static bool ViewExists(ServerRoom room, int viewId)
    {
        if (ViewIds.IsSceneView(viewId)) return true;
        foreach (var c in room.Clones)
            if (c.Holds(viewId)) return true;
        return false;
    }

    /// <summary>Only the owner may stream a view: the master for the scene's views, the spawner for a clone's.</summary>
    static bool Owns(ServerRoom room, ServerPlayer p, int viewId)
    {
        if (ViewIds.IsSceneView(viewId)) return room.Master == p;
        if (ViewIds.OwnerOf(viewId) != p.Actor) return false;
        foreach (var c in room.Clones)
            if (c.Owner == p.Actor && c.Holds(viewId)) return true;
        return false;
    }

    bool Stream(ServerPlayer p, ref PacketReader r)
    {
        if (!r.UInt16(out ushort tick) || !r.UInt16(out ushort scene) || !r.Count(Limits.MaxStreamEntries, out int count)
            || p.Room is not { } room || !FreshTick(p, tick)) return false;
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.StreamRelayed);
        w.Count(p.Actor);
        w.UInt16(tick);
        w.UInt16(scene);
        int countAt = w.Length;
        w.Byte(0);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int from = r.Position;
            if (!r.Count(ViewIds.MaxStreamKey, out int key) || !r.Count(Limits.MaxStreamEntryBytes, out int length)
                || !r.Bytes(length, out _)) return false;
            if (!Owns(room, p, ViewIds.FromStreamKey(key, p.Actor))) continue;
            w.Raw(r.Slice(from, r.Position));
            kept++;
        }
        if (!r.AtEnd) return false;
        if (kept > 0)
        {
            p.TickRelayed(tick);
            outBuffer[countAt] = (byte)kept;
            foreach (var q in room.Players)
                if (q != p) q.Peer.Send(outBuffer, 0, w.Length, Protocol.ReliableChannel, Protocol.StreamDelivery);
        }
        return kept == count;
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Sends and counts a reliable message against the client's <see cref="PeerBudget"/>; nothing more
    /// goes to a client that is over it or being cut off.</summary>
    static void SendReliable(ServerPlayer p, ReadOnlySpan<byte> message)
    {
        if (p.Kicked || p.Budget.Overflowing) return;
        p.Peer.SendWithDeliveryEvent(message, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered, p);
        p.Budget.Sent(Now);
    }

    static void SendToRoom(ServerRoom room, ReadOnlySpan<byte> message, ServerPlayer? except)
    {
        foreach (var q in room.Players)
            if (q != except) SendReliable(q, message);
    }

    sealed partial class ServerPlayer(NetPeer peer, string nickname, FloodGate gate, PeerBudget budget, ulong address)
    {
        public NetPeer Peer { get; } = peer;
        public string Nickname { get; set; } = nickname;
        public FloodGate Gate { get; } = gate;
        public PeerBudget Budget { get; } = budget;
        /// <summary>Its household, as <see cref="AddressGuard.KeyOf"/> gives it.</summary>
        public ulong Address { get; } = address;
        public ServerRoom? Room { get; set; }
        public int Actor { get; set; }
        public int CloneCount { get; set; }
        /// <summary>Being disconnected: what it still sends is ignored.</summary>
        public bool Kicked { get; set; }
        /// <summary>Asked for a room and waits for the directory's answer.</summary>
        public bool Placing { get; set; }
    }

    sealed partial class ServerRoom(string name, int maxPlayers)
    {
        public string Name { get; } = name;
        public int MaxPlayers { get; } = maxPlayers;
        /// <summary>In join order; the first is the master client.</summary>
        public List<ServerPlayer> Players { get; } = [];
        public List<CloneRecord> Clones { get; } = [];
        public int NextActor { get; set; } = 1;
        public string Level { get; set; } = "";
        public int LevelEpoch { get; set; }
        /// <summary>The earliest joined player, unless the role was handed to another for keeping the room waiting.</summary>
        // A player handed the role is let go of as it leaves, so it is always in the room.
        public ServerPlayer Master => HandedTo ?? Players[0];
        public bool IsFull => Players.Count >= MaxPlayers || NextActor > ViewIds.MaxActor;
    }

    sealed record CloneRecord(int Owner, int ViewId, int ViewCount, string Scene, string Template, Vector2 Position, float Rotation)
    {
        /// <summary>Calls its owner made for late joiners too, in the order first made.</summary>
        public List<KeptCall> Kept { get; } = [];

        public bool Holds(int viewId) => viewId >= ViewId && viewId < ViewId + ViewCount;
    }

    /// <summary>A kept call: the view and method it replaces by, and the call as relayed after the sender's actor number.</summary>
    sealed record KeptCall(int ViewId, byte[] Method, byte[] Call);
}
