using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LiteNetLib;
using PortalHop.Net;

namespace PortalHop.LoadTest;

/// <summary>What hostile traffic a fuzz run sent, by kind.</summary>
sealed class HostileCounts
{
    public long Malformed, Truncated, Oversized, OutOfOrder, OthersViews, ForeignStreams, Flood, Handshakes, Unconnected, Reconnects;
    public long ForgedCalls, LevelLoads, StaleTicks;
    /// <summary>Comebacks the server refused: the address was still refused after a cut-off.</summary>
    public long ReconnectsRefused;

    public long Total => Malformed + Truncated + Oversized + OutOfOrder + OthersViews + ForeignStreams + Flood + Handshakes + Unconnected
        + ForgedCalls + LevelLoads + StaleTicks;

    public void Add(HostileCounts o)
    {
        Malformed += o.Malformed; Truncated += o.Truncated; Oversized += o.Oversized; OutOfOrder += o.OutOfOrder;
        OthersViews += o.OthersViews; ForeignStreams += o.ForeignStreams; Flood += o.Flood;
        Handshakes += o.Handshakes; Unconnected += o.Unconnected; Reconnects += o.Reconnects; ReconnectsRefused += o.ReconnectsRefused;
        ForgedCalls += o.ForgedCalls; LevelLoads += o.LevelLoads; StaleTicks += o.StaleTicks;
    }
}

/// <summary>
/// A client that tries everything a cheat or a broken build might: malformed, truncated, oversized and
/// out-of-order messages, calls on other players' views, streams for views it does not own, and (one
/// in five) floods; the game's own calls made by the wrong player or out of bounds, level loads of
/// any scene, and stream ticks that go backwards or repeat. It takes the free place in an honest
/// room, and when the server cuts it off it comes back. One made to join first (<c>silentFirst</c>)
/// opens a room and, while the honest players wait there for it to start, only throws loads of
/// scenes no room plays, until the server passes the master role on. Its choices come from a seeded
/// generator, so a run is repeatable.
/// </summary>
sealed class Hostile : INetEventListener
{
    static readonly ushort LevelTag = Protocol.SceneTag(SimPlayer.Level);

    readonly NetManager net;
    readonly IPEndPoint server;
    readonly IPAddress address;
    readonly Random random;
    readonly bool flooder;
    readonly byte[] buffer = new byte[4096];
    static readonly byte[] Huge = new byte[256 * 1024];
    readonly byte[] valid = new byte[512];
    readonly List<int> others = [];
    readonly int roomSize;
    readonly bool silentFirst;
    NetPeer? peer;
    long lastUpdate;
    double nextAttack, reconnectAt;
    int actor, clones;
    bool welcomed, inRoom, joinAsked;
    ushort tick;

    public Hostile(IPEndPoint server, int index, int roomSize = 0, bool silentFirst = false)
    {
        this.server = server;
        this.roomSize = roomSize;
        this.silentFirst = silentFirst;
        address = LoopbackAddress.Of(2, index + 1);
        random = new Random(1_000_000 + index);
        flooder = index % 5 == 0;
        // IPv4 only: on an address of its own the system may give it a port that ::1 already has.
        net = new NetManager(this) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true, DisconnectTimeout = 10000, IPv6Enabled = false };
    }

    public HostileCounts Sent { get; } = new();
    /// <summary>Attacking; a quiet one only connects and takes its place in a room.</summary>
    public bool Active { get; set; } = true;
    public bool InRoom => inRoom;

    public void Start()
    {
        net.StartInManualMode(address, IPAddress.IPv6Loopback, 0);
        Connect();
        lastUpdate = Stopwatch.GetTimestamp();
    }

    void Connect(IPEndPoint? to = null, byte[]? ticket = null)
    {
        peer = net.Connect(to ?? server, Handshake.Request(buffer, $"\u202Ehostile\u0000{random.Next()}\n" + new string('~', random.Next(40)), ticket));
    }

    public void Stop() => net.Stop();

    public void Update(double now)
    {
        net.PollEvents();
        if (peer == null && Active && now >= reconnectAt)
        {
            Sent.Reconnects++;
            Connect();
        }
        if (welcomed && !joinAsked)
        {
            joinAsked = true;
            Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.RandomOrCreate, (byte)roomSize], false);
        }
        if (silentFirst && inRoom && !Active && now >= nextAttack)
        {
            nextAttack = now + 0.05;
            ThrowLevels(onlineToo: false);
        }
        if (welcomed && Active && now >= nextAttack)
        {
            nextAttack = now + 0.02 + random.NextDouble() * 0.04;
            if (flooder && random.Next(4) == 0) Flood();
            else Attack();
        }
        long t = Stopwatch.GetTimestamp();
        net.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdate, t).TotalMilliseconds);
        lastUpdate = t;
    }

    void Flood()
    {
        int n = 200 + random.Next(300);
        var call = ValidCall(others.Count > 0 ? others[random.Next(others.Count)] : 1);
        for (int i = 0; i < n && peer != null; i++)
        {
            Send(call, false);
            Sent.Flood++;
        }
    }

    void Attack()
    {
        switch (random.Next(12))
        {
            case 9:
                ForgedCall();
                break;
            case 10:
                ThrowLevels(onlineToo: true);
                break;
            case 11:
                StaleStream();
                break;
            case 0: // Noise after a real message kind.
            {
                int n = random.Next(1, 64);
                random.NextBytes(buffer.AsSpan(0, n));
                buffer[0] = (byte)random.Next(0, 40);
                Send(buffer.AsSpan(0, n), random.Next(3) == 0);
                Sent.Malformed++;
                break;
            }
            case 1: // A real message with one byte changed.
            {
                var m = AnyValid();
                m.CopyTo(buffer);
                int at = random.Next(m.Length);
                buffer[at] ^= (byte)(1 << random.Next(8));
                if (random.Next(2) == 0) buffer[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x80;
                Send(buffer.AsSpan(0, m.Length), m[0] == (byte)MessageKind.Stream);
                Sent.Malformed++;
                break;
            }
            case 2: // A real message cut short.
            {
                var m = AnyValid();
                Send(m[..random.Next(1, m.Length)], m[0] == (byte)MessageKind.Stream);
                Sent.Truncated++;
                break;
            }
            case 3 when random.Next(20) == 0: // A quarter megabyte in fragments, for the server to put back together.
                Huge[0] = (byte)MessageKind.Call;
                Send(Huge, false);
                Sent.Oversized++;
                break;
            case 3: // Larger than any message may be: a fragmented reliable one, or a stream at the datagram's limit.
            {
                bool stream = random.Next(2) == 0 && peer != null;
                int max = stream ? Math.Min(peer!.GetMaxSinglePacketSize(Protocol.StreamDelivery), buffer.Length) : buffer.Length;
                int n = stream ? random.Next(Limits.MaxClientStreamBytes + 1, max + 1) : random.Next(Limits.MaxClientMessageBytes + 1, buffer.Length);
                random.NextBytes(buffer.AsSpan(0, n));
                buffer[0] = (byte)(stream ? MessageKind.Stream : (MessageKind)random.Next(1, 8));
                Send(buffer.AsSpan(0, n), stream);
                Sent.Oversized++;
                break;
            }
            case 4: // Out of order or beyond its rights: a level load while not master, despawning or spawning
                    // someone else's view, leaving twice, joining while in a room, streaming before spawning.
                Send(OutOfOrder(out bool onStreams), onStreams);
                Sent.OutOfOrder++;
                break;
            case 5: // Calls on other players' views, and on views that do not exist.
                Send(ValidCall(random.Next(3) == 0 ? ViewIds.PerActor * (50 + random.Next(1000)) + 7 : OtherView()), false);
                Sent.OthersViews++;
                break;
            case 6: // Streams for views it does not own.
                Send(ForeignStream(), true);
                Sent.ForeignStreams++;
                break;
            case 7: // Its own clones, up to the server's limit and past it.
                if (inRoom && clones < Limits.MaxClonesPerPlayer + 4)
                {
                    Send(SpawnMessage(actor * ViewIds.PerActor + 1 + clones++ * Limits.MaxViewsPerClone), false);
                    Sent.OutOfOrder++;
                }
                break;
            default: // A nickname of control characters, direction marks and too many bytes.
            {
                var w = new PacketWriter(buffer);
                w.Kind(MessageKind.SetNickname);
                w.String(new string('\u202E', random.Next(5)) + "\u0007evil\r\n" + new string('x', random.Next(80)));
                Send(w.Written, false);
                Sent.Malformed++;
                break;
            }
        }
    }

    /// <summary>The game's own calls, each broken one way: made by a player the call's rule does not allow,
    /// on the wrong kind of view, or naming what it may not (a stranger, a single-player level, a puck far off).</summary>
    void ForgedCall()
    {
        var w = new PacketWriter(valid);
        w.Kind(MessageKind.Call);
        int victim = OtherView();
        switch (random.Next(6))
        {
            case 0:
                Call(ref w, CallTarget.Others, 1, "ChangeScene");
                w.Count(1);
                w.Arg("Level_12");
                break;
            case 1:
                Call(ref w, CallTarget.Others, 1, "UpdatePlayerNamesRPC");
                w.Count(1);
                w.Arg("HACKER" + random.Next(10000));
                break;
            case 2:
                Call(ref w, CallTarget.OthersAndLateJoiners, victim, "SetPlayerName");
                w.Count(1);
                w.Arg("HACKED");
                break;
            case 3:
                Call(ref w, CallTarget.AllViaServer, 1 + random.Next(8), "RemoteOnCollisionExit");
                w.Count(3);
                w.Arg(random.Next(100));
                w.Arg(new Vector2(1e36f, -1e36f));
                w.Arg(Vector2.Zero);
                break;
            case 4:
                Call(ref w, CallTarget.Others, 1, "CountDown");
                w.Count(0);
                break;
            default:
                Call(ref w, CallTarget.OthersAndLateJoiners, actor * ViewIds.PerActor + 1, "SetPlayerName");
                w.Count(1);
                w.Arg("racer" + random.Next(1000));
                break;
        }
        Send(w.Written, false);
        Sent.ForgedCalls++;
    }

    static void Call(ref PacketWriter w, CallTarget target, int viewId, string method)
    {
        w.Byte((byte)target);
        w.Count(viewId);
        w.UInt16(LevelTag);
        w.String(method);
    }

    /// <summary>Level loads of any scene, and scene changes naming them; a master that may lead the room
    /// into an online scene throws only the others.</summary>
    void ThrowLevels(bool onlineToo)
    {
        string scene = random.Next(onlineToo ? 3 : 2) switch { 0 => "Level_12", 1 => "Menu", _ => "M_IceHockey" };
        var w = new PacketWriter(valid);
        w.Kind(MessageKind.LoadLevel);
        w.String(scene);
        Send(w.Written, false);
        w = new PacketWriter(valid);
        w.Kind(MessageKind.Call);
        Call(ref w, CallTarget.Others, 1, "ChangeScene");
        w.Count(1);
        w.Arg(scene);
        Send(w.Written, false);
        Sent.LevelLoads += 2;
    }

    /// <summary>A tick for its own first clone, then the same tick again and one before it.</summary>
    void StaleStream()
    {
        if (!inRoom || clones == 0) return;
        ushort now = ++tick;
        foreach (ushort t in (ReadOnlySpan<ushort>)[now, now, (ushort)(now - 1 - random.Next(1000))])
        {
            var w = new PacketWriter(valid);
            w.Kind(MessageKind.Stream);
            w.UInt16(t);
            w.UInt16(LevelTag);
            w.Count(1);
            w.Count(ViewIds.StreamKey(actor * ViewIds.PerActor + 1, actor));
            w.Count(12);
            w.Vector(new Vector2(t, 0));
            w.Float(0);
            Send(w.Written, true);
        }
        Sent.StaleTicks += 2;
    }

    int OtherView() => others.Count == 0 ? 1 : others[random.Next(others.Count)] * ViewIds.PerActor + 1;

    ReadOnlySpan<byte> AnyValid() => random.Next(4) switch
    {
        0 => ValidCall(OtherView()),
        1 => ForeignStream(),
        2 => SpawnMessage(actor * ViewIds.PerActor + 1 + random.Next(ViewIds.PerActor - 8)),
        _ => OutOfOrder(out _),
    };

    ReadOnlySpan<byte> ValidCall(int viewId)
    {
        var w = new PacketWriter(valid);
        w.Kind(MessageKind.Call);
        w.Byte((byte)random.Next(2));
        w.Count(viewId);
        w.UInt16(LevelTag);
        w.String("UpdatePlayerNamesRPC");
        w.Count(3);
        w.Arg(random.Next());
        w.Arg("1.\u202Echeater");
        w.Arg(new Vector2(1e30f, -1e30f));
        return valid.AsSpan(0, w.Length);
    }

    ReadOnlySpan<byte> ForeignStream()
    {
        var w = new PacketWriter(valid);
        w.Kind(MessageKind.Stream);
        w.UInt16(++tick);
        w.UInt16(LevelTag);
        int n = random.Next(1, 4);
        w.Count(n);
        for (int i = 0; i < n; i++)
        {
            // The scene's views (it is not the master), or clone ids of its own range it never spawned:
            // another player's clone it cannot even name.
            int view = random.Next(2) == 0 ? random.Next(1, 8) : actor * ViewIds.PerActor + 3000 + random.Next(1000);
            w.Count(ViewIds.StreamKey(view, actor));
            w.Count(12);
            w.Vector(new Vector2(-9999, 9999));
            w.Float(0);
        }
        return valid.AsSpan(0, w.Length);
    }

    ReadOnlySpan<byte> SpawnMessage(int viewId)
    {
        var w = new PacketWriter(valid);
        w.Kind(MessageKind.Spawn);
        w.Count(viewId);
        w.Byte((byte)random.Next(1, Limits.MaxViewsPerClone + 1));
        w.String(SimPlayer.Level);
        w.String("NetworkPlayer");
        w.Vector(new Vector2(random.Next(-100, 100), 0));
        w.Float(0);
        return valid.AsSpan(0, w.Length);
    }

    ReadOnlySpan<byte> OutOfOrder(out bool stream)
    {
        stream = false;
        var w = new PacketWriter(valid);
        switch (random.Next(6))
        {
            case 0:
                w.Kind(MessageKind.LoadLevel);
                w.String("M_Race_2");
                break;
            case 1:
                w.Kind(MessageKind.Despawn);
                w.Count(OtherView());
                break;
            case 2:
                return SpawnMessage(OtherView());
            case 3:
                w.Kind(MessageKind.JoinRoom);
                w.Byte((byte)JoinMode.Create);
                w.Count(random.Next(17));
                break;
            case 4:
                w.Kind(MessageKind.Despawn);
                w.Count(actor * ViewIds.PerActor + 1 + random.Next(8));
                break;
            default:
                stream = true;
                w.Kind(MessageKind.Stream);
                w.UInt16((ushort)random.Next());
                w.UInt16(LevelTag);
                w.Count(1);
                w.Count(actor * ViewIds.PerActor + 4000);
                w.Count(0);
                break;
        }
        return valid.AsSpan(0, w.Length);
    }

    void Send(ReadOnlySpan<byte> message, bool stream)
    {
        peer?.Send(message, Protocol.ReliableChannel,
            stream ? Protocol.StreamDelivery : DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnNetworkReceive(NetPeer fromPeer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var r = new PacketReader(reader.GetRemainingBytesSpan());
        if (!r.Kind(out var kind)) return;
        switch (kind)
        {
            case MessageKind.Welcome:
                welcomed = true;
                break;
            case MessageKind.Joined:
                if (!r.String(Limits.MaxNameBytes, out _) || !r.Count(Limits.MaxPlayersPerRoom, out _) || !r.Count(int.MaxValue, out actor)
                    || !r.Count(int.MaxValue, out _) || !r.String(Limits.MaxNameBytes, out _) || !r.Count(int.MaxValue, out _)
                    || !r.Count(Limits.MaxPlayersPerRoom, out int count)) return;
                inRoom = true;
                others.Clear();
                for (int i = 0; i < count; i++)
                    if (r.Count(int.MaxValue, out int a) && r.String(Limits.MaxNicknameBytes, out _) && a != actor) others.Add(a);
                break;
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer fromPeer, DisconnectInfo info)
    {
        if (fromPeer != peer) return;
        if (Handshake.TryFollow(info, server, out var shard, out var ticket))
        {
            // Placed on another shard: it goes there at once and joins with the ticket, as a game does.
            welcomed = false;
            Connect(shard, ticket);
            return;
        }
        peer = null;
        if (info.Reason == DisconnectReason.ConnectionRejected) Sent.ReconnectsRefused++;
        welcomed = inRoom = joinAsked = false;
        clones = 0;
        reconnectAt = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency + 0.3;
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

/// <summary>
/// Traffic below the protocol: connection requests that are not ours (wrong magic, cut short, another
/// version, an oversized nickname) and datagrams of noise at the server's port.
/// </summary>
sealed class GateCrasher(IPEndPoint server, int seed) : IDisposable
{
    readonly Random random = new(seed);
    readonly UdpClient udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly byte[] noise = new byte[1400];
    readonly List<NetManager> tries = [];
    readonly EventBasedNetListener listener = new();

    public HostileCounts Sent { get; } = new();

    public void Update()
    {
        int n = random.Next(1, noise.Length);
        random.NextBytes(noise.AsSpan(0, n));
        // LiteNetLib's own packet headers, so the noise reaches past its first check now and then.
        noise[0] = (byte)random.Next(0, 20);
        udp.Send(noise, n, server);
        Sent.Unconnected++;

        if (random.Next(5) != 0) return;
        var net = new NetManager(listener) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true, MaxConnectAttempts = 2 };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var w = new PacketWriter(noise);
        switch (random.Next(4))
        {
            case 0: w.UInt32(0xDEADBEEF); w.VarUInt(Protocol.Version); break;
            case 1: w.UInt32(Protocol.Magic); break;
            case 2: w.UInt32(Protocol.Magic); w.VarUInt(Protocol.Version + 7); w.String("old"); break;
            default: w.UInt32(Protocol.Magic); w.VarUInt(Protocol.Version); w.Count(5000); w.Raw(Encoding.UTF8.GetBytes(new string('n', 300))); break;
        }
        net.Connect(server, w.Written);
        Sent.Handshakes++;
        tries.Add(net);
        if (tries.Count > 8)
        {
            tries[0].Stop();
            tries.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach (var t in tries) t.Stop();
        udp.Dispose();
    }
}
