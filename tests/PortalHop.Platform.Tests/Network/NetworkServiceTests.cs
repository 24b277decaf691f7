/*
 * Drives NetworkService from end to end: real room servers on this machine, and game clients that
 * each run a headless engine of their own. A client's network work happens in its frames, so a
 * test acts on one client, steps the clients until the effect shows, and then compares what the
 * Probe components heard. NetClient registers the same templates and scenes for every player
 * before anything connects, and TwoInARoom brings two of them into one room. The remaining tests
 * cover address parsing, play without a server, and the memory cost of a steady frame.
 */
using System.Numerics;
using PortalHop.Net;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Platform.Tests.Network;

/// <summary>Listens to the service and records calls; placed on the lobby's and the race's networked objects.</summary>
public sealed class Probe : Behaviour, INetworkCallbacks, INetworkStreamed
{
    /// <summary>
    /// Belongs to this one component: loading a scene builds a new Probe, so its list starts empty.
    /// </summary>
    public List<string> Heard { get; } = [];
    /// <summary>
    /// Recorded by CountDown, which shows whether a remote call arrived before or after the scene
    /// had started.
    /// </summary>
    public bool HasStarted { get; private set; }
    /// <summary>
    /// The last position read from the stream. It is filled on the other players' copies, while the
    /// owner's side writes.
    /// </summary>
    public Vector2 Streamed { get; set; }

    protected internal override void OnStart() => HasStarted = true;

    public void OnConnectedToMaster() => Heard.Add("connected");
    public void OnJoinedRoom() => Heard.Add("joined");
    public void OnPlayerEnteredRoom(RoomMember player) => Heard.Add($"entered {player.NickName}");
    public void OnPlayerLeftRoom(RoomMember player) => Heard.Add($"left {player.NickName}");
    public void OnMasterClientSwitched(RoomMember newMaster) => Heard.Add($"master {newMaster.NickName}");
    public void OnDisconnected(DisconnectReason cause, string message) => Heard.Add($"disconnected {cause}: {message}");

    /// <summary>
    /// The tests reach this method by its name through Rpc, so renaming it means changing those
    /// strings too.
    /// </summary>
    [NetworkCall]
    void CountDown() => Heard.Add($"CountDown started={HasStarted}");

    /// <summary>
    /// The arguments given to Rpc must match these in order and type: an int, then two vectors.
    /// </summary>
    [NetworkCall]
    void RemoteOnCollisionExit(int ping, Vector2 at, Vector2 velocity) => Heard.Add($"Hit {ping} {at} {velocity}");

    public void OnStreamWrite(NetStreamWriter stream) => stream.Write(Entity.Position);
    /// <summary>
    /// Must read exactly what OnStreamWrite wrote, in the same order: here one vector.
    /// </summary>
    public void OnStreamRead(NetStreamReader stream) => Streamed = stream.ReadVector2();
}

/// <summary>One game client: a headless engine with a lobby and a race scene.</summary>
public sealed class NetClient : IDisposable
{
    /// <summary>
    /// The setUp action runs before any connection is made, so it can choose the server address or
    /// the search times. Making the world also redirects the process-wide log to it, so the client
    /// created last receives the log lines of all of them.
    /// </summary>
    public NetClient(string nick, Action<NetworkService> setUp)
    {
        World = new TestWorld();
        Net = NetworkService.Of(World.Engine);
        setUp(Net);
        Net.RoomScenes = ["M_Race"];
        // Runner streams its position through the Probe without moving the copy; Glider below has
        // NetworkTransformSync, which does move it. The entity names are the ones passed to
        // Instantiate.
        var template = new Entity("Runner");
        template.Add<NetworkView>();
        template.Add<Probe>();
        Net.RegisterTemplate(template);
        var glider = new Entity("Glider");
        glider.Add<NetworkView>();
        glider.Add<NetworkTransformSync>();
        Net.RegisterTemplate(glider);
        // Only registered here and built when a level load asks for it. Like the lobby it has a
        // single view, so the first view of either scene gets the same id.
        World.Engine.Scenes.Register("M_Race", s => s.Create("Board").Add<Probe>().Entity.Add<NetworkView>());
        World.Load(s => s.Create("LobbyObject").Add<Probe>().Entity.Add<NetworkView>(), "Lobby");
        Net.NickName = nick;
    }

    public TestWorld World { get; }
    public NetworkService Net { get; }
    /// <summary>
    /// Looked up afresh at each use, because it is the lobby's object before a level load and the
    /// race's afterwards. The tests count on the scene's own probe being found ahead of those on
    /// clones.
    /// </summary>
    public Probe Board => World.Scene.FindFirst<Probe>()!;
    public NetworkView BoardView => Board.Entity.Get<NetworkView>()!;

    public void Dispose()
    {
        // Leaves the network before the world deletes its data folder. One test also calls this
        // halfway through to play a player dropping out.
        Net.Shutdown();
        World.Dispose();
    }
}

public class NetworkServiceTests
{
    /// <summary>Steps every client's frames (with a moment for the network between them) until the condition holds.</summary>
    static void StepUntil(Func<bool> condition, params NetClient[] clients) =>
        RoomTestKit.StepUntil(condition, [.. clients.Select(c => c.World)]);

    /// <summary>
    /// Ann is fully in the room before Bob starts to connect, so she is always player 1 and the
    /// master, and Bob is player 2. The tests rely on these roles.
    /// </summary>
    static (NetClient Ann, NetClient Bob) TwoInARoom(RoomServerHost host)
    {
        var ann = new NetClient("ann", n => n.ServerAddress = $"127.0.0.1:{host.Port}");
        var bob = new NetClient("bob", n => n.ServerAddress = $"127.0.0.1:{host.Port}");
        foreach (var c in new[] { ann, bob })
        {
            c.Net.ConnectUsingSettings();
            StepUntil(() => c.Net.IsConnected, ann, bob);
            c.Net.JoinRandomOrCreateRoom();
            StepUntil(() => c.Net.InRoom, ann, bob);
        }
        // Bob being in the room does not yet mean Ann has been told, so wait for her list as well.
        StepUntil(() => ann.Net.CurrentRoom!.Players.Count == 2, ann, bob);
        return (ann, bob);
    }

    [Fact]
    public void Two_clients_meet_in_a_room_and_calls_to_all_run_at_once_while_calls_via_the_server_come_back()
    {
        // Port 0 lets the system pick a free port, which is then read from host.Port.
        using var host = RoomServerHost.TryStart(0)!;
        var (ann, bob) = TwoInARoom(host);
        using var _ = ann;
        using var __ = bob;

        // Only Ann hears of an arrival: Bob finds her in the room when he joins, and that raises
        // no entered callback.
        Assert.Equal(["connected", "joined", "entered bob"], ann.Board.Heard);
        Assert.Equal(["connected", "joined"], bob.Board.Heard);
        Assert.Equal(["ann", "bob"], bob.Net.CurrentRoom!.Players.Select(p => p.NickName));
        // One member per player for as long as the room lasts: the local player, the master and a
        // view's owner are the room's own members.
        var room = bob.Net.CurrentRoom!;
        Assert.Same(room, bob.Net.CurrentRoom);
        Assert.Same(room.Players[1], bob.Net.LocalPlayer);
        Assert.Same(room.Players[0], bob.Net.MasterClient);
        Assert.Same(room.Players[0], bob.BoardView.Owner);
        Assert.Equal([false, true], room.Players.Select(p => p.IsLocal));
        Assert.True(ann.Net.IsMasterClient);
        Assert.True(ann.BoardView.IsMine);
        Assert.False(bob.BoardView.IsMine);
        // The scene's view belongs to the master, here player 1, also as seen from Bob's side.
        Assert.Equal(1, bob.BoardView.OwnerActorNumber);

        ann.Board.Heard.Clear();
        bob.Board.Heard.Clear();
        ann.BoardView.Rpc("CountDown", RpcTarget.All);
        // Checked before any frame is stepped: a call to All runs on the caller inside Rpc itself.
        Assert.Equal(["CountDown started=True"], ann.Board.Heard);
        StepUntil(() => bob.Board.Heard.Count == 1, ann, bob);
        bob.BoardView.Rpc("RemoteOnCollisionExit", RpcTarget.AllViaServer, 61, new Vector2(1, 2), new Vector2(0, 3));
        // Still just the earlier CountDown. The call via the server has not run on its sender and
        // does so only when it comes back.
        Assert.Single(bob.Board.Heard);
        StepUntil(() => ann.Board.Heard.Count == 2 && bob.Board.Heard.Count == 2, ann, bob);
        Assert.Equal(["CountDown started=True", "Hit 61 <1, 2> <0, 3>"], ann.Board.Heard);
        // Both clients saw the two calls in the same order.
        Assert.Equal(ann.Board.Heard, bob.Board.Heard);
    }

    [Fact]
    public void A_call_kept_for_later_players_on_a_view_that_is_not_a_clone_of_ones_own_still_reaches_those_here_with_a_warning()
    {
        using var host = RoomServerHost.TryStart(0)!;
        var (ann, bob) = TwoInARoom(host);
        using var _ = ann;
        using var __ = bob;
        ann.Board.Heard.Clear();
        bob.Board.Heard.Clear();

        ann.BoardView.Rpc("CountDown", RpcTarget.AllAndLateJoiners);
        // The fallback behaves like a call to All, running on the caller at once.
        Assert.Equal(["CountDown started=True"], ann.Board.Heard);
        StepUntil(() => bob.Board.Heard.Count == 1, ann, bob);
        // The log is the process's: the world made last holds its lines.
        var warnings = bob.World.LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.True(warnings.Contains("The remote call \"CountDown\" on 'LobbyObject' can be kept for later players only on a clone of this player's own; it goes to those here now."), string.Join("\n", warnings));
        // The server was never sent a request it had to turn down; the client changed the call
        // before sending it.
        Assert.Equal(0, host.Refused);
    }

    [Fact]
    public void The_room_follows_the_master_into_a_level_where_clones_spawn_stream_and_leave_with_their_owner()
    {
        using var host = RoomServerHost.TryStart(0)!;
        var (ann, bob) = TwoInARoom(host);
        // Only Ann is disposed at the end of the scope, as Bob is disposed in the middle of the
        // test.
        using var _ = ann;

        // The master's call sent just after the load waits on the other client until the race has started.
        ann.Net.LoadLevel("M_Race");
        // The step carries out the load, so BoardView on the next line is the race's view and no
        // longer the lobby's.
        ann.World.Step();
        ann.BoardView.Rpc("CountDown", RpcTarget.All);
        // The scene is tested first because Board means the lobby's probe until Bob has followed.
        StepUntil(() => bob.World.ActiveScene == "M_Race" && bob.Board.Heard.Count > 0, ann, bob);
        Assert.Equal(["CountDown started=True"], bob.Board.Heard);

        var annRunner = ann.Net.Instantiate("Runner", new Vector2(3, 4), 0)!;
        Assert.NotNull(bob.Net.Instantiate("Runner", Vector2.Zero, 0));
        // Three probes: the race's own board and one runner for each player.
        StepUntil(() => ann.World.Scene.FindAll<Probe>().Count() == 3 && bob.World.Scene.FindAll<Probe>().Count() == 3, ann, bob);
        // Ann is the master and so owns the board's view too; leaving out scene views singles out
        // her runner.
        var annCopyOnBob = bob.World.Scene.FindAll<NetworkView>().Single(v => v.OwnerActorNumber == 1 && !v.IsSceneView);
        Assert.True(annRunner.Get<NetworkView>()!.IsMine);
        Assert.False(annCopyOnBob.IsMine);
        Assert.Equal(new Vector2(3, 4), annCopyOnBob.Entity.Position);

        annRunner.Position = new Vector2(7, -1);
        // Waits for the probe's streamed value and not for the entity's position, which a Runner's
        // stream does not move.
        StepUntil(() => annCopyOnBob.Entity.Get<Probe>()!.Streamed == new Vector2(7, -1), ann, bob);

        // Only the owner removes a clone, and then it goes everywhere.
        var bobCopyOnAnn = ann.World.Scene.FindAll<NetworkView>().Single(v => v.OwnerActorNumber == 2 && !v.IsSceneView).Entity;
        ann.Net.Destroy(bobCopyOnAnn);
        // A marker sent after the refused removal. Bob reaching four probes (board, two runners,
        // spare) shows that his own runner was still there when later messages arrived.
        var spare = ann.Net.Instantiate("Runner", Vector2.Zero, 0)!;
        StepUntil(() => bob.World.Scene.FindAll<Probe>().Count() == 4, ann, bob);
        ann.Net.Destroy(spare);
        StepUntil(() => bob.World.Scene.FindAll<Probe>().Count() == 3, ann, bob);
        Assert.False(bobCopyOnAnn.IsRemoved);

        // Bob drops out: his runner leaves Ann's scene and Ann is told.
        bob.Dispose();
        // Only Ann is stepped, since Bob's world is gone.
        StepUntil(() => ann.Board.Heard.Contains("left bob"), ann);
        // One more frame lets the removal of his runner take effect before the scene is searched.
        ann.World.Step();
        // The exact list shows both that Bob's clone went and that Ann's own stayed.
        Assert.Equal([annRunner], ann.World.Scene.FindAll<NetworkView>().Where(v => !v.IsSceneView).Select(v => v.Entity));
    }

    [Fact]
    public void A_late_joiner_is_taken_to_the_room_level_with_its_clones_and_the_scene_views_pass_to_the_next_master()
    {
        using var host = RoomServerHost.TryStart(0)!;
        using var ann = new NetClient("ann", n => n.ServerAddress = $"127.0.0.1:{host.Port}");
        ann.Net.ConnectUsingSettings();
        StepUntil(() => ann.Net.IsConnected, ann);
        ann.Net.JoinRandomOrCreateRoom();
        StepUntil(() => ann.Net.InRoom, ann);
        ann.Net.LoadLevel("M_Race");
        ann.World.Step();
        // Level and clone both exist before Bob is created, so he can learn of them only from the
        // room.
        ann.Net.Instantiate("Runner", new Vector2(5, 5), 0);

        using var bob = new NetClient("bob", n => n.ServerAddress = $"127.0.0.1:{host.Port}");
        bob.Net.ConnectUsingSettings();
        StepUntil(() => bob.Net.IsConnected, ann, bob);
        bob.Net.JoinRandomOrCreateRoom();
        // The lobby has no entity of this name, so finding it means that Bob was moved to the
        // level and given the clone there.
        StepUntil(() => bob.World.Scene.Find("Runner") != null, ann, bob);
        Assert.Equal("M_Race", bob.World.ActiveScene);
        Assert.Equal(new Vector2(5, 5), bob.World.Scene.Find("Runner")!.Position);
        Assert.False(bob.BoardView.IsMine);

        ann.Net.Disconnect();
        // When the master leaves, the next player takes over, and with the role come the scene's
        // views.
        StepUntil(() => bob.Board.Heard.Contains("master bob"), ann, bob);
        Assert.True(bob.Net.IsMasterClient);
        Assert.True(bob.BoardView.IsMine);
        bob.World.Step();
        // Clones do not pass to the new master: Ann's runner goes with her.
        Assert.Null(bob.World.Scene.Find("Runner"));
    }

    [Fact]
    public void A_call_made_in_a_scene_the_receiver_has_left_is_let_go()
    {
        using var host = RoomServerHost.TryStart(0)!;
        var (ann, bob) = TwoInARoom(host);
        using var _ = ann;
        using var __ = bob;

        // Bob calls on the lobby's view just as Ann leads the room into the race, whose first view has the same id.
        ann.Net.LoadLevel("M_Race");
        // Neither client has stepped since the load was asked for, so this is still the lobby's
        // view on Bob's side.
        bob.BoardView.Rpc("RemoteOnCollisionExit", RpcTarget.AllViaServer, 0, Vector2.Zero, Vector2.Zero);
        StepUntil(() => ann.World.ActiveScene == "M_Race" && bob.World.ActiveScene == "M_Race", ann, bob);
        // A call that must not arrive cannot be waited for, so twenty frames with short pauses
        // give it time to show up.
        for (int i = 0; i < 20; i++)
        {
            ann.World.Step();
            bob.World.Step();
            Thread.Sleep(1);
        }
        // The race's view has the same id as the one Bob called on, so the id alone would have let
        // the call through. The empty list below shows that the scene is checked as well.
        Assert.Equal(1, ann.BoardView.ViewId);
        Assert.Empty(ann.Board.Heard);
    }

    [Fact]
    public void A_game_whose_room_is_on_another_shard_of_the_node_moves_there_by_itself_and_plays_on()
    {
        // Two shards with rooms for one player: Ann fills hers, so Bob needs a room of his own and
        // lands on the other shard.
        using var node = RoomNode.TryStart(0, 2, new RoomServerOptions { MaxPlayersPerRoom = 1 })!;
        var ann = new NetClient("ann", n => n.ServerAddress = $"127.0.0.1:{node.Port}");
        var bob = new NetClient("bob", n => n.ServerAddress = $"127.0.0.1:{node.Port}");
        using var _ = ann;
        using var __ = bob;
        foreach (var c in new[] { ann, bob })
        {
            c.Net.ConnectUsingSettings();
            StepUntil(() => c.Net.IsConnected, ann, bob);
            c.Net.JoinRandomOrCreateRoom();
            StepUntil(() => c.Net.InRoom, ann, bob);
        }

        // Rooms of one: Ann's is on the first shard, Bob's on the second, where he was sent.
        Assert.Equal($"127.0.0.1:{node.Shards[1].Port}", bob.Net.Server);
        // The move to the other shard stays hidden from the game: a single connected callback,
        // although two servers were involved.
        Assert.Equal(["connected", "joined"], bob.Board.Heard);
        Assert.True(bob.Net.IsMasterClient);
        Assert.Equal(1, node.Redirected);
        // His room plays on there: he leads it into a race, and the shard tells the room.
        bob.Net.LoadLevel("M_Race");
        // Waits for the level in the room's own state, not just for Bob's local scene to change.
        StepUntil(() => bob.Net.CurrentRoom!.Level == "M_Race", bob);
    }

    [Fact]
    public void Losing_the_server_gives_a_disconnected_callback_with_the_reason()
    {
        // Not in a using statement, because stopping the server midway is the event under test.
        var host = RoomServerHost.TryStart(0)!;
        var (ann, bob) = TwoInARoom(host);
        using var _ = ann;
        using var __ = bob;
        bob.Net.Instantiate("Runner", Vector2.Zero, 0);
        // Two probes on Ann's side, the lobby's and Bob's runner, so there is a clone to clean up
        // when the room is lost.
        StepUntil(() => ann.World.Scene.FindAll<Probe>().Count() == 2, ann, bob);

        host.Dispose();
        StepUntil(() => ann.Board.Heard.Any(h => h.StartsWith("disconnected")), ann, bob);
        // The server's own reason and text reach the game, so a shutdown can be told apart from a
        // server that fell silent.
        Assert.Equal("disconnected ServerClosed: The server is shutting down.", ann.Board.Heard.Last());
        Assert.False(ann.Net.InRoom);
        ann.World.Step();
        // Bob's runner went with the room; the scene's own view is mine again.
        Assert.Single(ann.World.Scene.FindAll<Probe>());
        Assert.True(ann.BoardView.IsMine);
    }

    [Fact]
    public void With_no_server_named_the_first_game_hosts_one_and_the_second_finds_it()
    {
        int port;
        // Starts a server just to learn a free port and stops it again, so that nothing answers
        // there when Ann begins her search.
        using (var probe = RoomServerHost.TryStart(0)!) port = probe.Port;
        // Ann searches for only 0.3 s, finds nobody and hosts. Bob's 3 s give him ample time to
        // find her instead of hosting a second server.
        var ann = new NetClient("ann", n => { n.DefaultPort = port; n.FindSeconds = 0.3f; });
        var bob = new NetClient("bob", n => { n.DefaultPort = port; n.FindSeconds = 3f; });
        using var _ = ann;
        using var __ = bob;

        ann.Net.ConnectUsingSettings();
        StepUntil(() => ann.Net.IsConnected, ann);
        Assert.True(ann.Net.IsHosting);
        bob.Net.ConnectUsingSettings();
        StepUntil(() => bob.Net.IsConnected, ann, bob);
        Assert.False(bob.Net.IsHosting);
        // Only the port is compared, as the address under which Bob finds the host depends on the
        // machine.
        Assert.EndsWith($":{port}", bob.Net.Server);

        ann.Net.JoinRandomOrCreateRoom();
        bob.Net.JoinRandomOrCreateRoom();
        // CurrentRoom is null until Ann has joined, and a null count simply does not equal 2.
        StepUntil(() => ann.Net.CurrentRoom?.Players.Count == 2, ann, bob);
    }

    [Fact]
    public void Other_copies_glide_between_stream_ticks_and_jump_on_a_respawn()
    {
        using var host = RoomServerHost.TryStart(0)!;
        var (ann, bob) = TwoInARoom(host);
        using var _ = ann;
        using var __ = bob;
        var glider = ann.Net.Instantiate("Glider", Vector2.Zero, 0)!;
        StepUntil(() => bob.World.Scene.Find("Glider") != null, ann, bob);
        var copy = bob.World.Scene.Find("Glider")!;

        // Ann's glider runs right at 30 units a second; Bob's copy follows in small, even steps.
        var seen = new List<float>();
        for (int frame = 1; frame <= 60; frame++)
        {
            // Half a unit a frame at 60 frames a second; the last frame leaves the glider at 30,
            // where the copy must come to rest.
            glider.Position = new Vector2(frame * 0.5f, 0);
            ann.World.Step();
            Thread.Sleep(1);
            bob.World.Step();
            seen.Add(copy.Position.X);
        }
        StepUntil(() => copy.Position.X == 30, ann, bob);
        // Movement from one frame to the next, without the standing frames before the first
        // position arrived.
        var steps = seen.Zip(seen.Skip(1), (a, b) => b - a).SkipWhile(s => s == 0).ToList();
        Assert.All(steps, s => Assert.True(s >= 0, "never backwards"));
        // Ticks come every third frame; drawn at the ticks alone, two frames in three would stand still.
        Assert.True(steps.Count(s => s > 0) >= steps.Count * 0.8, $"moved on {steps.Count(s => s > 0)} of {steps.Count} frames");

        glider.Position = new Vector2(500, 0);
        // Stops at the first change. A copy that glided over such a distance would be caught
        // somewhere between 30 and 500.
        StepUntil(() => copy.Position.X != 30, ann, bob);
        Assert.Equal(500, copy.Position.X);
    }

    [Theory]
    [InlineData("127.0.0.1:7777", true, "127.0.0.1", 7777)]
    [InlineData("games.example:9000", true, "games.example", 9000)]
    [InlineData("[::1]:7777", true, "::1", 7777)]
    [InlineData("host", false, "", 0)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:70000", false, "", 0)]
    [InlineData(":7777", false, "", 0)]
    [InlineData("999.1.1.1:7777", false, "", 0)]
    [InlineData("bad host:7777", false, "", 0)]
    [InlineData("::1:7777", false, "", 0)]
    [InlineData("-dash.example:7777", false, "", 0)]
    public void A_server_address_is_host_and_port(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, HostPort.TryParse(text, out string h, out int p));
        // The output values are compared only for accepted text.
        if (ok) Assert.Equal((host, port), (h, p));
    }

    [Fact]
    public void Servers_named_in_the_settings_are_tried_in_turn_until_one_answers()
    {
        using var host = RoomServerHost.TryStart(0)!;
        // Holds a UDP port open but never replies, so the first server in the list is sure to stay
        // silent.
        using var silent = new System.Net.Sockets.UdpClient(0);
        int nobody = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var ann = new NetClient("ann", _ => { });
        // The blank after the comma is part of the test: entries may have space around them.
        ann.World.Engine.Settings.SetString(NetworkService.ServerAddressKey, $"127.0.0.1:{nobody}, 127.0.0.1:{host.Port}");
        ann.Net.ConnectUsingSettings();
        StepUntil(() => ann.Net.IsConnected, ann);
        Assert.Equal($"127.0.0.1:{host.Port}", ann.Net.Server);
        // Moving on to the next server is not reported to the game as a disconnection.
        Assert.DoesNotContain(ann.Board.Heard, h => h.StartsWith("disconnected", StringComparison.Ordinal));

        // One entry that is not an address refuses the whole list, naming it.
        using var bob = new NetClient("bob", _ => { });
        bob.World.Engine.Settings.SetString(NetworkService.ServerAddressKey, $"127.0.0.1:{host.Port},999.0.0.1:7777");
        bob.Net.ConnectUsingSettings();
        // Refused inside the call, before any frame and without trying the valid first entry.
        Assert.False(bob.Net.IsConnecting);
        Assert.Contains(bob.Board.Heard, h => h.StartsWith("disconnected ServerUnreachable: The server address \"999.0.0.1:7777\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_view_gets_its_id_even_when_nothing_asked_for_the_service_first()
    {
        using var world = new TestWorld();
        // Uses a bare world, because NetClient would ask for the service itself.
        world.Load(s => s.Create("Lobby").Add<NetworkView>());
        Assert.Equal(1, world.Scene.FindFirst<NetworkView>()!.ViewId);
        // The view brought the service into the engine on its own.
        Assert.NotNull(world.Engine.GetSystem<NetworkService>());
    }

    [Fact]
    public void Offline_every_view_is_mine_and_calls_run_here()
    {
        using var alone = new NetClient("solo", _ => { });
        // With no server to send it round, even a call via the server runs at once on the caller.
        alone.BoardView.Rpc("RemoteOnCollisionExit", RpcTarget.AllViaServer, 1, Vector2.Zero, Vector2.One);
        Assert.True(alone.BoardView.IsMine);
        Assert.Equal(["Hit 1 <0, 0> <1, 1>"], alone.Board.Heard);
        var clone = alone.Net.Instantiate("Runner", Vector2.One, 0)!;
        Assert.True(clone.Get<NetworkView>()!.IsMine);
        // A name with no registered template gives null, not an exception.
        Assert.Null(alone.Net.Instantiate("Nothing", Vector2.One, 0));
    }

    [Fact]
    public void A_steady_frame_with_streams_flowing_allocates_nothing()
    {
        using var host = RoomServerHost.TryStart(0)!;
        var (ann, bob) = TwoInARoom(host);
        using var _ = ann;
        using var __ = bob;
        var runner = ann.Net.Instantiate("Runner", Vector2.Zero, 0)!;
        StepUntil(() => bob.World.Scene.FindAll<Probe>().Count() == 2, ann, bob);
        // Ann's clone is the only runner in Bob's scene; the other probe is the lobby's.
        var copy = bob.World.Scene.FindAll<Probe>().Single(p => p.Entity.Name == "Runner");
        // Full frames first, so that buffers and other one-time allocations are made before
        // measuring.
        for (int i = 0; i < 30; i++)
        {
            runner.Position = new Vector2(i, 0);
            ann.World.Step();
            bob.World.Step();
            Thread.Sleep(1);
        }

        // The service's own part of each frame: the poll after input and the tick after the late hooks.
        NetworkService[] both = [ann.Net, bob.Net];
        void Frames(int start)
        {
            for (int i = start; i < start + 60; i++)
            {
                runner.Position = new Vector2(i, 0);
                foreach (var net in both)
                {
                    // Calling the two steps directly keeps the rest of the engine's frame out of
                    // the count.
                    net.AfterInput();
                    net.AfterLateFrame();
                }
                Thread.Sleep(2);
            }
        }
        // An unmeasured run of the very same code, so that its first-call costs are not counted
        // either.
        Frames(0);
        // Counts this thread's allocations only, and both clients run on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The first run ended at 59 and the measured one goes from 100 to 159, so a value of at
        // least 100 proves that streams were delivered while measuring. Without this check an idle
        // connection would pass as well.
        Assert.True(copy.Streamed.X >= 100, "streams kept flowing");
        Assert.Equal(0, allocated);
    }
}
