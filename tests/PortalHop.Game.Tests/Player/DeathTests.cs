/*
 * Follows a killed character from the kill to its return about a second later, or to a reload of
 * the level when the last life is gone. Restart does its work in two parts: it takes the life and
 * freezes the body at once, then leaves the return to a delay, so the tests step the world to just
 * before and just after that moment. A shared helper prepares a character killed far from its
 * checkpoint. The closing class repeats the death with the full character template instead of the
 * bare test rig.
 */
using System.Numerics;
using PortalHop.Game.Ads;
using PortalHop.Game.Art;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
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
        // Depth, turn and velocity are given values that a return has to undo; left at zero, a
        // forgotten reset would go unnoticed.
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
        // The rig's visual has a scale of 0.5 at full size, so halfway through it must be smaller
        // than that but not yet gone.
        Assert.True(w.Rig.Visual.LocalScale.X is > 0 and < 0.5f, "the visual shrinks");
        Assert.Equal(placeOfDeath, w.Rig.Root.Position);
        Assert.False(w.RespawnFlash.ActiveSelf);

        // One frame past the full second, since the return may fall on that extra frame.
        w.StepSeconds(0.5 + 1 / 60.0);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
        Assert.Equal(0, w.Rig.Root.Depth);
        Assert.Equal(0, w.Rig.Root.Rotation);
        Assert.Equal(0, w.Rig.Visual.LocalRotation);
        Assert.Equal(new Vector2(0.5f), w.Rig.Visual.LocalScale);
        Assert.True(w.RespawnFlash.ActiveSelf);
        // The body may move again, but its rotation stays locked.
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
        // Half a second after the first kill this one takes no life, yet it starts its own return,
        // due at 1.5 s.
        w.Player.Restart();
        Assert.Equal(2, w.Lifes.lifesAvailable);

        w.StepSeconds(0.5 + 1 / 60.0);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
        // Moved away after the first return, so that only the second one can bring it back to the
        // checkpoint.
        w.Rig.Root.Position = new Vector2(-30, 2.5f);
        w.StepSeconds(0.5);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
        Assert.Equal(2, w.Lifes.lifesAvailable);

        // More than a second after the kill that was counted, a new one costs a life again.
        w.Player.Restart();
        Assert.Equal(1, w.Lifes.lifesAvailable);
    }

    [Fact]
    public void The_last_life_lost_with_no_rewarded_ad_ready_loads_the_level_again_a_second_later()
    {
        // The flag is game-wide: an earlier test's ad service may have left a rewarded ad loaded.
        Ad_Ids.Ads_Reward_ad_loaded = false;
        using var w = KilledAwayFromCheckpoint(lives: 1);
        Assert.Equal(0, w.Lifes.lifesAvailable);
        var level = w.Scene;
        w.StepSeconds(1 + 2 / 60.0);
        // The name is the same but the scene object is new, and the counter is back at its
        // starting 1: the level was built again.
        Assert.NotSame(level, w.Scene);
        Assert.Equal(PlayerWorld.LevelName, w.ActiveScene);
        Assert.Equal(1, w.Lifes.lifesAvailable);
    }

    [Fact]
    public void Keys_pressed_while_dying_do_not_move_the_frozen_character_nor_launch_it_at_the_respawn()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.Restart();
        var placeOfDeath = w.Rig.Root.Position;
        w.Hold(Key.Right);
        w.StepSeconds(0.3);
        w.TapJump();
        w.StepSeconds(0.3);
        Assert.Equal(placeOfDeath, w.Rig.Root.Position);
        w.Hold(Key.Right, false);
        w.StepSeconds(0.5);
        // These last steps run beyond the return; a jump remembered from the tap would have lifted
        // the character off its respawn point by now.
        w.StepSeconds(0.3);
        Assert.Equal(w.Player.CheckPointPos.Y, w.Rig.Root.Position.Y, 1);
    }

    [Fact]
    public void In_a_scene_without_a_lives_counter_a_kill_warns_and_the_character_comes_back_at_its_respawn_point()
    {
        using var w = new PlayerWorld { WithLifes = false };
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.CheckPointPos = Checkpoint;
        var level = w.Scene;
        w.Player.Restart();
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message == "'Player' has no lives counter in its scene; it comes back without losing a life.");
        w.StepSeconds(1.05);
        // A missing counter must not be taken for zero lives, which would load the level again.
        Assert.Same(level, w.Scene);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
    }

    [Fact]
    public void DestroyThis_removes_only_the_controller()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        // The method is called by its name as text, so a rename has to be carried over here; the
        // checks at 1.4 and 1.6 s lie on either side of the delay.
        w.Player.CallLater("DestroyThis", 1.5f);
        w.StepSeconds(1.4);
        Assert.NotNull(w.Rig.Root.Get<PlayerController>());
        w.StepSeconds(0.2);
        Assert.Null(w.Rig.Root.Get<PlayerController>());
        Assert.False(w.Rig.Root.IsRemoved);
        Assert.NotNull(w.Rig.Root.Get<RigidBody>());
    }
}

public class DressedCharacterDeathTests
{
    [Fact]
    public void The_dressed_character_comes_back_from_a_death_at_the_size_it_had()
    {
        using var world = new TestWorld();
        GameArt.Register();
        PlayerRig? rig = null;
        world.Load(scene =>
        {
            scene.Create("Ground", position: new Vector2(0, -5)).Add(new BoxCollider { Size = new Vector2(200, 10) });
            rig = CharacterTemplate.Build(new Vector2(0, 2.5f), RuntimePlatform.Desktop);
            scene.Add(rig.Root);
            // With three lives the kill leads to a return; with one it could reload the scene and
            // leave the rig variable pointing at the old character.
            scene.Create("Lives").Add(new Lifes { lifesAvailable = 3 });
        });
        world.StepSeconds(1.1);
        // Measured in the running scene instead of written as a number, so the test holds for
        // whatever size the template gives.
        var before = rig!.Visual.LossyScale;
        rig.Controller.Restart();
        world.StepSeconds(1.05);
        Assert.Equal(before, rig.Visual.LossyScale);
        Assert.True(rig.Root.FindChild("RespawnFlash")!.ActiveSelf);
    }
}
