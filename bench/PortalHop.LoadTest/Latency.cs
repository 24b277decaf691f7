using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using PortalHop.Net;

namespace PortalHop.LoadTest;

/// <summary>Delays in microseconds, kept for percentiles. Written from the transport's receive threads.</summary>
sealed class LatencySamples
{
    readonly long[] samples = new long[1 << 20];
    int count;
    readonly Lock gate = new();

    public bool Recording { get; set; }

    public void Add(long sentTimestamp)
    {
        if (!Recording) return;
        long micros = (long)Stopwatch.GetElapsedTime(sentTimestamp).TotalMicroseconds;
        lock (gate)
            if (count < samples.Length) samples[count++] = micros;
    }

    public int Count
    {
        get { lock (gate) return count; }
    }

    /// <summary>The delay below which <paramref name="fraction"/> of the samples fall, in milliseconds.</summary>
    public double Percentile(double fraction)
    {
        long[] sorted;
        lock (gate) sorted = samples[..count];
        if (sorted.Length == 0) return double.NaN;
        Array.Sort(sorted);
        int i = Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i] / 1000.0;
    }
}

/// <summary>
/// A client on the transport's own threads, handling what arrives the moment it arrives, as the game's
/// client flushes each frame: the two ends of a latency measurement.
/// </summary>
abstract class ProbeEnd : INetEventListener, IDisposable
{
    protected readonly NetManager Net;
    protected readonly byte[] Buffer = new byte[256];
    protected NetPeer? Peer;
    /// <summary>Where it connected first, and its nickname, for following a server that sends it to another shard.</summary>
    protected IPEndPoint? Entry;
    protected string Nick = "";
    /// <summary>Sent on to another shard, where the ticket seats it: its welcome there asks for nothing.</summary>
    protected bool Following;

    protected ProbeEnd()
    {
        Net = new NetManager(this) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true, UnsyncedEvents = true, DisconnectTimeout = 10000 };
        Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public bool Ready { get; protected set; }

    protected void Send(ReadOnlySpan<byte> message, bool stream)
    {
        Peer?.Send(message, Protocol.ReliableChannel,
            stream ? Protocol.StreamDelivery : DeliveryMethod.ReliableOrdered);
        Net.TriggerUpdate();
    }

    protected abstract void Received(ReadOnlySpan<byte> data);

    void INetEventListener.OnNetworkReceive(NetPeer fromPeer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) =>
        Received(reader.GetRemainingBytesSpan());

    public void Dispose() => Net.Stop();

    void INetEventListener.OnPeerDisconnected(NetPeer fromPeer, DisconnectInfo info)
    {
        if (fromPeer != Peer) return;
        if (Entry != null && Handshake.TryFollow(info, Entry, out var shard, out var ticket))
        {
            var request = new byte[Buffer.Length + ticket.Length];
            Following = true;
            Peer = Net.Connect(shard, Handshake.Request(request, Nick, ticket));
            return;
        }
        Ready = false;
    }
    void INetEventListener.OnPeerConnected(NetPeer connected) => Connected();
    protected virtual void Connected() { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer fromPeer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer fromPeer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer fromPeer, IPEndPoint previousAddress) { }
}

/// <summary>
/// One end of a relay measurement through the room server: the sender streams its clone with the send
/// time in the values, the receiver in the same room notes how long the relay took.
/// </summary>
sealed class RelayProbe : ProbeEnd
{
    static readonly ushort LevelTag = Protocol.SceneTag(SimPlayer.Level);
    readonly LatencySamples samples;
    readonly bool sender;
    int viewId;
    ushort tick;

    public bool HasJoined { get; private set; }

    public RelayProbe(IPEndPoint server, LatencySamples samples, bool sender)
    {
        this.samples = samples;
        this.sender = sender;
        Entry = server;
        Nick = sender ? "probe-out" : "probe-in";
        Peer = Net.Connect(server, Handshake.Request(Buffer, Nick));
    }

    public void Ping()
    {
        if (!Ready || !sender) return;
        var w = new PacketWriter(Buffer);
        w.Kind(MessageKind.Stream);
        w.UInt16(++tick);
        w.UInt16(LevelTag);
        w.Count(1);
        w.Count(ViewIds.StreamKey(viewId, ViewIds.OwnerOf(viewId)));
        w.Count(8);
        w.UInt32(0);
        w.UInt32(0);
        // The send time goes in last, just before sending.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(Buffer.AsSpan(w.Length - 8), Stopwatch.GetTimestamp());
        Send(w.Written, stream: true);
    }

    protected override void Received(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (!r.Kind(out var kind)) return;
        switch (kind)
        {
            case MessageKind.Welcome:
            {
                if (Following) break;
                // The sender opens a room of two; the receiver takes the other place.
                var w = new PacketWriter(Buffer);
                w.Kind(MessageKind.JoinRoom);
                w.Byte((byte)(sender ? JoinMode.Create : JoinMode.Random));
                w.Count(2);
                Send(w.Written, stream: false);
                break;
            }
            case MessageKind.Joined:
                if (!r.String(Limits.MaxNameBytes, out _) || !r.Count(Limits.MaxPlayersPerRoom, out _) || !r.Count(int.MaxValue, out int you)) return;
                HasJoined = true;
                if (!sender)
                {
                    Ready = true;
                    return;
                }
                viewId = you * ViewIds.PerActor + 1;
                var s = new PacketWriter(Buffer);
                s.Kind(MessageKind.Spawn);
                s.Count(viewId);
                s.Byte(1);
                s.String(SimPlayer.Level);
                s.String("Probe");
                s.Vector(default);
                s.Float(0);
                Send(s.Written, stream: false);
                break;
            case MessageKind.PlayerEntered:
                Ready = true;
                break;
            case MessageKind.StreamRelayed:
                if (r.Count(int.MaxValue, out _) && r.UInt16(out _) && r.UInt16(out _) && r.Count(Limits.MaxStreamEntries, out int count) && count == 1
                    && r.Count(int.MaxValue, out _) && r.Count(Limits.MaxStreamEntryBytes, out int length) && length == 8 && r.Bytes(8, out var stamp))
                    samples.Add(System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(stamp));
                break;
        }
    }
}

/// <summary>A client of the raw echo: it sends the time and notes how long the echo took.</summary>
sealed class EchoProbe : ProbeEnd
{
    readonly LatencySamples samples;

    public EchoProbe(IPEndPoint echo, LatencySamples samples)
    {
        this.samples = samples;
        Peer = Net.Connect(echo, "echo");
    }

    protected override void Connected() => Ready = true;

    public void Ping()
    {
        if (!Ready) return;
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(Buffer, Stopwatch.GetTimestamp());
        Send(Buffer.AsSpan(0, 8), stream: true);
    }

    protected override void Received(ReadOnlySpan<byte> data)
    {
        if (data.Length == 8) samples.Add(System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(data));
    }
}

/// <summary>
/// The plainest LiteNetLib echo: every packet goes straight back to its sender, handled the moment it
/// arrives and sent at once. It is what the room server's relay is measured against.
/// </summary>
static class EchoServer
{
    public static int Run(int port)
    {
        var listener = new EventBasedNetListener();
        NetManager? net = null;
        listener.ConnectionRequestEvent += request => request.AcceptIfKey("echo");
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            peer.Send(reader.GetRemainingBytesSpan(), channel, method);
            net!.TriggerUpdate();
        };
        net = new NetManager(listener) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true, UnsyncedEvents = true };
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port)) return 1;
        Console.WriteLine($"Echo listening on UDP port {net.LocalPort}.");
        // Runs until its parent closes its input.
        Console.In.ReadToEnd();
        net.Stop();
        return 0;
    }
}

/// <summary>The probes' clock: every probe pair pings 50 times a second until the run stops.</summary>
static class ProbeClock
{
    public static Thread Start(IReadOnlyList<RelayProbe> relays, IReadOnlyList<EchoProbe> echoes, CancellationToken stop)
    {
        var thread = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var p in relays) p.Ping();
                foreach (var p in echoes) p.Ping();
                Thread.Sleep(20);
            }
        })
        { IsBackground = true, Name = "probes" };
        thread.Start();
        return thread;
    }
}
