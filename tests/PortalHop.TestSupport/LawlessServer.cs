using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using PortalHop.Net;

namespace PortalHop.TestSupport;

/// <summary>
/// A room server that keeps no rule, on a loopback port: it welcomes one game into a room of its own
/// making, with made-up players before it (actors 1, 2, … in the order given; the first is master),
/// and then tells the game whatever a test likes, as if those players had sent it. It shows what the
/// game itself refuses when the server does not.
/// </summary>
public sealed class LawlessServer : INetEventListener, IDisposable
{
    readonly NetManager net;
    readonly string[] others;
    readonly byte[] buffer = new byte[Limits.MaxServerMessageBytes];
    volatile NetPeer? game;
    string gameNick = "";

    public LawlessServer(params string[] others)
    {
        this.others = others;
        // Events on the transport's own thread: a test steps only its game.
        net = new NetManager(this) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true, UnsyncedEvents = true };
        Assert.True(net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
    }

    public int Port => net.LocalPort;
    /// <summary>The game's actor number: after the made-up players.</summary>
    public int GameActor => others.Length + 1;

    public void LevelLoaded(string scene, int epoch)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.LevelLoaded);
        w.String(scene);
        w.Count(epoch);
        Send(w.Written);
    }

    public void MasterChanged(int actor)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.MasterChanged);
        w.Count(actor);
        Send(w.Written);
    }

    public void Spawned(int owner, int viewId, string scene, string template)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Spawned);
        w.Count(owner);
        w.Count(viewId);
        w.Byte(1);
        w.String(scene);
        w.String(template);
        w.Vector(Vector2.Zero);
        w.Float(0);
        Send(w.Written);
    }

    /// <summary>A call from <paramref name="sender"/>, made in <paramref name="scene"/>.</summary>
    public void Call(int sender, int viewId, string scene, string method, params NetArg[] args)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.CallRelayed);
        w.Count(sender);
        w.Count(viewId);
        w.UInt16(Protocol.SceneTag(scene));
        w.String(method);
        w.Count(args.Length);
        foreach (var a in args) w.Arg(a);
        Send(w.Written);
    }

    /// <summary>One stream tick from <paramref name="sender"/> with the values of one scene view.</summary>
    public void Stream(int sender, ushort tick, string scene, int sceneViewId, ReadOnlySpan<byte> values)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.StreamRelayed);
        w.Count(sender);
        w.UInt16(tick);
        w.UInt16(Protocol.SceneTag(scene));
        w.Count(1);
        w.Count(ViewIds.StreamKey(sceneViewId, sender));
        w.Count(values.Length);
        w.Raw(values);
        Assert.NotNull(game);
        game.Send(w.Written, Protocol.ReliableChannel, Protocol.StreamDelivery);
    }

    void Send(ReadOnlySpan<byte> message)
    {
        Assert.NotNull(game);
        game.Send(message, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var r = new PacketReader(request.Data.GetRemainingBytesSpan());
        if (!r.UInt32(out _) || !r.VarUInt(out _) || !r.String(Limits.MaxNicknameBytes, out string nick)) return;
        var peer = request.Accept();
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Welcome);
        w.String(nick);
        peer.Send(w.Written, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        gameNick = nick;
        game = peer;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var r = new PacketReader(reader.GetRemainingBytesSpan());
        if (!r.Kind(out var kind) || kind != MessageKind.JoinRoom) return;
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Joined);
        w.String("Room 1");
        w.Count(Limits.MaxPlayersPerRoom);
        w.Count(GameActor);
        w.Count(1);
        w.String("");
        w.Count(0);
        w.Count(others.Length + 1);
        for (int i = 0; i < others.Length; i++)
        {
            w.Count(i + 1);
            w.String(others[i]);
        }
        w.Count(GameActor);
        w.String(gameNick);
        peer.Send(w.Written, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void Dispose() => net.Stop();
}
