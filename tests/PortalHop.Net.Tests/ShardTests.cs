using System.Diagnostics;

namespace PortalHop.Net.Tests;

public class RoomDirectoryTests
{
    static readonly ShardAddress A = new("", 7000), B = new("", 7001);

    static Placement Place(LocalRoomDirectory d, ShardAddress from, JoinMode mode = JoinMode.RandomOrCreate, int max = 2)
    {
        var asked = d.PlaceAsync(new PlacementRequest(from, mode, max));
        Assert.True(asked.IsCompletedSuccessfully);
        return asked.Result;
    }

    [Fact]
    public void The_shards_of_a_node_are_one_pool_new_rooms_go_to_the_least_loaded_and_held_seats_count()
    {
        var d = new LocalRoomDirectory();
        d.AddShard(A);
        d.AddShard(B);
        // Asked on B, the first room still opens on A (both empty, A first); the second player fills it.
        var first = Place(d, B);
        var second = Place(d, A);
        Assert.Equal(("Room 1", A), (first.Seat.Room, first.Shard));
        Assert.Equal(("Room 1", A), (second.Seat.Room, second.Shard));
        Assert.NotEqual(first.Seat.Id, second.Seat.Id);
        // Both seats are held though nobody has arrived yet: the room is full, the next room opens on B.
        var third = Place(d, A);
        Assert.Equal(("Room 2", B), (third.Seat.Room, third.Shard));

        // The seats are taken, then one player leaves Room 1: a random join goes back to the oldest room.
        d.RoomChanged(new RoomReport(A, "Room 1", 2, 1, true, first.Seat.Id));
        d.RoomChanged(new RoomReport(A, "Room 1", 2, 2, false, second.Seat.Id));
        d.RoomChanged(new RoomReport(B, "Room 2", 2, 1, true, third.Seat.Id));
        d.RoomChanged(new RoomReport(A, "Room 1", 2, 1, true, 0));
        Assert.Equal("Room 1", Place(d, B, JoinMode.Random).Seat.Room);
        Assert.Equal("Room 2", Place(d, B, JoinMode.Random).Seat.Room);
        Assert.Equal("No open room to join.", Place(d, B, JoinMode.Random).Refusal);
        // A room of another size is not joined. A room that reports no players is gone, unless a seat
        // in it is still held for a player on the way.
        var fifth = Place(d, A, max: 3);
        Assert.Equal("Room 3", fifth.Seat.Room);
        d.RoomChanged(new RoomReport(A, "Room 3", 3, 1, true, fifth.Seat.Id));
        d.RoomChanged(new RoomReport(A, "Room 3", 3, 0, true, 0));
        d.RoomChanged(new RoomReport(A, "Room 1", 2, 0, true, 0));
        Assert.Equal(2, d.RoomCount);
    }

    [Fact]
    public void A_node_with_no_room_left_on_any_shard_refuses_and_a_stopped_shard_takes_its_rooms_with_it()
    {
        var d = new LocalRoomDirectory(maxRoomsPerShard: 1);
        d.AddShard(A);
        d.AddShard(B);
        Assert.Equal(A, Place(d, A, JoinMode.Create).Shard);
        Assert.Equal(B, Place(d, A, JoinMode.Create).Shard);
        Assert.Equal("The server cannot open another room right now.", Place(d, A, JoinMode.Create).Refusal);
        d.RemoveShard(B);
        Assert.Equal(1, d.RoomCount);
        Assert.Equal("The server cannot open another room right now.", Place(d, A, JoinMode.Create).Refusal);
    }
}

public class ShardTests
{
    /// <summary>A node of two shards whose clients the test polls; the shards serve on their own threads.</summary>
    sealed class TwoShards : IDisposable
    {
        readonly List<TestClient> clients = [];

        public TwoShards() => Node = RoomNode.TryStart(0, 2, new RoomServerOptions { MaxPlayersPerRoom = 2 })!;

        public RoomNode Node { get; }

        public TestClient Join(string nick)
        {
            var c = new TestClient(null);
            clients.Add(c);
            c.Client.Connect("127.0.0.1", Node.Port, nick);
            Pump(() => c.Client.IsConnected);
            c.Client.JoinRoom(JoinMode.RandomOrCreate);
            Pump(() => c.Client.InRoom);
            return c;
        }

        public void Pump(Func<bool> until)
        {
            var clock = Stopwatch.StartNew();
            while (!until())
            {
                Assert.True(clock.ElapsedMilliseconds < 5000, "not reached in time");
                foreach (var c in clients)
                {
                    c.Client.Poll();
                    c.Client.Flush();
                }
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            foreach (var c in clients) c.Client.Dispose();
            Node.Dispose();
        }
    }

    [Fact]
    public void A_player_placed_on_another_shard_is_sent_there_and_joins_with_its_ticket_seeing_only_the_join()
    {
        using var node = new TwoShards();
        var ann = node.Join("ann");
        var bob = node.Join("bob");
        var cid = node.Join("cid");
        var dan = node.Join("dan");
        int second = node.Node.Shards[1].Port;

        Assert.Equal(["Room 1", "Room 1", "Room 2", "Room 2"], new[] { ann, bob, cid, dan }.Select(c => c.Client.Room!.Name));
        Assert.Equal($"127.0.0.1:{node.Node.Port}", bob.Client.Server);
        Assert.Equal($"127.0.0.1:{second}", cid.Client.Server);
        // The move is the client's own business: its listener heard one connect and one join.
        foreach (var c in new[] { cid, dan }) Assert.Equal(["connected", $"joined Room 2 as {c.Client.LocalPlayer!.ActorNumber}"], c.Events.Take(2));
        Assert.Equal(2, node.Node.Redirected);
        Assert.Equal((1, 1), (node.Node.Shards[0].Status().Rooms, node.Node.Shards[1].Status().Rooms));
        Assert.Equal(4, node.Node.Status().Players);

        // The room works on its shard: the two hear each other.
        node.Pump(() => cid.Where("entered").Any());
        cid.Client.SetNickname("cy");
        node.Pump(() => dan.Where("nick").Any());
        Assert.Equal("nick 1 cy", dan.Where("nick").Single());
    }

    [Fact]
    public void A_client_sent_on_to_a_server_that_does_not_answer_hears_the_lost_connection()
    {
        var keys = new TicketKeys();
        using var dead = new System.Net.Sockets.UdpClient(0);
        int deadPort = ((System.Net.IPEndPoint)dead.Client.LocalEndPoint!).Port;
        using var net = new Loopback(new RoomServerOptions { Tickets = keys, Directory = new Sender(new ShardAddress("", deadPort)) });
        var c = net.Connect("ann");
        c.Client.JoinRoom(JoinMode.RandomOrCreate);
        net.Pump(() => c.Where("disconnected").Any(), 10000);
        Assert.Equal([$"disconnected ServerUnreachable: No server answered at 127.0.0.1:{deadPort}."], c.Where("disconnected"));
        Assert.Equal(ClientState.Disconnected, c.Client.State);
        keys.Dispose();
    }

    /// <summary>A directory that places everyone in rooms of one on this shard, a new room each time.</summary>
    sealed class Singles : IRoomDirectory
    {
        ShardAddress here;
        int next = 9;
        public void AddShard(ShardAddress shard) => here = shard;
        public void RemoveShard(ShardAddress shard) { }
        public ValueTask<Placement> PlaceAsync(PlacementRequest request) => new(Placement.At(new Seat($"Room {next++}", 1, next), here));
        public void RoomChanged(in RoomReport report) { }
    }

    [Fact]
    public void A_ticket_holder_whose_room_filled_up_meanwhile_is_placed_afresh()
    {
        using var keys = new TicketKeys();
        using var net = new Loopback(new RoomServerOptions { Tickets = keys, Directory = new Singles() });
        var ann = net.Join("ann");
        Assert.Equal("Room 9", ann.Client.Room!.Name);
        // A ticket to Room 9 (a room of one), made while the directory still counted a place free there.
        var buffer = new byte[RoomTicket.MaxBytes];
        int length = keys.Issue(net.Server.Address, new Seat("Room 9", 1, 77), JoinMode.RandomOrCreate, DateTimeOffset.UtcNow, buffer);
        var late = net.WithTicket(buffer[..length]);
        net.Pump(() => late.Received.Any(m => m[0] == (byte)MessageKind.Joined));
        var joined = new PacketReader(late.Received.First(m => m[0] == (byte)MessageKind.Joined).AsSpan(1));
        Assert.True(joined.String(64, out string room));
        Assert.Equal("Room 10", room);
        Assert.Equal(2, net.Server.RoomCount);
    }

    /// <summary>A directory that places everyone in one room on a given shard.</summary>
    sealed class Sender(ShardAddress to) : IRoomDirectory
    {
        public void AddShard(ShardAddress shard) { }
        public void RemoveShard(ShardAddress shard) { }
        public ValueTask<Placement> PlaceAsync(PlacementRequest request) => new(Placement.At(new Seat("Room 9", 4, 1), to));
        public void RoomChanged(in RoomReport report) { }
    }

    [Fact]
    public void An_address_asks_for_rooms_as_often_as_it_has_places_and_then_must_wait()
    {
        // Every ask holds a seat for a while: asking and leaving again and again must not hold them all.
        using var net = new Loopback(new RoomServerOptions { MaxConnectionsPerAddress = 2 });
        var ann = net.Connect("ann");
        for (int i = 0; i < 2; i++)
        {
            ann.Client.JoinRoom(JoinMode.RandomOrCreate);
            net.Pump(() => ann.Client.InRoom);
            ann.Client.LeaveRoom();
            net.Pump(() => !ann.Client.InRoom);
        }
        ann.Client.JoinRoom(JoinMode.RandomOrCreate);
        net.Pump(() => ann.Where("join failed").Any());
        Assert.Equal("join failed RandomOrCreate: Too many rooms asked for from this address; try again in a moment.", ann.Where("join failed").Single());
        // The asks come back at the address's places per ticket lifetime: one in five seconds here.
        var guard = new AddressGuard(maxPerAddress: 2);
        Assert.True(guard.TryAskForRoom(7, 0, 10) && guard.TryAskForRoom(7, 0, 10));
        Assert.False(guard.TryAskForRoom(7, 4.9, 10));
        Assert.True(guard.TryAskForRoom(7, 10, 10));
    }

    /// <summary>A directory that answers only when the test lets it, on another thread.</summary>
    sealed class Slow : IRoomDirectory
    {
        readonly LocalRoomDirectory inner = new();
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public void AddShard(ShardAddress shard) => inner.AddShard(shard);
        public void RemoveShard(ShardAddress shard) => inner.RemoveShard(shard);
        public async ValueTask<Placement> PlaceAsync(PlacementRequest request)
        {
            await Release.Task;
            return await inner.PlaceAsync(request);
        }
        public void RoomChanged(in RoomReport report) => inner.RoomChanged(report);
    }

    [Fact]
    public void A_directory_that_answers_later_leaves_the_relay_serving_and_the_join_is_answered_on_its_next_round()
    {
        var slow = new Slow();
        using var net = new Loopback(new RoomServerOptions { Directory = slow });
        var ann = net.Connect("ann");
        var bob = net.Connect("bob");
        ann.Client.JoinRoom(JoinMode.RandomOrCreate);
        bob.Client.JoinRoom(JoinMode.RandomOrCreate);
        net.PumpFor(100);
        Assert.False(ann.Client.InRoom);
        // The server goes on serving while the directory looks: a change of name is answered.
        ann.Client.SetNickname("annie");
        net.Pump(() => ann.Client.Nickname == "annie");
        // A second ask while the first is pending is refused; a player who leaves meanwhile is let go of.
        ann.Client.JoinRoom(JoinMode.RandomOrCreate);
        net.Pump(() => ann.Where("join failed").Any());
        Assert.Equal("join failed RandomOrCreate: Already looking for a room.", ann.Where("join failed").Single());
        bob.Client.Disconnect();
        net.Pump(() => net.Server.PlayerCount == 1);

        slow.Release.SetResult();
        net.Pump(() => ann.Client.InRoom);
        Assert.Equal(["1:annie"], ann.Players);
        Assert.Equal(1, net.Server.RoomCount);
    }
}

public class TicketTests
{
    static readonly Seat Room = new("Room 7", 4, 42);

    static byte[] Issue(TicketKeys keys, ShardAddress target, DateTimeOffset? at = null)
    {
        var buffer = new byte[RoomTicket.MaxBytes];
        int length = keys.Issue(target, Room, JoinMode.RandomOrCreate, at ?? DateTimeOffset.UtcNow, buffer);
        Assert.True(length > 0);
        return buffer[..length];
    }

    [Fact]
    public void A_good_ticket_puts_its_holder_in_the_room_it_names_once()
    {
        using var keys = new TicketKeys();
        using var net = new Loopback(new RoomServerOptions { Tickets = keys });
        var ticket = Issue(keys, net.Server.Address);
        var holder = net.WithTicket(ticket);
        net.Pump(() => holder.Received.Any(m => m[0] == (byte)MessageKind.Joined));
        var joined = new PacketReader(holder.Received.First(m => m[0] == (byte)MessageKind.Joined).AsSpan(1));
        Assert.True(joined.String(64, out string room));
        Assert.True(joined.Count(16, out int size));
        Assert.Equal(("Room 7", 4), (room, size));

        // The same ticket again, from another game: used already.
        var again = net.WithTicket(ticket, "copycat");
        net.Pump(() => again.Disconnected);
        Assert.Equal("That ticket to the room was used already.", again.DisconnectMessage);
        Assert.Equal(1, net.Server.PlayerCount);
    }

    public static TheoryData<string, string, bool> Refusals => new()
    {
        { "forged", "The ticket to the room was not accepted.", true },
        { "tampered", "The ticket to the room was not accepted.", true },
        { "expired", "The ticket to the room expired on the way; try again.", false },
        { "another server", "That ticket to the room is for another server.", false },
        { "oversized", "The ticket to the room was not accepted.", true },
        { "long-lived", "The ticket to the room was not accepted.", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_ticket_that_is_not_good_is_refused_and_one_that_is_not_ours_costs_its_address_a_while(string kind, string message, bool punished)
    {
        using var keys = new TicketKeys();
        using var stranger = new TicketKeys();
        using var net = new Loopback(new RoomServerOptions { Tickets = keys });
        var me = net.Server.Address;
        byte[] ticket = kind switch
        {
            "forged" => Issue(stranger, me),
            "tampered" => Tamper(Issue(keys, me)),
            "expired" => Issue(keys, me, DateTimeOffset.UtcNow - RoomTicket.Lifetime - TimeSpan.FromSeconds(1)),
            "another server" => Issue(keys, me with { Port = me.Port + 1 }),
            "oversized" => [.. Issue(keys, me), .. new byte[200]],
            _ => Issue(keys, me, DateTimeOffset.UtcNow + TimeSpan.FromMinutes(5)),
        };
        var holder = net.WithTicket(ticket);
        net.Pump(() => holder.Disconnected);
        Assert.Equal(message, holder.DisconnectMessage);
        Assert.False(holder.Welcomed);
        Assert.Equal((1, 1, 0), (net.Server.TicketsRefused, net.Server.Refused, net.Server.PlayerCount));

        // A game from the same address without a ticket: let in, unless the ticket was no ticket of ours.
        var next = new TestClient(null);
        next.Client.Connect("127.0.0.1", net.Server.Port, "next");
        var clock = Stopwatch.StartNew();
        while (next.Client.State == ClientState.Connecting && clock.ElapsedMilliseconds < 3000)
        {
            net.Server.Poll();
            next.Client.Poll();
            Thread.Sleep(1);
        }
        Assert.Equal(!punished, next.Client.IsConnected);
        next.Client.Dispose();
    }

    static byte[] Tamper(byte[] ticket)
    {
        // The room's size (just before the join mode and the seat, 10 bytes from the signature) from 4 to 16.
        ticket[^(64 + 10)] = 16;
        return ticket;
    }

    [Fact]
    public void A_peer_key_is_trusted_once_added_and_no_longer_once_taken_away()
    {
        using var keys = new TicketKeys();
        using var peer = new TicketKeys();
        var me = new ShardAddress("node-a", 7000);
        var now = DateTimeOffset.UtcNow;
        var ticket = Issue(peer, me);
        Assert.Equal(TicketVerdict.Forged, keys.Verify(ticket, me, now, out _));
        Assert.True(keys.Trust(peer.PublicKey));
        Assert.Equal(TicketVerdict.Admitted, keys.Verify(ticket, me, now, out var read));
        Assert.Equal((Room, JoinMode.RandomOrCreate, me), (read.Seat, read.Mode, read.Target));
        keys.Distrust(peer.PublicKey);
        Assert.Equal(TicketVerdict.Forged, keys.Verify(ticket, me, now, out _));
        // Not a P-256 public key: refused.
        Assert.False(keys.Trust([1, 2, 3]));
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        Assert.False(keys.Trust(rsa.ExportSubjectPublicKeyInfo()));
    }
}
