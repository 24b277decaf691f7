/*
 * Tests the rink's puck, boards and paddles, first on one offline client and then with several
 * clients in one room. The offline tests load either a bare floor with a puck, where HitFrame
 * gives the frame from which the delayed bounce is counted, or the whole rink scene. The room
 * tests start a server, join one TestWorld per player, let the first load the rink and step all
 * worlds together until each shows every paddle. Input is set per world, so a drag belongs to one
 * player. Each class shuts the network service down before disposing its world.
 */
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Scenes;
using PortalHop.Net;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Multiplayer;

/// <summary>Notes the frame of the puck's latest collision.</summary>
public sealed class HitFrame : ContactBehaviour
{
    /// <summary>
    /// -1 until the first collision, so tests wait for a value of 0 or more.
    /// </summary>
    public long Frame { get; private set; } = -1;

    protected override void OnCollisionEnter(Collision collision) => Frame = Engine.Time.FrameCount;
}

/// <summary>The rink's puck, boards and paddles on one client, offline (every view is mine).</summary>
public sealed class IceHockeyTests : IDisposable
{
    readonly TestWorld world = new();

    /// <summary>A puck with no gravity or drag a little above a floor, moving down onto it.</summary>
    (Ball Ball, RigidBody Body, HitFrame Hit) PuckOverFloor()
    {
        // The floor's top is at y = -0.5 and the puck's underside at 0, so at 5 units a second
        // contact comes after about a tenth of a second. The floor has no RigidBody, so the first
        // one found is the puck's.
        world.Load(s =>
        {
            s.Create("Floor", position: new Vector2(0, -1)).Add(new BoxCollider { Size = new Vector2(20, 1) });
            var puck = s.Create(Side.PuckName, position: new Vector2(0, 0.5f));
            puck.Add(new RigidBody { GravityScale = 0 });
            puck.Add(new CircleCollider { Radius = 0.5f });
            puck.Add<NetworkView>();
            puck.Add<Ball>();
            puck.Add<HitFrame>();
        });
        var body = world.Scene.FindFirst<RigidBody>()!;
        body.Velocity = new Vector2(0, -5);
        return (world.Scene.FindFirst<Ball>()!, body, world.Scene.FindFirst<HitFrame>()!);
    }

    /// <summary>
    /// The expected bounce turns x round, keeps y and has speed 10: (3, 4) has length 5, so (-3, 4)
    /// / 5 * 10 gives (-6, 8). A velocity of zero, or one as small as 0.000001, gives no direction
    /// to bounce in, and the puck ends at rest.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, -6f, 8f)]
    [InlineData(-3f, 4f, 6f, 8f)]
    [InlineData(0f, 5f, 0f, 10f)]
    [InlineData(0.000001f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_bounce_lands_at_the_end_of_the_third_frame_of_the_collision_reflected_at_the_puck_speed(float vx, float vy, float ex, float ey)
    {
        var (_, body, hit) = PuckOverFloor();
        world.StepUntil(() => hit.Frame >= 0);
        long collided = hit.Frame;

        // The frame after the collision the floor has only stopped the puck; the bounce is yet to come.
        world.Step();
        Assert.True(body.Velocity.Length() < 1, $"bounced too soon: {body.Velocity}");
        // What the puck does by the third frame is what the bounce reflects about the floor's normal (0, 1).
        body.Velocity = new Vector2(vx, vy);
        // Gives the puck a spin, so that the zero below shows the bounce takes it away.
        body.AngularVelocity = 90;
        world.Step();

        // The frame of the collision counts as the first, so the third is two later.
        Assert.Equal(collided + 2, world.Engine.Time.FrameCount);
        Assert.Equal(ex, body.Velocity.X, 4);
        Assert.Equal(ey, body.Velocity.Y, 4);
        Assert.Equal(0, body.AngularVelocity);
    }

    [Fact]
    public void The_stream_carries_position_then_velocity_and_is_not_applied_from_a_bounce_to_the_end_of_the_next_frame()
    {
        var (ball, body, hit) = PuckOverFloor();
        var tick = new StreamTick();
        // Feeds the ball one tick in the order it is sent, position first. Nothing may remain
        // unread, even when the ball ignores the values; otherwise whatever follows in the stream
        // would be read from the wrong place.
        void Receive(Vector2 position, Vector2 velocity) =>
            Assert.Equal(0, tick.Send(ball, w =>
            {
                w.Write(position);
                w.Write(velocity);
            }).Remaining);

        // Written: the body's position, then its velocity.
        world.Step();
        var written = tick.WrittenBy(ball);
        Assert.Equal((body.Position, body.Velocity), (written.ReadVector2(), written.ReadVector2()));

        world.StepUntil(() => hit.Frame >= 0);
        world.Step();
        body.Velocity = new Vector2(3, 4);
        world.Step();
        // The second step after the collision made the bounce, so this is the state that an
        // ignored tick must leave as it is.
        var bounced = (body.Position, body.Velocity);

        // Ticks arriving in the frame after the bounce change nothing.
        Receive(new Vector2(5, 5), new Vector2(1, 1));
        Assert.Equal(bounced, (body.Position, body.Velocity));
        // One more step ends the pause, and the same tick that was ignored before is now applied.
        world.Step();
        Receive(new Vector2(5, 5), new Vector2(1, 1));
        Assert.Equal((new Vector2(5, 5), new Vector2(1, 1)), (body.Position, body.Velocity));
    }

    /// <summary>
    /// Each ping is halved in whole milliseconds before adding: 80 and 61 give 40 + 30 = 70 ms. For
    /// 1 and 1 both halves are 0, where halving the sum would give 1 ms.
    /// </summary>
    [Theory]
    [InlineData(80, 61, 0.07f)]
    [InlineData(61, 80, 0.07f)]
    [InlineData(0, 61, 0.03f)]
    [InlineData(1, 1, 0f)]
    [InlineData(99, 0, 0.049f)]
    public void A_hit_reported_by_a_board_is_taken_to_be_half_of_each_ping_old(int localPing, int remotePing, float seconds) =>
        Assert.Equal(seconds, Side.Delay(localPing, remotePing), 6);

    [Fact]
    public void A_board_report_places_the_puck_ahead_along_its_velocity_and_the_boards_stop_its_gravity_after_a_second()
    {
        GameArt.Register();
        world.Load(IceHockeyScene.Build, IceHockeyScene.Name);
        var puck = world.Scene.Find(Side.PuckName)!;
        var body = puck.Get<RigidBody>()!;
        Assert.True(body.GravityScale > 0);
        // 0.95 s and then 0.1 s more bracket the moment, one second in, when the boards switch
        // gravity off.
        world.StepSeconds(0.95);
        Assert.True(body.GravityScale > 0);
        world.StepSeconds(0.1);
        Assert.Equal(0, body.GravityScale);

        // Alone, this client's ping is 0: a report with a ping of 61 ms is 30 ms old.
        var board = world.Scene.Find("SideTop")!.Get<NetworkView>()!;
        // Moves the puck off depth 0, so that the report is seen to put it back.
        puck.Depth = 3;
        board.Rpc("RemoteOnCollisionExit", RpcTarget.AllViaServer, 61, new Vector2(1, 2), new Vector2(10, -5));
        // In 0.03 s the velocity (10, -5) covers (0.3, -0.15), which is added to the reported (1,
        // 2). No step is taken between, so the call has run by the time Rpc returns.
        Assert.Equal(new Vector2(1.3f, 1.85f), puck.Position);
        Assert.Equal(0, puck.Depth);
        Assert.Equal(new Vector2(10, -5), body.Velocity);
        world.AssertQuietLog();
    }

    [Fact]
    public void The_puck_drops_onto_the_ice_and_comes_to_rest_near_the_centre_spot()
    {
        world.Load(IceHockeyScene.Build, IceHockeyScene.Name);
        world.StepSeconds(8);
        // Last throws when there is no such line, so a puck that never settles within the 8 s
        // fails here.
        var rest = world.LogLines.Messages.Last(m => m.StartsWith("The puck came to rest at ", StringComparison.Ordinal));
        var body = world.Scene.Find(Side.PuckName)!.Get<RigidBody>()!;
        Assert.True(body.Position.Length() < 1, $"{rest}: too far from the centre spot");
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Boards_without_a_puck_do_nothing()
    {
        world.Load(s =>
        {
            s.Create("Board").Add(new BoxCollider { Size = new Vector2(10, 1) }).Entity.Add<NetworkView>().Entity.Add<Side>();
            var box = s.Create("Box", position: new Vector2(0, 3));
            box.Add(new RigidBody());
            box.Add(new CircleCollider { Radius = 0.5f });
        });
        world.Step();
        // The board schedules the end of the gravity only for a puck it has found.
        Assert.False(world.Scene.FindFirst<Side>()!.IsCallPending("StopGravity"));
        // The box lands on the board, which has nothing to tell.
        world.StepSeconds(2);

        // The missing puck is reported once, and the box's collision adds no further warning or
        // error.
        Assert.Equal(["The board 'Board' finds no puck named \"Circle\"."], world.LogLines.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
    }

    [Fact]
    public void Alone_the_player_drags_its_own_paddle_keeping_where_it_was_picked_up()
    {
        world.Load(IceHockeyScene.Build, IceHockeyScene.Name);
        world.Step();
        var paddle = world.Scene.FindFirst<IceHockyPlayer>()!.Entity;
        Assert.Equal(IceHockeyScene.OtherSpawn, paddle.Position);
        var camera = Camera.MainOf(world.Scene)!;
        // Takes hold half a unit right of the centre. A paddle that jumped to the pointer would
        // end 0.5 off in x.
        var grip = camera.WorldToScreen(paddle.Position + new Vector2(0.5f, 0));

        // The press needs a frame of its own on the paddle before the pointer moves, as that is
        // where the drag starts.
        world.Input.SetMouse(grip, true);
        world.Step();
        world.Input.SetMouse(grip + new Vector2(-300, 100), true);
        world.Step();
        world.Input.SetMouse(grip + new Vector2(-300, 100), false);
        world.Step();
        // Moves the pointer back with the button up: a released paddle must stay where it was
        // left.
        world.Input.SetMouse(grip, false);
        world.Step();

        // Screen y grows downwards and world y upwards, so 100 pixels down is a negative move in
        // the world.
        var moved = IceHockeyScene.OtherSpawn + new Vector2(-300, -100) * camera.UnitsPerPixel;
        Assert.Equal(moved.X, paddle.Position.X, 3);
        Assert.Equal(moved.Y, paddle.Position.Y, 3);
    }

    public void Dispose()
    {
        NetworkService.Of(world.Engine).Shutdown();
        world.Dispose();
    }
}

/// <summary>The rink with several clients of one room on a room server in the test's process.</summary>
public sealed class IceHockeyRoomTests : IDisposable
{
    /// <summary>
    /// Port 0 asks for no fixed port; the clients take the real one from the host. xUnit makes a
    /// new instance of the class for each test, so each has its own server.
    /// </summary>
    readonly RoomServerHost host = RoomServerHost.TryStart(0)!;
    readonly List<TestWorld> worlds = [];

    /// <summary>
    /// The first client is the room's master. It alone loads the rink, and the others follow
    /// through the room, which is why each client needs the scene registered and listed in
    /// RoomScenes beforehand.
    /// </summary>
    TestWorld[] Clients(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var w = new TestWorld();
            w.Engine.Scenes.Register(IceHockeyScene.Name, IceHockeyScene.Build);
            w.Load(_ => { }, "Lobby");
            NetworkService.Of(w.Engine).NickName = "player" + i;
            NetworkService.Of(w.Engine).RoomScenes = LobbyScene.OnlineScenes;
            // Kept before joining, so that Dispose also cleans up when the join fails.
            worlds.Add(w);
        }
        var all = worlds.ToArray();
        RoomTestKit.JoinOneRoom(host.Port, all);
        NetworkService.Of(all[0].Engine).LoadLevel(IceHockeyScene.Name);
        // Every client in the rink with every client's paddle.
        RoomTestKit.StepUntil(() => all.All(w => w.ActiveScene == IceHockeyScene.Name && w.Scene.FindAll<IceHockyPlayer>().Count() == count), all);
        return all;
    }

    /// <summary>
    /// Single throws unless exactly one paddle is this client's own, so call it only once the
    /// paddles have spawned.
    /// </summary>
    static Entity OwnPaddle(TestWorld w) => w.Scene.FindAll<IceHockyPlayer>().Single(p => p.Entity.Get<NetworkView>()!.IsMine).Entity;

    [Fact]
    public void The_master_client_spawns_at_the_first_point_and_the_second_third_and_fourth_at_the_other()
    {
        var all = Clients(4);
        // The positions come in the order of the clients, with the master first.
        Assert.Equal([IceHockeyScene.MasterSpawn, IceHockeyScene.OtherSpawn, IceHockeyScene.OtherSpawn, IceHockeyScene.OtherSpawn], all.Select(w => OwnPaddle(w).Position));
    }

    [Fact]
    public void A_paddle_moves_only_on_its_owners_client_and_the_others_see_it_there()
    {
        var all = Clients(2);
        var (ann, bob) = (all[0], all[1]);
        var bobsOnAnn = ann.Scene.FindAll<IceHockyPlayer>().Single(p => !p.Entity.Get<NetworkView>()!.IsMine).Entity;
        var camera = Camera.MainOf(ann.Scene)!;

        // Ann presses on Bob's paddle and drags: nothing follows her pointer.
        var at = camera.WorldToScreen(bobsOnAnn.Position);
        ann.Input.SetMouse(at, true);
        ann.Step();
        ann.Input.SetMouse(at + new Vector2(-200, 0), true);
        ann.Step();
        Assert.Equal(IceHockeyScene.OtherSpawn, bobsOnAnn.Position);
        // Lets go, so that the next press on her own paddle counts as a new one.
        ann.Input.SetMouse(at + new Vector2(-200, 0), false);
        ann.Step();

        // Her own paddle follows her, and reaches Bob's client.
        var annsPaddle = OwnPaddle(ann);
        at = camera.WorldToScreen(annsPaddle.Position);
        ann.Input.SetMouse(at, true);
        ann.Step();
        ann.Input.SetMouse(at + new Vector2(200, 0), true);
        ann.Step();
        ann.Input.SetMouse(at + new Vector2(200, 0), false);
        ann.Step();
        var target = IceHockeyScene.MasterSpawn + new Vector2(200 * camera.UnitsPerPixel, 0);
        Assert.Equal(target.X, annsPaddle.Position.X, 3);
        var annsOnBob = bob.Scene.FindAll<IceHockyPlayer>().Single(p => !p.Entity.Get<NetworkView>()!.IsMine).Entity;
        // The move reaches Bob over the network after an unknown number of frames, so both worlds
        // are stepped until it shows.
        RoomTestKit.StepUntil(() => MathF.Abs(annsOnBob.Position.X - target.X) < 0.001f, all);
        // Bob's own view of his paddle must not have moved either, although Ann tried to drag it.
        Assert.Equal(IceHockeyScene.OtherSpawn, OwnPaddle(bob).Position);
    }

    public void Dispose()
    {
        // The clients leave before the server they are connected to is disposed.
        foreach (var w in worlds)
        {
            NetworkService.Of(w.Engine).Shutdown();
            w.Dispose();
        }
        host.Dispose();
    }
}
