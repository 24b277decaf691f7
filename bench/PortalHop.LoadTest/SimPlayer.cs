using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using PortalHop.Net;

namespace PortalHop.LoadTest;

/// <summary>
/// One simulated racer speaking the real protocol on its own socket: it joins a room and announces
/// itself there, as the lobby does, leads the room into the race when it is (or becomes) the master,
/// or else follows the master's level load, spawns its character, streams the character's position
/// and rotation on every 20 Hz network tick and now and then makes a remote call, as a race does. It
/// runs in manual mode, so a few threads drive thousands of them. It notes whatever reaches it that
/// an honest room would never send: streams and calls forged by others, level loads of other scenes,
/// and stream ticks older than the last from their sender.
/// </summary>
sealed class SimPlayer : INetEventListener
{
    public const string Level = "M_Race_1";
    /// <summary>
    /// Also used by LoadRun to work out how many streams should arrive, so the sending rate and the
    /// expectation change together.
    /// </summary>
    public const double TickSeconds = 1.0 / 20;
    static readonly ushort LevelTag = Protocol.SceneTag(Level);

    readonly NetManager net;
    readonly IPEndPoint server;
    readonly IPAddress address;
    readonly string nick;
    readonly int roomSize;
    readonly Random random;
    readonly byte[] buffer = new byte[Limits.MaxClientMessageBytes];
    NetPeer? peer;
    long lastUpdate;
    double nextTick, nextCall;
    ushort tick;
    bool following;
    int viewId, master;
    Vector2 position;
    readonly HashSet<int> strangers = [];
    readonly Dictionary<int, ushort> lastTicks = [];

    public SimPlayer(IPEndPoint server, int index, int roomSize)
    {
        this.server = server;
        this.roomSize = roomSize;
        address = LoopbackAddress.Of(1, index / LoopbackAddress.RacersPerAddress);
        nick = $"racer{index}";
        random = new Random(index);
        net = new NetManager(this)
        {
            ChannelsCount = Protocol.ChannelCount,
            AutoRecycle = true,
            EnableStatistics = true,
            DisconnectTimeout = 10000,
            // IPv4 only: on a household's address the system may give it a port that ::1 already has.
            IPv6Enabled = false,
        };
    }

    public int Actor { get; private set; }
    public bool Spawned { get; private set; }
    public bool Lost { get; private set; }
    public long MessagesSent { get; private set; }
    public long MessagesReceived { get; private set; }
    /// <summary>Stream packets relayed from the other racers.</summary>
    public long StreamsReceived { get; private set; }
    /// <summary>Stream entries for the scene's views relayed from a player that is not the master (the only one
    /// that may stream them; no racer does): the server let a forgery through. An entry cannot name
    /// another player's clone at all.</summary>
    public long ForeignStreams { get; private set; }
    /// <summary>Calls relayed from a player that is no simulated racer (the hostile one, whose every call breaks a rule).</summary>
    public long ForgedCalls { get; private set; }
    /// <summary>Level loads of a scene no room plays.</summary>
    public long ForgedLoads { get; private set; }
    /// <summary>Stream packets relayed with a tick not newer than the last one relayed from their sender.</summary>
    public long StaleTicks { get; private set; }
    /// <summary>Other simulated racers in its room: the players whose streams it should hear.</summary>
    public int HonestMates { get; private set; }
    public long BytesSent => net.Statistics.BytesSent;
    public long BytesReceived => net.Statistics.BytesReceived;
    public long DatagramsSent => net.Statistics.PacketsSent;
    public long DatagramsReceived => net.Statistics.PacketsReceived;

    public void Start()
    {
        net.StartInManualMode(address, IPAddress.IPv6Loopback, 0);
        peer = net.Connect(server, Handshake.Request(buffer, nick));
        lastUpdate = Stopwatch.GetTimestamp();
    }

    /// <summary>Takes in what arrived, sends what is due and flushes; <paramref name="now"/> in seconds.</summary>
    public void Update(double now)
    {
        net.PollEvents();
        if (Spawned)
        {
            // Players' clocks are their own: the first tick comes at a phase of this player's, not at the
            // moment it spawned, which racers joining together would share.
            if (nextTick == 0) nextTick = now + random.NextDouble() * TickSeconds;
            if (now >= nextTick)
            {
                nextTick = now - nextTick > TickSeconds ? now + TickSeconds : nextTick + TickSeconds;
                SendStream(now);
            }
            if (now >= nextCall)
            {
                nextCall = now + 1 + random.NextDouble() * 2;
                SendCall(random.Next(100), position);
            }
        }
        long t = Stopwatch.GetTimestamp();
        net.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdate, t).TotalMilliseconds);
        lastUpdate = t;
    }

    public void Stop() => net.Stop();

    void SendStream(double now)
    {
        // A smooth path from the clock, within 10 units sideways and 3 up or down; calls reuse the
        // latest position.
        position = new Vector2((float)Math.Sin(now) * 10, (float)Math.Cos(now * 0.7) * 3);
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Stream);
        // The first tick is 1. At 20 a second 65536 ticks last about 55 minutes, so an hour's run
        // passes the end of the ushort, which wraps to 0 in C#'s default unchecked arithmetic.
        w.UInt16(++tick);
        w.UInt16(LevelTag);
        w.Count(1);
        w.Count(ViewIds.StreamKey(viewId, Actor));
        // The length in bytes of the entry that follows: two 4-byte floats of position and one of
        // rotation. It must change with the fields.
        w.Count(12);
        w.Vector(position);
        w.Float((float)now % 6.28f);
        Send(w.Written, stream: true);
    }

    /// <summary>A hit on one of the scene's views, as every player that sees one reports it.</summary>
    void SendCall(int ping, Vector2 at)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Call);
        w.Byte((byte)CallTarget.AllViaServer);
        w.Count(1);
        w.UInt16(LevelTag);
        w.String("RemoteOnCollisionExit");
        w.Count(3);
        w.Arg(ping);
        w.Arg(at);
        w.Arg(Vector2.UnitX);
        Send(w.Written, stream: false);
    }

    void Announce()
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Call);
        w.Byte((byte)CallTarget.Others);
        w.Count(1);
        w.UInt16(0);
        w.String("UpdatePlayerNamesRPC");
        w.Count(0);
        Send(w.Written, stream: false);
    }

    void LeadIntoRace()
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.LoadLevel);
        w.String(Level);
        Send(w.Written, stream: false);
    }

    void Send(ReadOnlySpan<byte> message, bool stream)
    {
        if (peer == null) return;
        peer.Send(message, Protocol.ReliableChannel,
            stream ? Protocol.StreamDelivery : DeliveryMethod.ReliableOrdered);
        // Counts messages handed to the library, whether or not they arrive.
        MessagesSent++;
    }

    void INetEventListener.OnNetworkReceive(NetPeer fromPeer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        MessagesReceived++;
        var r = new PacketReader(reader.GetRemainingBytesSpan());
        if (!r.Kind(out var kind)) return;
        switch (kind)
        {
            case MessageKind.Welcome:
            {
                // On its room's shard the ticket has seated it already.
                if (following) break;
                var w = new PacketWriter(buffer);
                w.Kind(MessageKind.JoinRoom);
                w.Byte((byte)JoinMode.RandomOrCreate);
                w.Count(roomSize);
                Send(w.Written, stream: false);
                break;
            }
            case MessageKind.Joined:
                if (r.String(Limits.MaxNameBytes, out _) && r.Count(Limits.MaxPlayersPerRoom, out _) && r.Count(int.MaxValue, out int you)
                    && r.Count(int.MaxValue, out int master) && r.String(Limits.MaxNameBytes, out string level))
                {
                    Actor = you;
                    this.master = master;
                    if (!r.Count(int.MaxValue, out _) || !r.Count(Limits.MaxPlayersPerRoom, out int count)) break;
                    for (int i = 0; i < count; i++)
                    {
                        if (!r.Count(int.MaxValue, out int actor) || !r.String(Limits.MaxNicknameBytes, out string name) || actor == you) continue;
                        if (IsRacer(name)) HonestMates++;
                        else strangers.Add(actor);
                    }
                    if (level == Level) Spawn();
                    else
                    {
                        Announce();
                        if (you == master) LeadIntoRace();
                    }
                }
                break;
            case MessageKind.PlayerEntered:
                if (r.Count(int.MaxValue, out int newcomer) && r.String(Limits.MaxNicknameBytes, out string entered))
                {
                    if (IsRacer(entered)) HonestMates++;
                    else strangers.Add(newcomer);
                }
                break;
            case MessageKind.LevelLoaded:
                if (r.Name(out string loaded) && !CallRules.IsOnlineSceneName(loaded)) ForgedLoads++;
                else if (!Spawned && Actor != 0) Spawn();
                break;
            case MessageKind.MasterChanged:
                // Handed the role in a room still waiting in the lobby: lead it into the race.
                if (!r.Count(int.MaxValue, out int next)) break;
                master = next;
                if (next == Actor && !Spawned) LeadIntoRace();
                break;
            case MessageKind.CallRelayed:
                if (r.Count(int.MaxValue, out int caller) && strangers.Contains(caller)) ForgedCalls++;
                break;
            case MessageKind.StreamRelayed:
                CheckStreamOwners(ref r);
                break;
        }
    }

    static bool IsRacer(string nickname) => nickname.StartsWith("racer", StringComparison.Ordinal);

    void CheckStreamOwners(ref PacketReader r)
    {
        if (!r.Count(int.MaxValue, out int sender) || !r.UInt16(out ushort tick) || !r.UInt16(out _) || !r.Count(Limits.MaxStreamEntries, out int count)) return;
        // The hostile player's own clone streams too; only the racers' count as what honest players hear.
        if (!strangers.Contains(sender)) StreamsReceived++;
        if (lastTicks.TryGetValue(sender, out ushort last) && (short)(tick - last) <= 0) StaleTicks++;
        else lastTicks[sender] = tick;
        for (int i = 0; i < count; i++)
        {
            if (!r.Count(ViewIds.MaxStreamKey, out int key) || !r.Count(Limits.MaxStreamEntryBytes, out int length) || !r.Bytes(length, out _)) return;
            if (ViewIds.IsSceneView(ViewIds.FromStreamKey(key, sender)) && sender != master) ForeignStreams++;
        }
    }

    void Spawn()
    {
        viewId = Actor * ViewIds.PerActor + 1;
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Spawn);
        w.Count(viewId);
        w.Byte(1);
        w.String(Level);
        w.String("NetworkPlayer");
        w.Vector(new Vector2(Actor, 0));
        w.Float(0);
        Send(w.Written, stream: false);
        var name = new PacketWriter(buffer);
        name.Kind(MessageKind.Call);
        name.Byte((byte)CallTarget.OthersAndLateJoiners);
        name.Count(viewId);
        name.UInt16(LevelTag);
        name.String("SetPlayerName");
        name.Count(1);
        name.Arg(nick);
        Send(name.Written, stream: false);
        Spawned = true;
    }

    void INetEventListener.OnPeerDisconnected(NetPeer fromPeer, DisconnectInfo info)
    {
        if (fromPeer != peer) return;
        // Sent on to the shard of its room: it joins there with the ticket.
        if (Handshake.TryFollow(info, server, out var shard, out var ticket))
        {
            following = true;
            peer = net.Connect(shard, Handshake.Request(buffer, nick, ticket));
        }
        else Lost = true;
    }
    void INetEventListener.OnPeerConnected(NetPeer connected) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer fromPeer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer fromPeer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer fromPeer, IPEndPoint previousAddress) { }
}
