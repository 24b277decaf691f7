using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using PortalHop.Net;

namespace PortalHop.LoadTest;

/// <summary>
/// Loopback source addresses for the simulated machines. On Linux every address of 127.0.0.0/8 is this
/// machine, so each household of racers, each hostile client and each attack gets its own, as they
/// would on the internet, and the server's per-address limits see them apart. Elsewhere only
/// 127.0.0.1 answers: everyone shares it and the server is told to allow that many per address.
/// </summary>
static class LoopbackAddress
{
    public static readonly bool Spread = OperatingSystem.IsLinux();

    /// <summary>Racers that share a household's address: fewer than the server allows one address.</summary>
    public const int RacersPerAddress = 8;

    /// <summary>The <paramref name="index"/>-th address of <paramref name="group"/> (1: racers, 2: hostile clients, 3: attacks).</summary>
    public static IPAddress Of(int group, int index) =>
        Spread ? new IPAddress([127, (byte)group, (byte)((index + 1) >> 8), (byte)(index + 1)]) : IPAddress.Loopback;
}

/// <summary>What a hostile client's transport lets out: everything, everything but acknowledgements, or only the connection request.</summary>
enum Muzzle { Open, NoAcks, HandshakeOnly }

/// <summary>
/// Sits under a hostile client's transport and drops what it sends that its <see cref="Muzzle"/> keeps
/// in: a client that never acknowledges, or one that asks to connect and then says nothing more.
/// The transport's packet kind is the low five bits of a packet's first byte.
/// </summary>
sealed class MuzzleLayer() : PacketLayerBase(0)
{
    const int Ack = 3, ConnectRequest = 6, Merged = 13;

    public volatile Muzzle Mode;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        int kind = data[offset] & 0x1F;
        bool drop = Mode switch
        {
            // Merged packets may carry acknowledgements; what else they carry is sent again in time.
            Muzzle.NoAcks => kind is Ack or Merged,
            Muzzle.HandshakeOnly => kind != ConnectRequest,
            _ => false,
        };
        if (drop) length = 0;
    }
}

/// <summary>How much of each transport attack a fuzz run made, and how the server answered it.</summary>
sealed class TransportCounts
{
    public long NeverAckConnections, NeverAckCutOff, AddressFloodAttempts, AddressFloodAccepted, AddressFloodRefused, HalfOpenHandshakes, HalfOpenDropped;
    /// <summary>Comebacks of any of them refused because their address had been cut off a moment before.</summary>
    public long RefusedAfterCutOff;

    public override string ToString() =>
        $"never-acknowledging clients {NeverAckConnections} (cut off {NeverAckCutOff}), "
        + $"one-address connections {AddressFloodAttempts} (taken {AddressFloodAccepted}, refused {AddressFloodRefused}), "
        + $"half-open handshakes {HalfOpenHandshakes} (dropped or refused {HalfOpenDropped}); "
        + $"refused as they came back after a cut-off {RefusedAfterCutOff}";
}

/// <summary>
/// Attacks on the transport rather than the protocol: clients that keep their link alive and never
/// acknowledge what the server sends (asking for answers all the while), one address opening far
/// more connections than a household has, and handshakes left half open, each coming back as soon
/// as the server lets go of it.
/// </summary>
sealed class TransportAttacks : IDisposable
{
    readonly IPEndPoint server;
    readonly List<Attacker> attackers = [];

    public TransportAttacks(IPEndPoint server, int neverAckers, int floodConnections, int halfOpen)
    {
        this.server = server;
        for (int i = 0; i < neverAckers; i++) attackers.Add(new Attacker(this, Kind.NeverAck, LoopbackAddress.Of(3, 256 + i)));
        for (int i = 0; i < floodConnections; i++) attackers.Add(new Attacker(this, Kind.AddressFlood, LoopbackAddress.Of(3, 1)));
        for (int i = 0; i < halfOpen; i++) attackers.Add(new Attacker(this, Kind.HalfOpen, LoopbackAddress.Of(3, 2)));
    }

    public TransportCounts Counts { get; } = new();

    /// <summary>Drives every attacker: reconnects those the server let go, and has the never-acknowledging ones ask for answers.</summary>
    public void Update(double now)
    {
        foreach (var a in attackers) a.Update(now);
    }

    public void Dispose()
    {
        foreach (var a in attackers) a.Stop();
    }

    enum Kind { NeverAck, AddressFlood, HalfOpen }

    sealed class Attacker : INetEventListener
    {
        /// <summary>Asks for its own name again: the server answers each time, to it and to its room.</summary>
        static readonly byte[] Rename = [(byte)MessageKind.SetNickname, 8, .. "NeverAck"u8];

        readonly TransportAttacks owner;
        readonly Kind kind;
        readonly NetManager net;
        readonly MuzzleLayer muzzle = new();
        readonly byte[] buffer = new byte[64];
        NetPeer? peer;
        long lastUpdate;
        double connectAt, nextAsk;

        public Attacker(TransportAttacks owner, Kind kind, IPAddress address)
        {
            this.owner = owner;
            this.kind = kind;
            // A server that drops it without a word is given up on after two seconds of silence, and it comes back.
            net = new NetManager(this, muzzle)
            {
                ChannelsCount = Protocol.ChannelCount,
                AutoRecycle = true,
                DisconnectTimeout = 2000,
                MaxConnectAttempts = 4,
                IPv6Enabled = false,
            };
            net.StartInManualMode(address, IPAddress.IPv6Loopback, 0);
            lastUpdate = Stopwatch.GetTimestamp();
        }

        public void Update(double now)
        {
            net.PollEvents();
            if (peer == null && now >= connectAt) Connect();
            // Never acknowledged, each rename is an answer the server would keep for it.
            if (kind == Kind.NeverAck && muzzle.Mode == Muzzle.NoAcks && now >= nextAsk && peer != null)
            {
                // Twenty a second: within its budget even in a full room, so only its silence gives it away.
                nextAsk = now + 0.05;
                peer.Send(Rename, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
            }
            long t = Stopwatch.GetTimestamp();
            net.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdate, t).TotalMilliseconds);
            lastUpdate = t;
        }

        void Connect()
        {
            var c = owner.Counts;
            muzzle.Mode = kind == Kind.HalfOpen ? Muzzle.HandshakeOnly : Muzzle.Open;
            var w = new PacketWriter(buffer);
            w.UInt32(Protocol.Magic);
            w.VarUInt(Protocol.Version);
            w.String(kind.ToString());
            peer = net.Connect(owner.server, w.Written);
            switch (kind)
            {
                case Kind.NeverAck: Interlocked.Increment(ref c.NeverAckConnections); break;
                case Kind.AddressFlood: Interlocked.Increment(ref c.AddressFloodAttempts); break;
                default: Interlocked.Increment(ref c.HalfOpenHandshakes); break;
            }
        }

        public void Stop() => net.Stop();

        void INetEventListener.OnNetworkReceive(NetPeer fromPeer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            if (kind != Kind.NeverAck || data.IsEmpty) return;
            // Welcomed: into a room, where the others' traffic comes too; in it, stop acknowledging.
            if (data[0] == (byte)MessageKind.Welcome && muzzle.Mode == Muzzle.Open)
                fromPeer.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.RandomOrCreate, 0], Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
            else if (data[0] == (byte)MessageKind.Joined) muzzle.Mode = Muzzle.NoAcks;
        }

        void INetEventListener.OnPeerDisconnected(NetPeer fromPeer, DisconnectInfo info)
        {
            peer = null;
            var c = owner.Counts;
            bool refused = info.Reason == DisconnectReason.ConnectionRejected;
            if (refused && new PacketReader(info.AdditionalData.GetRemainingBytesSpan()).String(Limits.MaxServerMessageBytes, out string why)
                && why.StartsWith("This address was cut off", StringComparison.Ordinal))
                Interlocked.Increment(ref c.RefusedAfterCutOff);
            switch (kind)
            {
                case Kind.NeverAck when !refused: Interlocked.Increment(ref c.NeverAckCutOff); break;
                case Kind.AddressFlood when refused: Interlocked.Increment(ref c.AddressFloodRefused); break;
                case Kind.HalfOpen: Interlocked.Increment(ref c.HalfOpenDropped); break;
            }
            // Back at once, as a flood would be; the server decides whether to take it.
            connectAt = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency + 0.05;
        }

        void INetEventListener.OnPeerConnected(NetPeer connected)
        {
            if (kind == Kind.AddressFlood) Interlocked.Increment(ref owner.Counts.AddressFloodAccepted);
        }
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer fromPeer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer fromPeer, object userData) { }
        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer fromPeer, IPEndPoint previousAddress) { }
    }
}
