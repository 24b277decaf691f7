/*
 * Checks how the character runs, jumps, clings and senses its surroundings, in a PlayerWorld with
 * chosen walls and spawn height. Most tests load the level with the keyboard scheme and step past
 * the character's start-up before acting, then read the body's velocity, the sensors, the sounds
 * or the log. Tests that call the controller directly assert before another frame runs, so gravity
 * and the next update have not yet altered the velocity.
 */
using System.Numerics;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Player;

public class MovementTests
{
    const float J = PlayerRig.JumpImpulse, S = PlayerRig.RunSpeed;
    /// <summary>
    /// How far above its standing height the character spawns in the wall-jump cases.
    /// </summary>
    const float Air = 20;
    const float R = PlayerWorld.RightWall, L = PlayerWorld.LeftWall;

    /// <summary>
    /// Each row gives the walls, the held key, the logged move (null for none) and the resulting
    /// horizontal speed. Beside a lone wall, a key pointing into it is ignored and the old speed
    /// stays; the key pointing away moves the character. Between two walls both directions work.
    /// With no wall and no key a zero move is still made, which stops the drift.
    /// </summary>
    public static TheoryData<float[], Key, string?, float> KeyboardCases => new()
    {
        { [], Key.Right, "Move((1.00, 0.00)), fromUpdate1", S },
        { [], Key.None, "Move((0.00, 0.00)), fromUpdate1", 0 },
        { [R], Key.Right, null, -3 },
        { [R], Key.Left, "Move((-1.00, 0.00)), fromUpdate2", -S },
        { [L], Key.Left, null, 3 },
        { [L], Key.Right, "Move((1.00, 0.00)), fromUpdate3", S },
        { [L, R], Key.Left, "Move((-1.00, 0.00)), fromUpdate2", -S },
        { [L, R], Key.Right, "Move((1.00, 0.00)), fromUpdate3", S },
    };

    /// <summary>Before the frame the character drifts away from a lone wall, or right with none, so that an unchanged velocity shows.</summary>
    [Theory]
    [MemberData(nameof(KeyboardCases))]
    public void The_keyboard_moves_the_character_at_once_by_the_wall_rule(float[] walls, Key key, string? move, float vx)
    {
        using var w = new PlayerWorld { Walls = walls };
        w.StartChosen(buttons: false).PastStartUp();
        // The drift differs from the speed a move would set. With only the right wall and Right
        // held, the speed starts at -3 and must still be -3 afterwards, which proves that no move
        // was made.
        float before = walls is [R] ? -3 : walls is [L] ? 3 : walls is [] ? 3 : 0;
        w.Body.Velocity = new Vector2(before, 0);
        if (key != Key.None) w.Hold(key);

        var frame = w.LinesOfFrame().Where(l => l != "0");
        Assert.Equal(move == null ? ["Out isMobileKeyControlEnable: False", "x1"] : ["Out isMobileKeyControlEnable: False", "x1", move], frame);
        Assert.Equal(vx, w.Body.Velocity.X, 3);
    }

    [Fact]
    public void A_character_at_rest_falls_asleep_and_wakes_to_the_keyboard_and_to_a_jump()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        // The body must really be asleep before the key goes down, or the test would not show that
        // input wakes it. The same wait comes before the jump.
        w.StepUntil(() => w.Body.IsSleeping);

        w.Hold(Key.Right);
        w.StepSeconds(0.25);
        w.Hold(Key.Right, false);
        Assert.True(w.Body.Position.X > 1, $"ran to {w.Body.Position.X}");

        w.StepUntil(() => w.Body.IsSleeping);
        float ground = w.Body.Position.Y;
        w.TapJump();
        w.StepSeconds(0.2);
        Assert.True(w.Body.Position.Y > ground + 2, $"rose to {w.Body.Position.Y} from {ground}");
    }

    /// <summary>
    /// A jump from the ground goes straight up even with a wall beside it. In the air the push is J
    /// / 2.5 away from the wall, and between two walls the front one, on the right, decides: the
    /// character goes left.
    /// </summary>
    public static TheoryData<float, float[], float> JumpCases => new()
    {
        { 0, [], 0 },
        { 0, [R], 0 },
        { Air, [R], -J / 2.5f },
        { Air, [L], J / 2.5f },
        { Air, [L, R], -J / 2.5f },
    };

    [Theory]
    [MemberData(nameof(JumpCases))]
    public void A_jump_leaves_the_ground_first_else_the_front_wall_else_the_back_wall(float height, float[] walls, float vx)
    {
        using var w = new PlayerWorld { Spawn = new Vector2(0, PlayerRig.Size / 2 + height), Walls = walls };
        w.StartChosen(buttons: false).PastStartUp();
        Assert.Equal(height == 0, w.Rig.Ground.OnGround());
        // Next to a wall in the air the character slides under reduced gravity, which also keeps
        // it up through the start-up; the jump must put full gravity back.
        if (height > 0) Assert.Equal(PlayerRig.GravityScale * PlayerRig.SlideGravity, w.Body.GravityScale, 4);

        w.Player.Jump();
        Assert.Equal(vx, w.Body.Velocity.X, 3);
        Assert.Equal(J, w.Body.Velocity.Y, 3);
        Assert.True(w.JumpFx.IsPlaying);
        // Switching the wall sensors off stops the character from clinging again at once to the
        // wall it is leaving. They must also report no wall immediately, without waiting for a
        // physics step.
        Assert.False(w.Rig.FrontWall.Entity.ActiveSelf || w.Rig.BackWall.Entity.ActiveSelf);
        Assert.False(w.Rig.FrontWall.OnWall() || w.Rig.BackWall.OnWall());
        Assert.Equal(PlayerRig.GravityScale, w.Body.GravityScale);
    }

    [Fact]
    public void In_the_air_with_no_wall_a_jump_does_nothing()
    {
        using var w = new PlayerWorld { Spawn = new Vector2(0, 200) };
        w.StartChosen(buttons: false).PastStartUp();
        var falling = w.Body.Velocity;
        // Guards the test: the character has to be still falling after the start-up for an
        // unchanged velocity to mean anything.
        Assert.True(falling.Y < -10);

        w.Player.Jump();
        Assert.Equal(falling, w.Body.Velocity);
        Assert.False(w.JumpFx.IsPlaying);
        Assert.True(w.Rig.FrontWall.Entity.ActiveSelf && w.Rig.BackWall.Entity.ActiveSelf);
    }

    [Fact]
    public void After_a_wall_jump_horizontal_input_is_ignored_until_the_character_lands()
    {
        using var w = new PlayerWorld { Spawn = new Vector2(0, 30), Walls = [R] };
        w.StartChosen(buttons: false).PastStartUp();
        w.Hold(Key.Right);
        w.TapJump();
        Assert.Equal(-J / 2.5f, w.Body.Velocity.X, 3);

        // Drops the moves logged before the jump, so the check below covers only the flight.
        w.LogLines.Clear();
        w.StepUntil(() => w.Rig.Ground.OnGround());
        Assert.DoesNotContain(w.LogLines.Messages, l => l.StartsWith("Move("));
        // Landing stops the body dead; the next frame's update gives the held direction back.
        Assert.Equal(Vector2.Zero, w.Body.Velocity);
        w.Step();
        Assert.Equal("Move((1.00, 0.00)), fromUpdate1", w.LogLines.Messages.Last(l => l.StartsWith("Move(")));
        Assert.Equal(S, w.Body.Velocity.X, 3);
    }

    [Fact]
    public void The_wall_sensors_stay_off_after_a_jump_until_the_character_is_more_than_20_units_from_where_it_jumped()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        var jumpedAt = w.Rig.Root.Position;
        w.TapJump();
        Assert.False(w.Rig.FrontWall.Entity.ActiveSelf);
        float lastOff = 0;
        w.StepUntil(() =>
        {
            if (w.Rig.FrontWall.Entity.ActiveSelf) return true;
            // Remembers the distance on the last frame the sensor was still off. It must lie
            // between 15 and 20, so the sensors come back on the first frame beyond 20 units and
            // not sooner.
            lastOff = Vector2.Distance(w.Rig.Root.Position, jumpedAt);
            return false;
        });
        Assert.True(w.Rig.BackWall.Entity.ActiveSelf);
        Assert.InRange(lastOff, 15, 20);
        Assert.True(Vector2.Distance(w.Rig.Root.Position, jumpedAt) > 20);
    }

    [Theory]
    [InlineData(true, 40)]
    [InlineData(false, -40)]
    public void A_jumper_launch_sets_the_vertical_speed_and_leaves_the_wall_sensors_alone(bool up, float vy)
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        if (up) w.Player.JumpVariable(40);
        else w.Player.JumpReverce(40);
        Assert.Equal(0, w.Body.Velocity.X, 3);
        Assert.Equal(vy, w.Body.Velocity.Y, 3);
        Assert.True(w.JumpHighFx.IsPlaying);
        Assert.False(w.JumpFx.IsPlaying);
        Assert.True(w.Rig.FrontWall.Entity.ActiveSelf && w.Rig.BackWall.Entity.ActiveSelf);
    }

    [Theory]
    [InlineData(PlayerWorld.GroundLayer, true)]
    [InlineData(PlayerWorld.PickupLayer, false)]
    public void The_sensors_count_only_the_layers_they_are_let_meet(int layer, bool sensed)
    {
        using var w = new PlayerWorld { Spawn = new Vector2(0, 30) };
        w.StartChosen(buttons: false);
        var zone = w.Engine.Scene!.Create("Zone", position: new Vector2(0, 30));
        zone.Layer = layer;
        // Twenty units across and centred on the character, the zone overlaps the ground sensor
        // and both wall sensors at once; high above the ground, nothing else can set them off.
        zone.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(20, 20) });
        w.Step(3);
        Assert.Equal(sensed, w.Rig.Ground.OnGround());
        Assert.Equal(sensed, w.Rig.FrontWall.OnWall() && w.Rig.BackWall.OnWall());
    }
}
