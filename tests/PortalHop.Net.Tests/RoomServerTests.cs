/*
 * Runs the room server end to end with real test clients. Each test opens its own Loopback, joins
 * clients by name, lets them act through Client and compares the text lines they log in Events
 * with the lines expected. Because messages take time to cross, a test pumps until a condition on
 * a log or on the room's state holds and then asserts; where something must not arrive, it often
 * pumps for a fixed time as well. View ids carry ownership: actor n's clones start at n times
 * ViewIds.PerActor plus 1, while small ids such as 3 belong to the scene. The last test bypasses
 * the client and sends packets built by hand.
 */
using System.Numerics;

namespace PortalHop.Net.Tests;

public class RoomServerTests
{
    [Fact]
    public void The_status_counts_players_and_rooms_and_the_time_spent_serving_them()
    {
        using var net = new Loopback();
        // Taken before anyone joins, because the test can only claim that Busy grew, not what its
        // value is.
        var before = net.Server.Status();
        net.Join("ann", maxPlayers: 2);
        net.Join("bob", maxPlayers: 2);
        net.Join("cid", maxPlayers: 2);

        var status = net.Server.Status();
        // With two places to a room, ann and bob fill the first and cid has to open a second:
        // three players, two rooms.
        Assert.Equal((3, 2), (status.Players, status.Rooms));
        Assert.True(status.Busy > before.Busy, $"busy {before.Busy} then {status.Busy}");
    }

    [Fact]
    public void Players_are_listed_in_join_order_and_the_next_one_becomes_master_when_the_master_leaves()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        var cid = net.Join("cid");
        // Ann and Bob learn of later joiners by message, so their lists have to catch up before
        // they are compared.
        net.Pump(() => ann.Client.Room!.Players.Count == 3 && bob.Client.Room!.Players.Count == 3);

        Assert.Equal(["1:ann", "2:bob", "3:cid"], ann.Players);
        Assert.Equal(["1:ann", "2:bob", "3:cid"], cid.Players);
        Assert.True(ann.Client.IsMasterClient);
        Assert.False(cid.Client.IsMasterClient);

        ann.Client.Disconnect();
        // Waiting for the master line alone is enough, as the check below requires the departure
        // to stand before it in the log.
        net.Pump(() => bob.Where("master").Any() && cid.Where("master").Any());

        foreach (var c in new[] { bob, cid })
        {
            // Compared as a sequence, so the departure must be heard before the new master. Actor
            // 2 takes over as the earliest joiner still present.
            Assert.Equal(["player left 1", "master 2"], c.Events.Where(e => e.StartsWith("player left") || e.StartsWith("master")));
            Assert.Equal(["2:bob", "3:cid"], c.Players);
        }
        Assert.True(bob.Client.IsMasterClient);

        // Actor numbers are not reused in a room: the next player is 4.
        var dan = net.Join("dan");
        Assert.Equal(4, dan.Client.LocalPlayer!.ActorNumber);
        // A newcomer does not disturb the succession: Bob, actor 2, stays master.
        Assert.Equal(2, dan.Client.Room!.MasterActor);
    }

    [Fact]
    public void A_random_join_fills_the_oldest_open_room_and_fails_when_every_room_is_full()
    {
        using var net = new Loopback();
        var a = net.Join("a", maxPlayers: 2);
        var b = net.Join("b", maxPlayers: 2);
        var c = net.Join("c", maxPlayers: 2);
        var d = net.Join("d", JoinMode.Random);
        // a and b fill Room 1, so c opens Room 2 and d's random join takes its last place. No room
        // then has a place left for e.
        Assert.Equal(["Room 1", "Room 1", "Room 2", "Room 2"], new[] { a, b, c, d }.Select(x => x.Client.Room!.Name));
        Assert.Equal(2, a.Client.Room!.MaxPlayers);

        // Only connected, so that the test itself makes the join that has to fail.
        var e = net.Connect("e");
        e.Client.JoinRoom(JoinMode.Random);
        net.Pump(() => e.Where("join failed").Any());
        Assert.Equal("join failed Random: No open room to join.", e.Where("join failed").Single());

        // A place frees up in the older room: it fills before a newer one.
        b.Client.LeaveRoom();
        net.Pump(() => b.Where("left").Any());
        // Create opens a new room even though Room 1 has a place free. Room 3 is left with two
        // free places, so e's random join below has a real choice between an older and a newer
        // room.
        var f = net.Join("f", JoinMode.Create, maxPlayers: 3);
        Assert.Equal("Room 3", f.Client.Room!.Name);
        // The same client asks again: a failed join leaves it connected and able to retry.
        e.Client.JoinRoom(JoinMode.Random);
        net.Pump(() => e.Client.InRoom);
        Assert.Equal("Room 1", e.Client.Room!.Name);
    }

    [Fact]
    public void A_late_joiner_gets_the_room_level_and_the_clones_of_that_scene()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        int annView = 1 * ViewIds.PerActor + 1;
        ann.Client.Spawn(annView, 1, "Lobby", "Ghost", Vector2.Zero, 0);
        // Must come between the two spawns: the clone made before it is dropped from the room, the
        // one made after it is kept.
        ann.Client.LoadLevel("M_Race_1");
        ann.Client.Spawn(annView + 1, 2, "M_Race_1", "Player", new Vector2(1.5f, -2), 90);
        net.Pump(() => ann.Where("level").Any());
        Assert.Equal("level M_Race_1 1", ann.Where("level").Single());

        var bob = net.Join("bob");
        net.Pump(() => bob.Where("spawn").Any());
        Assert.Equal("M_Race_1", bob.Client.Room!.Level);
        // The lobby's clone ended with the level load; the race's clone reaches the late joiner.
        Assert.Equal([$"spawn 1 {annView + 1}x2 M_Race_1 Player 1.5,-2 90"], bob.Where("spawn"));

        // Bob's own spawn reaches Ann but not Bob himself.
        int bobView = 2 * ViewIds.PerActor + 1;
        bob.Client.Spawn(bobView, 1, "M_Race_1", "Player", Vector2.Zero, 0);
        net.Pump(() => ann.Where("spawn").Any());
        Assert.Equal([$"spawn 2 {bobView}x1 M_Race_1 Player 0,0 0"], ann.Where("spawn"));
        // An echo to Bob could still be on its way, so time is given for it before counting. The
        // one spawn in his log is Ann's.
        net.PumpFor(50);
        Assert.Single(bob.Where("spawn"));

        // Leaving removes Bob's clones from the room: a later joiner sees only Ann's.
        bob.Client.Disconnect();
        // Once Ann has heard of the departure the server has dealt with it, so cid surely joins
        // after Bob's clones are gone.
        net.Pump(() => ann.Where("player left 2").Any());
        var cid = net.Join("cid");
        net.Pump(() => cid.Where("spawn").Any());
        net.PumpFor(50);
        Assert.Equal([$"spawn 1 {annView + 1}x2 M_Race_1 Player 1.5,-2 90"], cid.Where("spawn"));
    }

    [Fact]
    public void A_kept_call_on_its_owners_clone_reaches_each_later_joiner_right_after_the_clone_while_the_clone_lasts()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        // Ann is actor 1 and Bob actor 2. Ann's clone has two views, so annClone + 1 is hers as
        // well.
        int annClone = ViewIds.PerActor + 1, bobClone = 2 * ViewIds.PerActor + 1;
        // One after the other, so the server holds Ann's clone first.
        ann.Client.Spawn(annClone, 2, "Race", "Player", Vector2.Zero, 0);
        net.Pump(() => bob.Where("spawn").Any());
        bob.Client.Spawn(bobClone, 1, "Race", "Player", Vector2.Zero, 0);
        net.Pump(() => ann.Where("spawn").Any());
        // A baseline, so that the check below counts just the refusals caused by the calls that
        // follow.
        long refused = net.Server.Refused;

        var keep = CallTarget.OthersAndLateJoiners;
        ann.Client.Call(annClone, keep, 0, "SetPlayerName", ["ann"]);
        ann.Client.Call(annClone, keep, 0, "SetPlayerName", ["ann"]); // in the first one's place
        ann.Client.Call(annClone + 1, keep, 0, "SetPlayerName", ["ann"]); // the clone's second view
        bob.Client.Call(annClone, keep, 0, "SetPlayerName", ["bob"]); // not his clone
        bob.Client.Call(3, keep, 0, "SetPlayerName", ["bob"]); // a scene view: no clone to keep it with
        bob.Client.Call(bobClone, keep, 0, "SetPlayerName", ["bob"]);
        net.Pump(() => bob.Where("call").Count() == 3 && ann.Where("call").Any());
        net.PumpFor(50);
        // The two are Bob's calls on Ann's clone and on scene view 3. It is the keeping that is
        // refused: a plain call to Others on view 3 from a player who is not master goes through
        // in a later test.
        Assert.Equal(2, net.Server.Refused - refused);
        // The others hear each one as it is made, the sender does not.
        Assert.Equal(
            [$"call 1 {annClone} SetPlayerName(\"ann\")", $"call 1 {annClone} SetPlayerName(\"ann\")", $"call 1 {annClone + 1} SetPlayerName(\"ann\")"],
            bob.Where("call"));
        Assert.Equal([$"call 2 {bobClone} SetPlayerName(\"bob\")"], ann.Where("call"));

        // A late joiner hears each view's name once, right after its clone.
        var cid = net.Join("cid");
        // Five calls were made on clones or views, two were refused and one replaced another,
        // which leaves three kept: one for each of Ann's two views and one for Bob's.
        net.Pump(() => cid.Where("call").Count() == 3);
        net.PumpFor(50);
        // Spawns and calls are compared as one sequence, so sending both clones first and the
        // calls afterwards would fail here.
        Assert.Equal(
            [$"spawn 1 {annClone}x2 Race Player 0,0 0", $"call 1 {annClone} SetPlayerName(\"ann\")", $"call 1 {annClone + 1} SetPlayerName(\"ann\")",
             $"spawn 2 {bobClone}x1 Race Player 0,0 0", $"call 2 {bobClone} SetPlayerName(\"bob\")"],
            cid.Events.Where(e => e.StartsWith("spawn", StringComparison.Ordinal) || e.StartsWith("call", StringComparison.Ordinal)));

        // They end with their clone.
        ann.Client.Despawn(annClone);
        // When cid hears the despawn the server has already handled it, so dan joins a room
        // without Ann's clone.
        net.Pump(() => cid.Where("despawn").Any());
        var dan = net.Join("dan");
        net.Pump(() => dan.Where("call").Any());
        net.PumpFor(50);
        Assert.Equal([$"call 2 {bobClone} SetPlayerName(\"bob\")"], dan.Where("call"));
    }

    [Fact]
    public void A_player_keeps_a_bounded_number_of_calls_and_may_still_replace_them()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        int clone = ViewIds.PerActor + 1;
        // Each view can hold its own kept SetPlayerName, so one view more than the limit is enough
        // to go over it.
        int views = Limits.MaxKeptCallsPerPlayer + 1;
        ann.Client.Spawn(clone, views, "Race", "Player", Vector2.Zero, 0);
        net.Pump(() => bob.Where("spawn").Any());
        // One name on each view, one more than a player may keep: the last is refused...
        for (int i = 0; i < views; i++) ann.Client.Call(clone + i, CallTarget.OthersAndLateJoiners, 0, "SetPlayerName", ["ann"]);
        // ...and a kept one may still be said again.
        ann.Client.Call(clone, CallTarget.OthersAndLateJoiners, 0, "SetPlayerName", ["ann"]);
        // With a limit of N, N + 1 views are called and the last call is refused, so Bob hears N.
        // The repeat on the first view brings him to N + 1, which equals views.
        net.Pump(() => net.Server.Refused == 1 && bob.Where("call").Count() == views);

        var cid = net.Join("cid");
        net.Pump(() => cid.Where("call").Count() == Limits.MaxKeptCallsPerPlayer);
        net.PumpFor(50);
        // The repeated call still comes first: a replacement takes the old call's place in the
        // order instead of moving to the end.
        Assert.Equal(Enumerable.Range(0, Limits.MaxKeptCallsPerPlayer).Select(i => $"call 1 {clone + i} SetPlayerName(\"ann\")"), cid.Where("call"));
    }

    [Fact]
    public void Calls_to_all_skip_the_sender_and_calls_via_the_server_reach_everyone_in_one_order()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        net.Pump(() => ann.Client.Room!.Players.Count == 2);

        ann.Client.Call(5, CallTarget.Others, 0, "CountDown", []);
        ann.Client.LoadLevel("M_Race_1");
        ann.Client.Call(5, CallTarget.Others, 77, "ChangeScene", ["M_Race_1"]);
        net.Pump(() => bob.Where("call").Count() == 2);
        // The number given with a call appears after an @ when it is 77 and is left out when it is
        // 0.
        Assert.Equal(["call 1 5 CountDown()", "call 1 5@77 ChangeScene(\"M_Race_1\")"], bob.Where("call"));
        Assert.Empty(ann.Where("call"));
        // Drops the two calls already logged, so that the count of ten below covers only the next
        // batch.
        bob.Events.Clear();

        for (int i = 0; i < 5; i++)
        {
            // Both clients send in turn, but which call the server takes first is not fixed. The
            // test therefore compares the two logs with each other and not with a written order.
            ann.Client.Call(7, CallTarget.AllViaServer, 0, "RemoteOnCollisionExit", [i, new Vector2(i, -i), new Vector2(0.5f, 2)]);
            bob.Client.Call(7, CallTarget.AllViaServer, 0, "RemoteOnCollisionExit", [100 + i, Vector2.One, Vector2.Zero]);
        }
        net.Pump(() => ann.Where("call").Count() == 10 && bob.Where("call").Count() == 10);
        Assert.Equal(ann.Where("call"), bob.Where("call"));
        Assert.Equal(5, ann.Where("call 1 7 RemoteOnCollisionExit(").Count());
        Assert.Contains("call 2 7 RemoteOnCollisionExit(104,<1, 1>,<0, 0>)", ann.Events);
    }

    [Fact]
    public void Only_a_view_owner_may_stream_it_or_remove_it_and_calls_to_unknown_views_are_dropped()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        var cid = net.Join("cid");
        int annClone = ViewIds.PerActor + 1;
        ann.Client.Spawn(annClone, 1, "Race", "Player", Vector2.Zero, 0);
        net.Pump(() => bob.Where("spawn").Any() && cid.Where("spawn").Any());
        long refusedBefore = net.Server.Refused;

        // Bob cannot even name Ann's clone in his stream. He streams a clone id of his own he never
        // spawned and the scene's view (he is not master); Ann streams her clone and the view rightly.
        bob.Client.BeginStream(0);
        // Turned down by the client itself, so nothing is sent and the server's refusals do not
        // rise.
        Assert.False(bob.Client.AddStream(annClone, [1]));
        Stream(bob, (2 * ViewIds.PerActor + 1, 1), (3, 2));
        Stream(ann, (annClone, 7), (3, 8));
        bob.Client.Despawn(annClone);
        bob.Client.Spawn(annClone + 5, 1, "Race", "Player", Vector2.Zero, 0); // an id of Ann's range
        bob.Client.LoadLevel("Elsewhere");
        bob.Client.Call(ViewIds.PerActor * 3 + 9, CallTarget.AllViaServer, 0, "Nobody", []); // no such clone
        bob.Client.Call(3, CallTarget.Others, 0, "UpdatePlayerNamesRPC", []);
        // Bob's last call is a permitted one, so its arrival shows that his batch is getting
        // through. The extra time afterwards lets anything relayed by mistake show up.
        net.Pump(() => cid.Where("call").Any() && cid.Where("stream").Count() == 2);
        net.PumpFor(100);

        Assert.Equal([$"stream 1 {annClone} [7]", "stream 1 3 [8]"], cid.Where("stream"));
        Assert.Equal([$"stream 1 {annClone} [7]", "stream 1 3 [8]"], bob.Where("stream"));
        Assert.Empty(ann.Where("stream"));
        Assert.Empty(cid.Where("despawn"));
        Assert.Single(cid.Where("spawn"));
        Assert.Empty(cid.Where("level"));
        Assert.Equal(["call 2 3 UpdatePlayerNamesRPC()"], cid.Where("call"));
        // Five is one refusal each for the stream, the despawn, the spawn, the level load and the
        // call to the missing clone. Counting the stream's two bad entries separately would give
        // six.
        Assert.Equal(5, net.Server.Refused - refusedBefore);

        // The owner may remove its clone; then calls to it are dropped too.
        ann.Client.Despawn(annClone);
        net.Pump(() => cid.Where("despawn").Any());
        ann.Client.Call(annClone, CallTarget.Others, 0, "SetPlayerName", ["ann"]);
        net.PumpFor(100);
        Assert.DoesNotContain(cid.Events, e => e.Contains("SetPlayerName"));
    }

    /// <summary>
    /// Sends all entries in one stream, each with a single byte as its value. It asserts that the
    /// client takes every entry, so an id the client itself rejects has to be tried with AddStream
    /// directly.
    /// </summary>
    static void Stream(TestClient c, params (int View, byte Value)[] entries)
    {
        c.Client.BeginStream(0);
        foreach (var (view, value) in entries) Assert.True(c.Client.AddStream(view, [value]));
        c.Client.SendStream();
    }

    [Fact]
    public void A_stream_tick_older_than_the_last_one_from_its_sender_is_dropped()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        net.Pump(() => ann.Client.Room!.Players.Count == 2);
        // A raw peer lets the test choose the tick numbers, including stale ones.
        var raw = net.Raw();
        raw.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        net.Pump(() => ann.Client.Room!.Players.Count == 3);
        net.PumpFor(50);

        // The raw peer is actor 3 and master of nothing: it may stream only its clone.
        int view = 3 * ViewIds.PerActor + 1;
        var spawn = new byte[64];
        var w = new PacketWriter(spawn);
        // The fields must follow the order the server reads them in: view id, number of views,
        // scene, prefab, position, rotation.
        w.Kind(MessageKind.Spawn);
        w.Count(view);
        w.Byte(1);
        w.String("Race");
        w.String("Puck");
        w.Vector(Vector2.Zero);
        w.Float(0);
        // Only the bytes written go out, not the whole 64-byte buffer. Without this spawn the peer
        // would own no view to stream.
        raw.Send(spawn.AsSpan(0, w.Length));
        // Expected: 10 taken, 9 dropped, 11 taken, 65535 dropped. As a signed 16-bit step, 11 to
        // 65535 is -12, not +65524.
        foreach (ushort tick in new ushort[] { 10, 9, 11, 65535 })
        {
            // One entry: the key of its first clone view (3), one byte of values.
            byte[] packet = [(byte)MessageKind.Stream, (byte)tick, (byte)(tick >> 8), 0, 0, 1, 3, 1, (byte)tick];
            raw.Send(packet, stream: true);
            // Each packet is given time to arrive before the next is sent, so the server meets the
            // ticks in the order listed.
            net.PumpFor(30);
        }
        // 9 is older than 10, and 65535 is just before 0, far older than 11 after the wrap.
        Assert.Equal([$"stream 3 {view} [10]", $"stream 3 {view} [11]"], ann.Where("stream"));
    }
}
