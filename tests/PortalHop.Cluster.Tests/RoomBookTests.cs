using PortalHop.Net;

namespace PortalHop.Cluster.Tests;

/// <summary>Quick match over the directory of rooms, on a clock the test moves.</summary>
public class RoomBookTests
{
    static readonly NodeCard A = new("a", 16), B = new("b", 16), C = new("c", 16);
    static readonly ShardPoint A1 = new("10.0.0.1", 7777), A2 = new("10.0.0.1", 7778), B1 = new("10.0.0.2", 7777), C1 = new("10.0.0.3", 7777);
    static readonly DateTimeOffset T0 = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    const byte RandomOrCreate = (byte)JoinMode.RandomOrCreate;

    static DateTimeOffset At(double seconds) => T0.AddSeconds(seconds);

    static NodeReport Report(NodeCard node, ShardPoint[] shards, RoomLoad[]? rooms = null, long[]? taken = null) =>
        new(node, shards, rooms ?? [], taken ?? []);

    static RoomBook ThreeNodes()
    {
        var book = new RoomBook();
        book.Report(Report(A, [A1, A2]), T0);
        book.Report(Report(B, [B1]), T0);
        book.Report(Report(C, [C1]), T0);
        return book;
    }

    [Fact]
    public void Players_asking_through_different_nodes_meet_in_the_oldest_open_room()
    {
        var book = ThreeNodes();
        var first = book.Place(B, B1, RandomOrCreate, 0, At(0.1));
        var second = book.Place(A, A1, RandomOrCreate, 0, At(0.2));
        var third = book.Place(C, C1, RandomOrCreate, 0, At(0.3));
        Assert.Equal((B1, 16, (string?)null), (first.Shard, first.MaxPlayers, first.Refusal));
        Assert.Equal(first.Room, second.Room);
        Assert.Equal((first.Room, B1), (third.Room, third.Shard));
        Assert.Equal(3, new[] { first.Seat, second.Seat, third.Seat }.Distinct().Count());

        // A room of another size is another room; the oldest open one of a size fills first.
        var four = book.Place(A, A2, RandomOrCreate, 4, At(0.4));
        Assert.NotEqual(first.Room, four.Room);
        Assert.Equal(4, four.MaxPlayers);
        Assert.Equal(four.Room, book.Place(C, C1, RandomOrCreate, 4, At(0.5)).Room);
        Assert.Equal(first.Room, book.Place(C, C1, RandomOrCreate, 16, At(0.6)).Room);
        // Create always opens one; Random never does.
        Assert.NotEqual(first.Room, book.Place(C, C1, (byte)JoinMode.Create, 0, At(0.7)).Room);
        Assert.Equal("No open room to join.", book.Place(C, C1, (byte)JoinMode.Random, 8, At(0.8)).Refusal);
    }

    [Fact]
    public void A_new_room_goes_to_the_least_loaded_shard_and_to_the_asking_one_among_equals()
    {
        var book = ThreeNodes();
        book.Report(Report(A, [A1, A2], [new RoomLoad(A1, "x", 16, 16, false), new RoomLoad(A2, "y", 2, 2, false)]), At(0.1));
        book.Report(Report(B, [B1], [new RoomLoad(B1, "z", 2, 2, false)]), At(0.1));
        // C's shard is empty: it takes the next room, whoever asks.
        Assert.Equal(C1, book.Place(A, A2, RandomOrCreate, 2, At(0.2)).Shard);
        // Now A2, B1 and C1 hold two each: the asker keeps it.
        Assert.Equal(C1, book.Place(B, B1, RandomOrCreate, 2, At(0.3)).Shard);
        Assert.Equal(B1, book.Place(B, B1, (byte)JoinMode.Create, 2, At(0.4)).Shard);
    }

    [Fact]
    public void Seats_are_held_until_taken_or_a_ticket_would_have_expired()
    {
        var book = ThreeNodes();
        var first = book.Place(A, A1, RandomOrCreate, 3, At(0.1));
        var second = book.Place(B, B1, RandomOrCreate, 3, At(0.2));
        Assert.Equal(first.Room, second.Room);

        // The first took its seat; the second is still on its way: one place is left.
        var room = new RoomLoad(A1, first.Room, 3, 1, true);
        book.Report(Report(A, [A1, A2], [room], [first.Seat]), At(1));
        void AllReport(double at)
        {
            book.Report(Report(A, [A1, A2], [room]), At(at));
            book.Report(Report(B, [B1]), At(at));
            book.Report(Report(C, [C1]), At(at));
        }
        AllReport(3);
        AllReport(5);
        Assert.Equal(first.Room, book.Place(C, C1, RandomOrCreate, 3, At(5)).Room);
        Assert.NotEqual(first.Room, book.Place(C, C1, RandomOrCreate, 3, At(5.1)).Room);
        // The second never came: its seat is let go of once its ticket is old.
        AllReport(8);
        AllReport(10.4);
        Assert.Equal(first.Room, book.Place(C, C1, RandomOrCreate, 3, At(10.5)).Room);
    }

    [Fact]
    public void Rooms_a_node_opened_by_itself_are_joined_and_closed_rooms_and_stopped_shards_forgotten()
    {
        var book = ThreeNodes();
        book.Report(Report(A, [A1, A2], [new RoomLoad(A2, "Room 1", 16, 1, true)]), At(0.1));
        var joined = book.Place(C, C1, RandomOrCreate, 0, At(0.2));
        Assert.Equal(("Room 1", A2), (joined.Room, joined.Shard));
        // A room the directory opens next takes a name no shard uses.
        Assert.Equal("Room 2", book.Place(C, C1, (byte)JoinMode.Create, 0, At(0.3)).Room);

        // Its shard stopped: its rooms go with it, held seats or not.
        book.Report(Report(A, [A1]), At(1));
        var after = book.Place(B, B1, RandomOrCreate, 0, At(1.1));
        Assert.Equal(C1, after.Shard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_node_gone_silent_or_leaving_gets_no_more_players(bool leaves)
    {
        var book = new RoomBook();
        book.Report(Report(A, [A1]), T0);
        book.Report(Report(B, [B1]), T0);
        var room = book.Place(A, A1, RandomOrCreate, 0, At(0.1));
        book.Report(Report(B, [B1]), At(2));
        if (leaves) book.Forget(A.Node);
        else
        {
            // A's last word was at 0; within the silence it still counts.
            Assert.Equal(room.Room, book.Place(B, B1, RandomOrCreate, 0, At(2.5)).Room);
            book.Report(Report(B, [B1]), At(3));
        }
        var after = book.Place(B, B1, RandomOrCreate, 0, At(3.5));
        Assert.NotEqual(room.Room, after.Room);
        Assert.Equal(B1, after.Shard);
        // A fresh activation, which has heard no report yet, puts the asker on its own shard.
        Assert.Equal(A1, new RoomBook().Place(A, A1, RandomOrCreate, 0, At(4)).Shard);
    }
}
