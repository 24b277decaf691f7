using System.Net;
using System.Numerics;
using LiteNetLib;
using PortalHop.Net;

namespace PortalHop.Tests.Online;

/// <summary>
/// A cheat in the room: it speaks the protocol by hand on its own thread, keeps what the server tells
/// it (its actor number and the others' clones) and sends whatever a test asks,
/// with no regard for who may say what.
/// </summary>
sealed class HostilePlayer : IDisposable
{
    readonly NetManager net;
    readonly NetPeer peer;
    readonly Thread thread;
    readonly byte[] buffer = new byte[Limits.MaxClientMessageBytes];
    readonly Lock gate = new();
    readonly Dictionary<int, int> clones = [];
    volatile bool stopping;

    public HostilePlayer(int port, string nick)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => Heard(reader.GetRemainingBytesSpan());
        net = new NetManager(listener) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true };
        net.Start();
        var w = new PacketWriter(buffer);
        w.UInt32(Protocol.Magic);
        w.VarUInt(Protocol.Version);
        w.String(nick);
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), w.Written)!;
        thread = new Thread(() =>
        {
            while (!stopping)
            {
                net.PollEvents();
                Thread.Sleep(5);
            }
        })
        { IsBackground = true, Name = "hostile player" };
        thread.Start();
    }

    public bool Welcomed { get; private set; }
    public int Actor { get; private set; }

    /// <summary>The first view of the clone <paramref name="owner"/> spawned last; 0 when none.</summary>
    public int CloneOf(int owner)
    {
        lock (gate) return clones.GetValueOrDefault(owner);
    }

    void Heard(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (!r.Kind(out var kind)) return;
        lock (gate)
            switch (kind)
            {
                case MessageKind.Welcome:
                    Welcomed = true;
                    break;
                case MessageKind.Joined:
                    if (r.String(Limits.MaxNameBytes, out _) && r.Count(Limits.MaxPlayersPerRoom, out _) && r.Count(int.MaxValue, out int you))
                        Actor = you;
                    break;
                case MessageKind.Spawned:
                    if (r.Count(int.MaxValue, out int owner) && r.Count(int.MaxValue, out int viewId)) clones[owner] = viewId;
                    break;
            }
    }

    public void JoinRoom() => Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.RandomOrCreate, 0]);

    public void LoadLevel(string scene)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.LoadLevel);
        w.String(scene);
        Send(w.Written);
    }

    /// <summary>A call on <paramref name="viewId"/>, made as if from the scene <paramref name="scene"/>.</summary>
    public void Call(string scene, int viewId, CallTarget target, string method, params NetArg[] args)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Call);
        w.Byte((byte)target);
        w.Count(viewId);
        w.UInt16(Protocol.SceneTag(scene));
        w.String(method);
        w.Count(args.Length);
        foreach (var a in args) w.Arg(a);
        Send(w.Written);
    }

    /// <summary>A stream packet for a scene view, as only its owner (the master) may send.</summary>
    public void Stream(string scene, ushort tick, int sceneViewId, Vector2 position, Vector2 velocity)
    {
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Stream);
        w.UInt16(tick);
        w.UInt16(Protocol.SceneTag(scene));
        w.Count(1);
        w.Count(ViewIds.StreamKey(sceneViewId, Actor));
        w.Count(16);
        w.Vector(position);
        w.Vector(velocity);
        lock (gate) peer.Send(w.Written, Protocol.ReliableChannel, Protocol.StreamDelivery);
    }

    void Send(ReadOnlySpan<byte> message)
    {
        lock (gate) peer.Send(message, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        net.Stop();
    }
}
