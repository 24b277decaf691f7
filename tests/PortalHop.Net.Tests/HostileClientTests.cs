/*
 * Runs a real room server over loopback and checks that bad input from one connection is refused,
 * throttled or cut off without harm to the others in the room. Most tests share one path: Loopback
 * starts the server, honest TestClients join first so that a room exists, and a RawPeer then sends
 * handmade bytes. Pumping moves the traffic, and the asserts read the server's counters and the
 * event lines the honest clients wrote down. Actor numbers follow the order of joining, so the
 * order of the Join and Raw calls decides the numbers in the expected strings. FloodGate and
 * Nickname are also tested directly, without a network.
 */
using System.Numerics;

namespace PortalHop.Net.Tests;

public class HostileClientTests
{
    /// <summary>
    /// Runs the given steps on a fresh Builder and returns only the bytes written, so the unused
    /// rest of the buffer never reaches the server as trailing data.
    /// </summary>
    static byte[] Message(Action<Builder> write)
    {
        var b = new Builder();
        write(b);
        return b.Bytes;
    }

    /// <summary>Builds a message by hand, so a case can break it in one place.</summary>
    sealed class Builder
    {
        readonly byte[] buffer = new byte[4096];
        int length;
        public byte[] Bytes => buffer[..length];

        public Builder Do(WriteStep step)
        {
            // The writer covers only the free tail of the buffer, so its Length counts this step
            // alone and is added to the running total. Raw and Do can therefore be mixed in any
            // order.
            var w = new PacketWriter(buffer.AsSpan(length));
            step(ref w);
            length += w.Length;
            return this;
        }

        public Builder Raw(params byte[] bytes)
        {
            bytes.CopyTo(buffer, length);
            length += bytes.Length;
            return this;
        }
    }

    /// <summary>
    /// A delegate of its own is needed because Action cannot take a ref parameter. The ref matters:
    /// Do reads the length from the same writer the step has advanced.
    /// </summary>
    delegate void WriteStep(ref PacketWriter w);

    /// <summary>
    /// Each case must raise the server's Refused count to exactly 1, since the test waits for that
    /// value. A case that was accepted, or counted twice in one poll, would run into the timeout.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "unknown kind", [200, 1, 2] },
        { "a server's message", [(byte)MessageKind.Welcome, 0] },
        { "join cut short", [(byte)MessageKind.JoinRoom] },
        { "join mode out of range", [(byte)MessageKind.JoinRoom, 9, 0] },
        { "join for more than a room holds", [(byte)MessageKind.JoinRoom, 0, 99] },
        { "bytes after the end", [(byte)MessageKind.LeaveRoom, 0] },
        { "varint longer than five bytes", [(byte)MessageKind.Despawn, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "name longer than its bound", Message(b => b.Raw((byte)MessageKind.LoadLevel).Do((ref w) => w.String(new string('x', 200)))) },
        { "length past the end", [(byte)MessageKind.SetNickname, 40, (byte)'a'] },
        { "invalid UTF-8", [(byte)MessageKind.LoadLevel, 2, 0xC3, 0x28] },
        { "NaN position", Message(b => b.Raw((byte)MessageKind.Spawn).Do((ref w) =>
            {
                // Everything except the first coordinate is an ordinary spawn: view, one view in
                // the clone, scene, template, position and rotation. The position is written as
                // two floats so that NaN can take the place of x.
                w.Count(ViewIds.PerActor + 1); w.Byte(1); w.String("Race"); w.String("Player"); w.Float(float.NaN); w.Float(0); w.Float(0);
            })) },
        { "too many views in a clone", Message(b => b.Raw((byte)MessageKind.Spawn).Do((ref w) =>
            {
                w.Count(ViewIds.PerActor + 1); w.Byte(200); w.String("Race"); w.String("Player"); w.Vector(Vector2.Zero); w.Float(0);
            })) },
        { "unknown argument kind", Message(b => b.Raw((byte)MessageKind.Call, 1).Do((ref w) => { w.Count(3); w.UInt16(0); w.String("X"); w.Count(1); }).Raw(9, 1)) },
        { "too many arguments", Message(b => b.Raw((byte)MessageKind.Call, 1).Do((ref w) =>
            {
                // The count and the arguments agree, 20 announced and 20 written, so the message
                // is refused for their number and not for being cut short.
                w.Count(3); w.UInt16(0); w.String("X"); w.Count(20);
                for (int i = 0; i < 20; i++) w.Arg(i);
            })) },
        { "oversized call", Message(b => b.Raw((byte)MessageKind.Call, 1).Do((ref w) =>
            {
                // Eight strings of 200 characters carry at least 1600 bytes of text, so it is the
                // sum that is too large while the number of arguments stays well under the 20 of
                // the case above.
                w.Count(3); w.UInt16(0); w.String("X"); w.Count(8);
                for (int i = 0; i < 8; i++) w.Arg(new string('y', 200));
            })) },
        { "a stream on the reliable channel", [(byte)MessageKind.Stream, 1, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_or_oversized_message_is_refused_and_the_room_goes_on(string name, byte[] message)
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var raw = net.Raw();
        raw.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        net.Pump(() => ann.Client.Room!.Players.Count == 2);
        // Ann's own connecting and joining have already left lines in her list. Remembering the
        // count here lets the final assert compare only what came after the bad message.
        int before = ann.Events.Count;

        raw.Send(message);
        net.Pump(() => net.Server.Refused == 1);

        // Nothing reached the room, the sender is still served, and so is everyone else.
        raw.Send(Loopback.CallMessage(CallTarget.Others, 3, "UpdatePlayerNamesRPC"));
        // The good call is sent after the bad message on the same ordered channel. Once it
        // arrives, anything relayed from the bad one would already stand before it in Ann's list,
        // so no extra waiting is needed.
        net.Pump(() => ann.Where("call").Any());
        Assert.Equal(["call 2 3 UpdatePlayerNamesRPC()"], ann.Events.Skip(before));
        Assert.False(raw.Disconnected, name);
    }

    /// <summary>
    /// The first packet is one byte over the limit: the kind byte plus MaxClientStreamBytes zeros.
    /// The second is a complete call to view 3 with a one-letter method and no arguments, wrong
    /// only in the way it is delivered.
    /// </summary>
    public static TheoryData<string, byte[]> UnreliableRefused => new()
    {
        { "an oversized stream packet", [(byte)MessageKind.Stream, .. new byte[Limits.MaxClientStreamBytes]] },
        { "a call sent as a stream", [(byte)MessageKind.Call, (byte)CallTarget.Others, 3, 0, 0, 1, (byte)'U', 0] },
    };

    [Theory]
    [MemberData(nameof(UnreliableRefused))]
    public void Only_a_stream_of_its_bounded_size_travels_unreliable(string name, byte[] message)
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var raw = net.Raw();
        raw.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        net.Pump(() => ann.Client.Room!.Players.Count == 2);
        raw.Send(message, stream: true);
        net.Pump(() => net.Server.Refused == 1);
        // The Refused count shows only the server's side. The extra 50 ms give a call that was
        // relayed all the same the time to reach Ann, or the assert below would prove little.
        net.PumpFor(50);
        Assert.True(ann.Where("call").Count() == 0, name);
    }

    [Fact]
    public void A_message_in_more_fragments_than_a_client_message_needs_is_never_put_back_together()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        var raw = net.Raw("huge");
        // A quarter megabyte: the server would hold every fragment until the last one came.
        var huge = new byte[256 * 1024];
        huge[0] = (byte)MessageKind.Call;
        raw.Send(huge);
        net.PumpFor(500);

        // Refused counts messages the server has looked at. Zero after half a second of polling
        // means the big one never came out whole; had it been reassembled, it would have been
        // refused and counted.
        Assert.Equal(0, net.Server.Refused);
        bob.Client.Call(3, CallTarget.Others, 0, "UpdatePlayerNamesRPC", []);
        net.Pump(() => ann.Where("call 2 3 UpdatePlayerNamesRPC()").Any());

        // A message of the largest size a client may send still arrives whole.
        var largest = new byte[Limits.MaxClientMessageBytes];
        // LeaveRoom takes no further bytes, so the zeros behind it make the message malformed. The
        // refusal awaited below is thus the proof that all of it arrived.
        largest[0] = (byte)MessageKind.LeaveRoom;
        raw.Send(largest);
        net.Pump(() => net.Server.Refused == 1);
    }

    /// <summary>
    /// Runs once with messages handled in Poll and once with HandleOnArrival, because the budget
    /// has to hold on both paths.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flooding_client_is_throttled_and_then_disconnected_while_the_room_keeps_going(bool onArrival)
    {
        using var net = new Loopback(new RoomServerOptions { CreditsPerSecond = 50, BurstCredits = 20, StrikeLimit = 100, HandleOnArrival = onArrival });
        var ann = net.Join("ann");
        var raw = net.Raw("flood");
        raw.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        net.Pump(() => ann.Client.Room!.Players.Count == 2);

        byte[] call = Loopback.CallMessage(CallTarget.AllViaServer, 3, "RemoteOnCollisionExit", 0, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < 400; i++) raw.Send(call);
        net.Pump(() => raw.Disconnected);

        Assert.Equal("Too many messages: the server cut the connection.", raw.DisconnectMessage);
        Assert.True(net.Server.Throttled > 0);
        // Counting waits until Ann has seen the flooder leave, so that calls still on their way to
        // her are not missed.
        net.Pump(() => ann.Where("player left 2").Any());
        // Only what fitted the budget was relayed (the burst, less the join, at 1.25 credits a call for a
        // room of two, and what came back during the flood), and of that only what the call's own pace allows.
        int relayed = ann.Where("call").Count();
        // The join leaves 19 of the 20 burst credits, and 19 / 1.25 = 15.2 gives 15 whole calls,
        // the lower bound. The upper bound leaves room for credits earned while the flood lasted,
        // yet stays far below the 400 calls sent.
        Assert.InRange(relayed, 15, 100);

        // Ann's call comes back to her through the server, which shows that the flooder's spent
        // budget and its removal did not touch hers.
        ann.Client.Call(3, CallTarget.AllViaServer, 0, "RemoteOnCollisionExit", [7, Vector2.One, Vector2.Zero]);
        net.Pump(() => ann.Where("call 1 3 RemoteOnCollisionExit(7,").Any());
    }

    [Fact]
    public void The_flood_gate_forgives_a_burst_but_not_a_steady_flood()
    {
        // Time is passed in as a number, so the test moves the clock itself and needs no sleeping.
        // A small message costs one credit: five use up the burst, and the sixth at the same
        // instant is refused and leaves a strike.
        var gate = new FloodGate(creditsPerSecond: 10, burst: 5, strikeLimit: 10);
        double t = 0;
        Assert.All(Enumerable.Range(0, 5), _ => Assert.True(gate.Admit(t, 10)));
        Assert.False(gate.Admit(t, 10));
        t += 0.5; // five credits back, and the one strike has faded
        Assert.True(gate.Admit(t, 10));
        Assert.False(gate.Exceeded);

        // Large messages cost more: a 1000-byte one costs eight credits; so do messages for a room,
        // a quarter of a credit for each other player: one for fifteen others costs 4.75.
        Assert.False(new FloodGate(10, 5, 10).Admit(0, 1000));
        // Of 5 credits, the first message takes 1 + 3 × 0.25 = 1.75 and leaves 3.25. The next
        // would cost 4.75 and is refused, and the last, at 1 credit, still passes: a refused
        // message does not use up what is left.
        var room = new FloodGate(10, 5, 10);
        Assert.True(room.Admit(0, 10, others: 3));
        Assert.False(room.Admit(0, 10, others: 15));
        Assert.True(room.Admit(0, 10, others: 0));

        // Twice the allowed rate, kept up for a few seconds, collects strikes past the limit.
        int sent = 0;
        // A message every 0.05 s earns half a credit and costs one, so the 4 credits left soon run
        // out and refusals begin. The cap of 200 ends the loop if the gate never trips. The range
        // below, 40 to 100 messages, stands for 2 to 5 seconds.
        for (; sent < 200 && !gate.Exceeded; sent++) gate.Admit(t += 0.05, 10);
        Assert.True(gate.Exceeded);
        Assert.InRange(sent, 40, 100);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_client_is_removed_from_its_room_with_its_clones_and_the_master_role_moves_on(bool onArrival)
    {
        // The silence that counts as a drop must be well over the transport's one-second pings, or a
        // busy machine could make the server drop the player that stays as well.
        using var net = new Loopback(new RoomServerOptions { DisconnectTimeoutMs = 2500, HandleOnArrival = onArrival });
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        ann.Client.Spawn(ViewIds.PerActor + 1, 1, "Race", "Player", Vector2.Zero, 0);
        net.Pump(() => bob.Where("spawn").Any());

        // Ann's process vanishes without a word: the server notices the silence.
        ann.Client.Dispose();
        // The timeout is raised because the server needs 2.5 seconds of silence before it acts,
        // which leaves too little of the default 3 seconds.
        net.Pump(() => bob.Where("master 2").Any(), timeoutMs: 10000);
        Assert.Equal(["player left 1", "master 2"], bob.Events.Where(e => e.StartsWith("player left") || e.StartsWith("master")));
        Assert.Equal(1, net.Server.RoomCount);
        Assert.Equal(1, net.Server.PlayerCount);

        // A player who joins later shows what the room still remembers. Ann's clone must not be
        // replayed to him, and he becomes actor 3 because the number she left is not given out
        // again.
        var cid = net.Join("cid");
        net.PumpFor(100);
        Assert.Empty(cid.Where("spawn"));
        Assert.Equal(["2:bob", "3:cid"], cid.Players);
    }

    [Fact]
    public void A_client_of_another_protocol_version_is_refused_with_a_message_on_both_sides()
    {
        using var net = new Loopback();
        // Connect is used instead of Join, which asserts that the connection succeeded.
        var old = net.Connect("old", version: Protocol.Version + 1);
        net.Pump(() => old.Where("disconnected").Any());
        Assert.Equal(
            $"disconnected Refused: The server speaks protocol version {Protocol.Version} and this game speaks version {Protocol.Version + 1}: both need the same version of PortalHop.",
            old.Where("disconnected").Single());
        // The lock is the one the server's log callback takes, since lines may be added from
        // another thread while this one searches the list.
        lock (net.ServerLog)
            Assert.Contains(net.ServerLog, l => l.Contains($"it speaks protocol version {Protocol.Version + 1}, this server speaks {Protocol.Version}"));
        Assert.Equal(0, net.Server.PlayerCount);
    }

    [Fact]
    public void No_server_at_the_address_is_reported_as_unreachable_not_a_hang()
    {
        // A server is started only to learn a port that was free, then disposed so that nothing
        // listens there.
        var probe = new Loopback();
        int port = probe.Server.Port;
        probe.Dispose();
        using var net = new Loopback();
        // This client is not in the Loopback's list, so nobody else polls it and the loop below
        // has to. If the 8 seconds pass without a disconnect, Single fails the test.
        var lost = new TestClient(null);
        lost.Client.Connect("127.0.0.1", port, "x");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!lost.Where("disconnected").Any() && clock.ElapsedMilliseconds < 8000)
        {
            lost.Client.Poll();
            Thread.Sleep(5);
        }
        lost.Client.Dispose();
        Assert.StartsWith("disconnected ServerUnreachable: No server answered at 127.0.0.1:", lost.Where("disconnected").Single());
    }

    /// <summary>
    /// The emoji case sits on the limit: 23 characters plus an emoji of two UTF-16 units make 25,
    /// and a plain cut at 24 would leave half a surrogate pair. The emoji is dropped whole and 23
    /// remain. Invisible format characters go as well, and a name with nothing left becomes the
    /// fallback.
    /// </summary>
    public static TheoryData<string, string> Nicknames => new()
    {
        { "  ann  ", "ann" },
        { "a\u0000b\tc\nd\u007F", "abcd" },
        { "evil\u202Eeman", "evileman" },
        { "zero\u200Bwidth", "zerowidth" },
        { new string('x', 30), new string('x', 24) },
        { "twenty-three characters\U0001F600!", "twenty-three characters" },
        { "ünïcödé names stay", "ünïcödé names stay" },
        { "   ", Nickname.Fallback },
        { "", Nickname.Fallback },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void A_nickname_is_trimmed_to_24_characters_without_control_characters(string raw, string kept) =>
        Assert.Equal(kept, Nickname.Sanitize(raw));

    [Fact]
    public void The_room_hears_the_nickname_as_the_server_keeps_it()
    {
        using var net = new Loopback();
        var ann = net.Join(" \u0007ann\u0000 ");
        Assert.Equal("ann", ann.Client.Nickname);
        var bob = net.Join("bob");
        bob.Client.SetNickname("robert\r\n");
        // Both sides must have caught up: Ann hears of the change in an event, while Bob's own
        // Nickname has to take the cleaned form.
        net.Pump(() => ann.Where("nick").Any() && bob.Client.Nickname == "robert");
        Assert.Equal(["1:ann", "2:robert"], ann.Players);
        Assert.Equal(["1:ann", "2:robert"], bob.Players);
    }
}

/// <summary>
/// Drives the server and one peer by hand instead of through Loopback, because Stop must run on its
/// own thread while another keeps sending.
/// </summary>
public class ServerStopTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_server_stops_promptly_and_says_so_while_clients_keep_sending(bool onArrival)
    {
        // No budget in the way: every message is taken in and answered, however fast they come.
        var server = new RoomServer(new RoomServerOptions
        {
            HandleOnArrival = onArrival,
            CreditsPerSecond = 1e6,
            BurstCredits = 1e6,
            MaxUnacknowledged = int.MaxValue,
        });
        Assert.True(server.Start(0));
        var busy = new RawPeer(server.Port, "busy");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!busy.Welcomed && clock.ElapsedMilliseconds < 3000)
        {
            server.Poll();
            busy.Poll();
            Thread.Sleep(1);
        }
        Assert.True(busy.Welcomed);

        // The client never lets up: messages arrive while the server is on its way out.
        bool sending = true;
        var sender = new Thread(() =>
        {
            byte[] nick = [(byte)MessageKind.SetNickname, 1, (byte)'b'];
            while (Volatile.Read(ref sending)) busy.Send(nick);
        });
        sender.Start();
        // Nobody polls the server during these 200 ms, so with HandleOnArrival off the messages
        // pile up and Stop meets a full backlog.
        Thread.Sleep(200);
        // A background thread cannot keep the test process alive if Stop hangs. The result of the
        // timed Join is kept and asserted only after the sender has ended and the peer is
        // disposed, so a failure leaves neither running.
        var stop = new Thread(server.Stop) { IsBackground = true };
        stop.Start();
        bool stopped = stop.Join(5000);
        Volatile.Write(ref sending, false);
        sender.Join();
        clock.Restart();
        // The peer learns of the shutdown only when its events are polled, and the sender thread
        // has ended by now, so this thread has the peer to itself.
        while (!busy.Disconnected && clock.ElapsedMilliseconds < 3000)
        {
            busy.Poll();
            Thread.Sleep(1);
        }
        busy.Dispose();
        Assert.True(stopped, "the server hung while stopping");
        Assert.False(server.IsRunning);
        Assert.Equal("The server is shutting down.", busy.DisconnectMessage);
    }
}
