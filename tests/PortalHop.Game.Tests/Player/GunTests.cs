using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Player;

public class GunTests
{
    /// <summary>A character past its start-up with its gun switched on now.</summary>
    static PlayerWorld Armed(bool withRun = true)
    {
        var w = new PlayerWorld { WithRun = withRun };
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.EnableDisableGun(true);
        return w;
    }

    /// <summary>Frame numbers (from now) on which a new bullet appeared, over <paramref name="seconds"/>.</summary>
    internal static List<int> ShotFrames(PlayerWorld w, double seconds)
    {
        // Bullets already in flight are marked as seen, so only later ones count. Each is recorded
        // once, and two that appear in the same frame list that frame twice.
        var seen = new HashSet<Entity>(w.Bullets);
        var frames = new List<int>();
        for (int f = 1; f <= (int)Math.Round(seconds * 60); f++)
        {
            w.Step();
            foreach (var b in w.Bullets)
                if (seen.Add(b)) frames.Add(f);
        }
        return frames;
    }

    [Fact]
    public void The_gun_fires_every_half_second_from_half_a_second_after_it_is_switched_on_cycling_three_sounds()
    {
        using var w = Armed();
        var played = new List<int>();
        for (int shot = 0; shot < 5; shot++)
        {
            // Earlier sounds are stopped so that the one playing after the shot must belong to it.
            foreach (var s in w.ShotSounds) s.Stop();
            var frames = ShotFrames(w, 0.5);
            Assert.Equal([30], frames);
            played.Add(Array.FindIndex(w.ShotSounds, s => s.IsPlaying));
            Assert.Single(w.ShotSounds, s => s.IsPlaying);
        }
        Assert.Equal([0, 1, 2, 0, 1], played);
    }

    [Fact]
    public void A_bullet_appears_at_the_muzzle_unturned_flies_straight_up_and_is_gone_035_s_after_its_shot()
    {
        using var w = Armed();
        w.Rig.Root.Rotation = 30;
        ((Entity)SceneFields.Get(w.GunPlayer, "bullet")!).LocalRotation = 45;   // even a turned template flies unturned
        w.StepSeconds(0.5);
        var bullet = Assert.Single(w.Bullets);
        Assert.Equal(0, bullet.Rotation);
        var muzzle = w.Gun.FindChild("SpawnPoint")!.Position;
        Assert.Equal(muzzle.X, bullet.Position.X, 2);

        w.StepSeconds(0.2);
        Assert.Equal(muzzle.X, bullet.Position.X, 2);
        Assert.True(bullet.Position.Y > muzzle.Y + 1, "the bullet climbs");
        // Together with the 0.2 seconds above this makes 0.35 since the shot, the whole life of a
        // bullet.
        w.StepSeconds(0.15);
        Assert.Empty(w.Bullets);
    }

    [Fact]
    public void Disabling_the_gun_between_shots_lets_the_armed_shot_fire_and_its_bullet_still_expires()
    {
        using var w = Armed();
        w.StepSeconds(0.6);
        var waiting = Assert.Single(w.Bullets);
        w.GunPlayer.Enabled = false;
        Assert.True(w.GunPlayer.stopFiring);
        // The armed shot fires 0.4 s on, and its bullet goes 0.35 s after it.
        Assert.Equal([24], ShotFrames(w, 0.85));
        // The first bullet's removal was waiting when the gun stopped: it flies on, but only for its own life.
        Assert.Equal([waiting], w.Bullets);
        w.StepSeconds(0.15);
        Assert.Empty(w.Bullets);
    }

    [Fact]
    public void Switching_the_gun_object_off_between_shots_fires_one_last_bullet_that_only_its_own_life_removes()
    {
        using var w = Armed();
        w.StepSeconds(0.6);
        w.Player.EnableDisableGun(false);
        Assert.Equal([24], ShotFrames(w, 0.85));
        Assert.Equal(2, w.Bullets.Count);
        // A second after each was fired.
        w.StepSeconds(0.2);
        Assert.Single(w.Bullets);
        w.StepSeconds(0.4);
        Assert.Empty(w.Bullets);
    }

    [Fact]
    public void Off_and_on_again_in_one_step_leaves_two_chains_that_fire_twice_per_interval()
    {
        using var w = Armed();
        w.StepSeconds(0.25);
        w.GunPlayer.Enabled = false;
        w.GunPlayer.Enabled = true;
        // The old chain was 15 frames from its shot and carries on at 15 and 45; the one started
        // by enabling fires at 30 and 60.
        Assert.Equal([15, 30, 45, 60], ShotFrames(w, 1));
    }

    [Fact]
    public void With_the_time_scale_at_zero_the_gun_holds_its_fire_and_its_bullets_stop_ageing()
    {
        using var w = Armed();
        w.StepSeconds(0.5);
        var bullet = Assert.Single(w.Bullets);
        w.Engine.Time.TimeScale = 0;
        // Frames still pass here but game time does not, so the bullet's 0.35 seconds start to run
        // down again only when the scale is restored.
        Assert.Empty(ShotFrames(w, 2));
        Assert.Contains(bullet, w.Bullets);
        w.Engine.Time.TimeScale = 1;
        w.StepSeconds(0.4);
        Assert.DoesNotContain(bullet, w.Bullets);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(0, false)]
    public void A_bullet_that_strikes_level_geometry_is_gone_at_once_and_other_objects_leave_it_flying(int layer, bool removedAtOnce)
    {
        using var w = Armed();
        // Placed in the line of fire, near enough for the bullet to reach it within the 0.25
        // seconds checked below, before it would expire anyway.
        var block = w.Scene.Create("Block", position: w.Gun.FindChild("SpawnPoint")!.Position + new Vector2(0, 4));
        block.Layer = layer;
        block.Add(new BoxCollider { Size = new Vector2(20, 1) });
        w.StepSeconds(0.5);
        Assert.Single(w.Bullets);
        w.StepSeconds(0.25);
        Assert.Equal(removedAtOnce, w.Bullets.Count == 0);
        // Now 0.4 seconds after the shot: a bullet that was spared has expired, and the next shot
        // is not due until 0.5.
        w.StepSeconds(0.15);
        Assert.Empty(w.Bullets);
    }
}

public class GunAfterDeathTests
{
    /// <summary>Frames, counted from the respawn, on which the gun fired over the two seconds after it.</summary>
    static List<int> ShotsAfterRespawn(bool withRun)
    {
        using var w = new PlayerWorld { WithRun = withRun };
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.EnableDisableGun(true);
        w.StepSeconds(0.25);
        w.Player.Restart();
        w.StepSeconds(1);
        Assert.Equal(w.Player.CheckPointPos.X, w.Rig.Root.Position.X, 3);   // just respawned

        // The gun was armed 75 frames ago, so its original chain, on multiples of 30, is next due
        // at frame 90, which is 15 here.
        return GunTests.ShotFrames(w, 2);
    }

    /// <summary>The respawn runs among the frame's tweens and the gun's return among the next second's
    /// delayed actions, earlier in their frame: so the new chain fires a frame before 1.5 s.</summary>
    [Fact]
    public void After_a_respawn_the_armed_shot_still_fires_then_the_gun_is_silent_for_a_second_and_one_chain_resumes() =>
        Assert.Equal([15, 89, 119], ShotsAfterRespawn(withRun: true));

    [Fact]
    public void Bullets_in_flight_at_a_respawn_are_gone_a_second_after_their_shot()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.EnableDisableGun(true);
        w.StepSeconds(0.25);
        w.Player.Restart();
        // The respawn stops the gun's routines, the removal of the bullet fired 0.25 s before among them.
        w.StepSeconds(1);
        var flying = Assert.Single(w.Bullets);
        w.StepSeconds(0.8);
        Assert.True(flying.IsRemoved);
    }

    /// <summary>
    /// The revival comes 15 frames after arming, and the shots due at frames 30 and 60 still arrive
    /// on time, as 15 and 45.
    /// </summary>
    [Fact]
    public void A_revival_puts_the_character_back_without_pausing_its_gun()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        w.Player.EnableDisableGun(true);
        w.StepSeconds(0.25);
        w.Player.RewardRespwn();
        Assert.Equal([15, 45], GunTests.ShotFrames(w, 1));
    }

    /// <summary>
    /// Two chains interleave: the old one fires at 15, 45, 75 and 105, and the one begun at the
    /// respawn at 30, 60, 90 and 120.
    /// </summary>
    [Fact]
    public void With_no_delayed_actions_in_the_level_the_gun_comes_back_at_once_and_the_old_timer_re_arms_a_second_chain() =>
        Assert.Equal([15, 30, 45, 60, 75, 90, 105, 120], ShotsAfterRespawn(withRun: false));
}
