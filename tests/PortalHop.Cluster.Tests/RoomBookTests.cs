namespace PortalHop.Cluster.Tests;

/// <summary>Quick match over the directory of rooms, on a clock the test moves.</summary>
public class RoomBookTests
{
    static readonly NodeCard A = new("a", "10.0.0.1:7777", 16), B = new("b", "10.0.0.2:7777", 16), C = new("c", "10.0.0.3:7777", 16);
    static readonly DateTimeOffset T0 = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    static DateTimeOffset At(double seconds) => T0.AddSeconds(seconds);

    static RoomBook WithNodes(params NodeCard[] cards)
    {
        var book = new RoomBook();
        foreach (var card in cards) book.Report(card, [], T0);
        return book;
    }

    [Fact]
    public void Players_asking_through_different_nodes_meet_in_the_oldest_open_room()
    {
        var book = WithNodes(A, B, C);
        var first = book.Place(A, 0, At(0.1));
        var second = book.Place(B, 0, At(0.2));
        var third = book.Place(C, 0, At(0.3));
        Assert.Equal((A.Node, A.Address, 16), (first.Node, first.Address, first.Size));
        Assert.Equal(first.Room, second.Room);
        Assert.Equal(first.Room, third.Room);

        // A room of another size is another room; the oldest open one of a size fills first.
        var four = book.Place(B, 4, At(0.4));
        Assert.NotEqual(first.Room, four.Room);
        Assert.Equal(4, four.Size);
        Assert.Equal(four.Room, book.Place(A, 4, At(0.5)).Room);
        Assert.Equal(first.Room, book.Place(C, 16, At(0.6)).Room);
    }

    [Fact]
    public void A_new_room_goes_to_the_least_loaded_node_and_to_the_asking_one_on_a_tie()
    {
        var book = WithNodes(A, B, C);
        book.Report(A, [new RoomLoad(1, 16, 16)], At(0.1));
        book.Report(B, [new RoomLoad(2, 2, 2)], At(0.1));
        // A is full with 16, B with 2, C empty: C takes the next room, whoever asks.
        Assert.Equal(C.Node, book.Place(A, 2, At(0.2)).Node);
        // Now B and C hold two each (C's pair counted as it arrives): B asks and keeps it.
        Assert.Equal(C.Node, book.Place(B, 2, At(0.3)).Node);
        Assert.Equal(B.Node, book.Place(B, 2, At(0.4)).Node);
    }

    [Fact]
    public void A_room_is_full_with_the_places_handed_out_until_its_node_counts_them()
    {
        var book = WithNodes(A, B);
        var room = book.Place(A, 2, At(0.1));
        Assert.Equal(room.Room, book.Place(B, 2, At(0.2)).Room);
        Assert.NotEqual(room.Room, book.Place(B, 2, At(0.3)).Room);

        // Both arrived, then one left: its node's count frees the place once the hand-outs are old.
        book.Report(A, [new RoomLoad(room.Room, 1, 2)], At(3));
        Assert.Equal(room.Room, book.Place(B, 2, At(3.1)).Room);
    }

    [Fact]
    public void Rooms_a_node_opened_by_itself_are_joined_and_a_closed_room_is_forgotten()
    {
        var book = WithNodes(A, B);
        book.Report(B, [new RoomLoad(77, 1, 16)], At(0.1));
        Assert.Equal((77L, B.Node), (book.Place(A, 0, At(0.2)) is var p ? (p.Room, p.Node) : default));
        // Its players left and the node closed it: after the hand-out is old, it is gone.
        book.Report(B, [], At(3));
        Assert.NotEqual(77, book.Place(A, 0, At(3.1)).Room);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_node_gone_silent_or_leaving_gets_no_more_players(bool leaves)
    {
        var book = WithNodes(A, B);
        var room = book.Place(A, 0, At(0.1));
        book.Report(B, [], At(1));
        book.Report(B, [], At(2));
        double at;
        if (leaves)
        {
            book.Forget(A.Node);
            at = 2.1;
        }
        else
        {
            // A's last word was at 0; within the silence it still counts.
            Assert.Equal(room.Room, book.Place(B, 0, At(2.5)).Room);
            book.Report(B, [], At(3));
            at = 3.5;
        }
        var after = book.Place(B, 0, At(at));
        Assert.NotEqual(room.Room, after.Room);
        Assert.Equal(B.Node, after.Node);
    }
}
