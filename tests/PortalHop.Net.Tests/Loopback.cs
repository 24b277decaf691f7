/*
 * Gives the network tests a real server and two kinds of client in one process. Loopback owns the
 * server and the peers it creates; its Pump methods poll the server, then the clients, then the
 * raw peers, and nothing reaches a client's event list or a raw peer's flags until they do.
 * TestClient wraps the real RoomClient and turns its callbacks into text lines that tests match by
 * prefix. RawPeer goes below that client: it performs the handshake itself and sends any bytes, so
 * tests can break the protocol.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace PortalHop.Net.Tests;

/// <summary>
/// A room server on an ephemeral loopback port and the clients a test adds, all polled on the test's
/// thread, so each test decides when messages are handled (unless the server handles them on arrival).
/// </summary>
public sealed class Loopback : IDisposable
{
    readonly List<TestClient> clients = [];
    readonly List<RawPeer> raws = [];

    public Loopback(RoomServerOptions? options = null)
    {
        // The options are copied with Log replaced, so a Log set by the caller is not used. The
        // lock is there because the server may log from another thread when it handles messages on
        // arrival.
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Log = line => { lock (ServerLog) ServerLog.Add(line); } });
        // Port 0 lets the system pick a free port, so tests can run side by side; clients read the
        // real one from Server.Port.
        Assert.True(Server.Start(0));
    }

    public RoomServer Server { get; }
    public List<string> ServerLog { get; } = [];

    public TestClient Connect(string nick, int? version = null)
    {
        var c = new TestClient(version);
        clients.Add(c);
        c.Client.Connect("127.0.0.1", Server.Port, nick);
        // Waits only until the attempt is decided, whichever way. A refused client is returned
        // too, and the caller has to check its state.
        Pump(() => c.Client.State != ClientState.Connecting);
        return c;
    }

    /// <summary>A connected client in the room a random join (or create) gives it.</summary>
    public TestClient Join(string nick, JoinMode mode = JoinMode.RandomOrCreate, int maxPlayers = 0)
    {
        var c = Connect(nick);
        Assert.True(c.Client.IsConnected);
        c.Client.JoinRoom(mode, maxPlayers);
        Pump(() => c.Client.InRoom);
        return c;
    }

    /// <summary>A remote call as a client sends it, made in the scene of tag 0.</summary>
    public static byte[] CallMessage(CallTarget target, int viewId, string method, params NetArg[] args)
    {
        // The buffer is as large as the largest message a client may send, and the returned array
        // is cut to what was written. The fields follow in wire order: kind, target, view, scene
        // tag, method, argument count, arguments.
        var buffer = new byte[Limits.MaxClientMessageBytes];
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Call);
        w.Byte((byte)target);
        w.Count(viewId);
        w.UInt16(0);
        w.String(method);
        w.Count(args.Length);
        foreach (var a in args) w.Arg(a);
        return buffer[..w.Length];
    }

    public RawPeer Raw(string nick = "raw")
    {
        var raw = new RawPeer(Server.Port, nick);
        raws.Add(raw);
        // The peer is welcomed but in no room yet; a test that needs it in one sends JoinRoom
        // itself.
        Pump(() => raw.Welcomed);
        return raw;
    }

    /// <summary>A peer that connects with a ticket to a room; it is polled with the others but not waited for.</summary>
    public RawPeer WithTicket(byte[] ticket, string nick = "holder")
    {
        var raw = new RawPeer(Server.Port, nick, ticket);
        raws.Add(raw);
        return raw;
    }

    /// <summary>Polls everyone until the condition holds; fails after the timeout.</summary>
    public void Pump(Func<bool> until, int timeoutMs = 3000)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before polling, so one that already holds costs no round. It is
        // seen only between rounds: a test for an exact count can miss it if one round takes the
        // count past it.
        while (!until())
        {
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, "not reached in time");
            PollOnce();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls everyone for a while, for checking that something does not arrive.</summary>
    public void PumpFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            PollOnce();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A reply usually needs more than one round, as the server is polled before the clients that
    /// write to it. Clients are flushed right after their poll so that what they queued goes out;
    /// raw peers need no flush because Send triggers the network update.
    /// </summary>
    void PollOnce()
    {
        Server.Poll();
        foreach (var c in clients)
        {
            c.Client.Poll();
            c.Client.Flush();
        }
        foreach (var r in raws) r.Poll();
    }

    public void Dispose()
    {
        // A test may have disposed a client already to make it vanish. It stays in the list, so it
        // is still polled and is disposed again here.
        foreach (var c in clients) c.Client.Dispose();
        foreach (var r in raws) r.Dispose();
        Server.Dispose();
    }
}

/// <summary>A protocol client that writes down everything it is told, one line per event.</summary>
public sealed class TestClient : IRoomClientListener
{
    public TestClient(int? version)
    {
        Client = version is { } v ? new RoomClient(this) { ProtocolVersion = v } : new RoomClient(this);
    }

    public RoomClient Client { get; }
    public List<string> Events { get; } = [];
    public bool Hold { get; set; }

    /// <summary>
    /// The match is a plain prefix, so "player left 1" would also find player 10. The query is lazy
    /// and reads Events when enumerated, so use it between polls, not during one.
    /// </summary>
    public IEnumerable<string> Where(string prefix) => Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal));
    public string[] Players => Client.Room!.Players.Select(p => $"{p.ActorNumber}:{p.NickName}").ToArray();

    bool IRoomClientListener.HoldMessages => Hold;
    void IRoomClientListener.OnConnected() => Events.Add("connected");
    void IRoomClientListener.OnDisconnected(DisconnectCause cause, string message) => Events.Add($"disconnected {cause}: {message}");
    void IRoomClientListener.OnJoinedRoom() => Events.Add($"joined {Client.Room!.Name} as {Client.LocalPlayer!.ActorNumber}");
    void IRoomClientListener.OnJoinFailed(JoinMode mode, string message) => Events.Add($"join failed {mode}: {message}");
    void IRoomClientListener.OnLeftRoom() => Events.Add("left");
    void IRoomClientListener.OnPlayerEntered(RoomPlayer player) => Events.Add($"entered {player.ActorNumber}");
    void IRoomClientListener.OnPlayerLeft(RoomPlayer player) => Events.Add($"player left {player.ActorNumber}");
    void IRoomClientListener.OnMasterChanged(RoomPlayer master) => Events.Add($"master {master.ActorNumber}");
    void IRoomClientListener.OnNicknameChanged(RoomPlayer player) => Events.Add($"nick {player.ActorNumber} {player.NickName}");
    void IRoomClientListener.OnLevelLoaded(string scene, int epoch) => Events.Add($"level {scene} {epoch}");
    void IRoomClientListener.OnSpawned(in SpawnInfo s) => Events.Add($"spawn {s.Owner} {s.ViewId}x{s.ViewCount} {s.Scene} {s.Template} {s.Position.X},{s.Position.Y} {s.Rotation}");
    void IRoomClientListener.OnDespawned(int viewId) => Events.Add($"despawn {viewId}");
    void IRoomClientListener.OnCall(RoomPlayer? sender, int viewId, ushort scene, string method, ReadOnlySpan<NetArg> args)
    {
        // The arguments come as a span that is valid only during the call, so they are turned into
        // text at once. The scene tag is shown only when it is not 0: "call 2 3 X()" against "call
        // 2 3@5 X()". Without a sender its place stays empty.
        var list = new List<string>();
        foreach (var a in args) list.Add(a.ToString());
        Events.Add($"call {sender?.ActorNumber} {viewId}{(scene == 0 ? "" : $"@{scene}")} {method}({string.Join(",", list)})");
    }
    void IRoomClientListener.OnStream(RoomPlayer sender, ushort scene, int viewId, ReadOnlySpan<byte> values) =>
        Events.Add($"stream {sender.ActorNumber} {viewId} [{string.Join(",", values.ToArray())}]");
}

/// <summary>A peer that speaks the handshake and then sends whatever bytes a test gives it.</summary>
public sealed class RawPeer : IDisposable
{
    readonly NetManager net;
    readonly NetPeer peer;

    public RawPeer(int port, string nick, byte[]? ticket = null)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // The bytes are copied out because AutoRecycle takes the reader back after the
            // callback. Received keeps each message, the Welcome included.
            var data = reader.GetRemainingBytes();
            if (data.Length > 0 && data[0] == (byte)MessageKind.Welcome) Welcomed = true;
            Received.Add(data);
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Disconnected = true;
            // The server's reason, if it gave one, travels as a string in the disconnect data.
            // Without it, or if it cannot be read, DisconnectMessage stays empty.
            if (info.AdditionalData.AvailableBytes > 0)
            {
                var r = new PacketReader(info.AdditionalData.GetRemainingBytesSpan());
                if (r.String(1000, out string said)) DisconnectMessage = said;
            }
        };
        net = new NetManager(listener) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true };
        net.Start();
        var hello = new byte[1024];
        var w = new PacketWriter(hello);
        // The hello is magic number, version, nickname and, only if there is one, the ticket
        // behind its length. Name and ticket together must fit the 1024 bytes.
        w.UInt32(Protocol.Magic);
        w.VarUInt(Protocol.Version);
        w.String(nick);
        if (ticket != null)
        {
            w.Count(ticket.Length);
            w.Raw(ticket);
        }
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.AsSpan(0, w.Length))!;
    }

    public bool Welcomed { get; private set; }
    public bool Disconnected { get; private set; }
    public string DisconnectMessage { get; private set; } = "";
    public List<byte[]> Received { get; } = [];

    public void Send(ReadOnlySpan<byte> data, bool stream = false)
    {
        // Only the delivery method differs between the two kinds; the channel number is the same.
        // TriggerUpdate sends at once instead of at the library's next update.
        peer.Send(data, Protocol.ReliableChannel, stream ? Protocol.StreamDelivery : DeliveryMethod.ReliableOrdered);
        net.TriggerUpdate();
    }

    /// <summary>
    /// Listener callbacks run inside this call, so Welcomed, Disconnected and Received change only
    /// while the peer is being polled.
    /// </summary>
    public void Poll() => net.PollEvents();

    public void Dispose() => net.Stop();
}
