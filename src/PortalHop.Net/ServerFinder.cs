using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PortalHop.Net;

/// <summary>
/// Looks for a room server: a broadcast on the local network and a direct ask on this machine, both
/// on the given port. The first server that answers with the same protocol version is
/// <see cref="Found"/>; the caller decides how long to wait.
/// </summary>
public sealed class ServerFinder : INetEventListener, IDisposable
{
    readonly NetManager net;
    readonly byte[] ask = new byte[4];

    public ServerFinder()
    {
        net = new NetManager(this) { UnconnectedMessagesEnabled = true, AutoRecycle = true };
        new PacketWriter(ask).UInt32(Protocol.DiscoveryMagic);
    }

    public IPEndPoint? Found { get; private set; }

    /// <summary>Sends the question; call again to ask once more.</summary>
    public void Ask(int port)
    {
        if (!net.IsRunning && !net.Start()) return;
        net.SendBroadcast(ask, 0, ask.Length, port);
        net.SendUnconnectedMessage(ask, new IPEndPoint(IPAddress.Loopback, port));
    }

    public void Poll() => net.PollEvents();

    public void Dispose() => net.Stop();

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var r = new PacketReader(reader.GetRemainingBytesSpan());
        if (Found != null || !r.UInt32(out uint magic) || magic != Protocol.DiscoveryAnswer || !r.VarUInt(out uint version)
            || !r.AtEnd || version != Protocol.Version) return;
        Found = remoteEndPoint;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
