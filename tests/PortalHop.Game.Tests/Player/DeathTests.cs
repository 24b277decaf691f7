using System.Numerics;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Player;

public class DeathTests
{
    static readonly Vector2 Checkpoint = new(40, 22.5f);

    /// <summary>A character past its start-up, at the checkpoint's respawn point, killed away from it, turned and moving.</summary>
    static PlayerWorld KilledAwayFromCheckpoint(int lives = 3)
    {
        var w = new PlayerWorld { Lives = lives };
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.CheckPointPos = Checkpoint;
        w.Rig.Root.Position = new Vector2(-20, 2.5f);
        w.Rig.Root.Depth = 3;
        w.Rig.Visual.LocalRotation = 90;
        w.Body.Velocity = new Vector2(10, 5);
        w.Step();
        w.Player.Restart();
        return w;
    }

    [Fact]
    public void A_kill_with_lives_left_freezes_the_character_then_a_second_later_it_stands_at_its_respawn_point_unturned_with_the_flash()
    {
        using var w = KilledAwayFromCheckpoint();
        var placeOfDeath = w.Rig.Root.Position;
        Assert.Equal(2, w.Lifes.lifesAvailable);
        Assert.Equal(Vector2.Zero, w.Body.Velocity);
        Assert.Equal(BodyConstraints.AllFrozen, w.Body.Constraints);
        Assert.True(w.DeathFx.IsPlaying);
        Assert.True(w.DeathBurst.IsPlaying);
        Assert.True(w.LifeIcons[2].Entity.ActiveSelf, "the lost life's icon plays its effect before it hides");

        w.StepSeconds(0.5);
        Assert.True(w.Rig.Visual.LocalScale.X is > 0 and < 0.5f, "the visual shrinks");
        Assert.Equal(placeOfDeath, w.Rig.Root.Position);
        Assert.False(w.RespawnFlash.ActiveSelf);

        w.StepSeconds(0.5 + 1 / 60.0);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
        Assert.Equal(0, w.Rig.Root.Depth);
        Assert.Equal(0, w.Rig.Root.Rotation);
        Assert.Equal(0, w.Rig.Visual.LocalRotation);
        Assert.Equal(new Vector2(0.5f), w.Rig.Visual.LocalScale);
        Assert.True(w.RespawnFlash.ActiveSelf);
        Assert.Equal(BodyConstraints.RotationFrozen, w.Body.Constraints);
        Assert.False(w.LifeIcons[2].Entity.ActiveSelf);
        Assert.True(w.LifeIcons[1].Entity.ActiveSelf);
        Assert.Equal(2, w.Lifes.lifesAvailable);
        Assert.Equal(PlayerWorld.LevelName, w.ActiveScene);
    }

    [Fact]
    public void Two_kills_within_a_second_cost_one_life_and_each_puts_the_character_back()
    {
        using var w = KilledAwayFromCheckpoint();
        w.StepSeconds(0.5);
        w.Player.Restart();
        Assert.Equal(2, w.Lifes.lifesAvailable);

        w.StepSeconds(0.5 + 1 / 60.0);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
        w.Rig.Root.Position = new Vector2(-30, 2.5f);
        w.StepSeconds(0.5);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
        Assert.Equal(2, w.Lifes.lifesAvailable);

        w.Player.Restart();
        Assert.Equal(1, w.Lifes.lifesAvailable);
    }

    [Fact]
    public void The_last_life_lost_with_no_rewarded_ad_ready_loads_the_level_again_a_second_later()
    {
        using var w = KilledAwayFromCheckpoint(lives: 1);
        Assert.Equal(0, w.Lifes.lifesAvailable);
        var level = w.Scene;
        w.StepSeconds(1 + 2 / 60.0);
        Assert.NotSame(level, w.Scene);
        Assert.Equal(PlayerWorld.LevelName, w.ActiveScene);
        Assert.Equal(1, w.Lifes.lifesAvailable);
    }

    [Fact]
    public void DestroyThis_removes_only_the_controller()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.CallLater("DestroyThis", 1.5f);
        w.StepSeconds(1.4);
        Assert.NotNull(w.Rig.Root.Get<PortalHop.Game.Player.PlayerController>());
        w.StepSeconds(0.2);
        Assert.Null(w.Rig.Root.Get<PortalHop.Game.Player.PlayerController>());
        Assert.False(w.Rig.Root.IsRemoved);
        Assert.NotNull(w.Rig.Root.Get<RigidBody>());
    }
}
