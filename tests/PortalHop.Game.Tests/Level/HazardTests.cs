/*
 * Runs spikes, rollers, turrets and player bullets in a LevelWorld and steps it frame by frame.
 * Hazards are placed, and their fields set, before Start, because loading the level is what adds
 * the placed entities to the scene. Blocks, crates, bosses and hand-made bullets go into the scene
 * after it is running. With WithLives, a kill shows as one life fewer, so the tests step until the
 * counter drops and then look at the character and the hazard. Times are checked by frame counts
 * at 60 frames a second.
 */
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Level;

public class HazardTests
{
    /// <summary>
    /// A killed character has its body frozen, and the freeze is lifted when it is back in play, so
    /// this serves as the sign of both death and return.
    /// </summary>
    static bool Frozen(LevelWorld w) => w.Player.rb!.Constraints == BodyConstraints.AllFrozen;

    [Fact]
    public void Spikes_kill_the_character_that_walks_into_them_but_not_a_body_tagged_Player()
    {
        using var w = new LevelWorld().WithLives(3);
        w.Place("Spike", new Vector2(20, 1.25f), new Vector2(5, 2.5f));
        // Stands far to the left, off the path of the character, which walks right from x = 0.
        var crateSpike = w.Place("Spike", new Vector2(-30, 1.25f), new Vector2(5, 2.5f));
        w.Start();
        // The crate's centre starts at y = 5.25 and its underside at 4.25, so it falls onto a
        // spike whose top is at 2.5. This runs before any key is held, so a lost life could only
        // come from the crate.
        w.DropCrate(crateSpike.Position + new Vector2(0, 4));
        w.Step(60);
        Assert.Equal(3, w.Lives!.lifesAvailable);

        w.Hold(Key.Right);
        w.StepUntil(() => w.Lives.lifesAvailable == 2);
        Assert.True(Frozen(w));
        // The spike spans x 17.5 to 22.5, so a centre between 13 and 18 means the character died
        // at the near edge and did not walk on through.
        Assert.InRange(w.Player.Entity.Position.X, 13, 18);
        // A second later the character is back where it started, alive.
        w.StepUntil(() => !Frozen(w));
        Assert.Equal(new Vector2(0, LevelWorld.StandY), w.Player.Entity.Position, new Vector2Comparer(0.6f));
    }

    [Fact]
    public void A_roller_turns_every_leg_and_is_put_back_at_its_start_every_second_leg()
    {
        using var w = new LevelWorld();
        var roller = w.Place("Enemy", new Vector2(80, 2.4f));
        var enemy = roller.Get<Enemy1>()!;
        // Makes each leg 2 s long, so the samples at 1, 3, 5 and 7 s fall in the middle of the
        // legs.
        SceneFields.Set(enemy, "time_", 2f);
        w.Start();
        var start = roller.Position;
        var body = roller.Get<RigidBody>()!;
        // (seconds, moving right?) sampled inside each leg; the enemy snaps back at 4 s and 8 s.
        (double At, bool Right)[] legs = [(1.0, true), (3.0, false), (5.0, true), (7.0, false)];
        double now = 0;
        foreach (var (at, right) in legs)
        {
            w.StepSeconds(at - now);
            now = at;
            Assert.Equal(right, body.Velocity.X > 0);
            // Rolling right is clockwise, which is a negative angular velocity.
            Assert.Equal(right, body.AngularVelocity < 0);
            // Knocked aside mid-leg: the snap at the end of the second leg undoes it.
            roller.Position += new Vector2(6, 0);
        }
        // The loop ends at 7 s, so this reaches two frames past the snap at 8 s. The roller has
        // barely moved on by then, and the last push of 6 units must be gone.
        w.StepSeconds(1.0 + 2 / 60.0);
        Assert.Equal(start.X, roller.Position.X, 0.5);
    }

    [Fact]
    public void A_roller_that_kills_stops_at_once_and_rolls_again_from_its_start_3_s_later()
    {
        using var w = new LevelWorld().WithLives(3);
        var roller = w.Place("Enemy", new Vector2(14, 2.4f));
        var enemy = roller.Get<Enemy1>()!;
        // Sends the roller left from x = 14 at the character standing at 0. With legs of 20 s it
        // neither turns nor snaps back during the test, so only the kill can stop it.
        SceneFields.Set(enemy, "xVelocity", -8f);
        SceneFields.Set(enemy, "time_", 20f);
        w.Start();
        var start = roller.Position;
        w.StepUntil(() => w.Lives!.lifesAvailable == 2);
        Assert.False(enemy.IsMoving);
        Assert.Equal(Vector2.Zero, roller.Get<RigidBody>()!.Velocity);
        var stoppedAt = roller.Position;
        // 2.9 s and then 0.15 s more bracket the restart at 3 s. At 3.05 s the roller has moved
        // about 0.05 * 8 = 0.4 from its start, which is inside the tolerance of 0.5.
        w.StepSeconds(2.9);
        Assert.False(enemy.IsMoving);
        Assert.Equal(stoppedAt.X, roller.Position.X, 0.3);
        w.StepSeconds(0.15);
        Assert.True(enemy.IsMoving);
        Assert.Equal(start.X, roller.Position.X, 0.5);
    }

    /// <summary>
    /// Filters on removal, not on activity: a turret's spent bullet is switched off and used again,
    /// and this does not drop it.
    /// </summary>
    static List<Entity> Bullets(LevelWorld w) => [.. w.Scene.AllEntities().Where(e => e.Get<SingleShotBullet>() != null && !e.IsRemoved)];

    [Fact]
    public void A_turret_fires_one_interval_after_enabling_then_every_interval_until_stopped()
    {
        using var w = new LevelWorld();
        // Turned half round, high above the ground: its bullets fly left into nothing.
        var turret = w.Place("Turret", new Vector2(300, 40));
        turret.Rotation = 180;
        var machine = turret.Get<SingleShotfireMachine>()!;
        SceneFields.Set(machine, "interval", 0.5f);
        w.Start();
        var fired = new List<int>();
        int frame = 0, seen = 0;
        // Notes the frame of every rise in the bullet count. The frame and the last count live
        // outside, so a second call carries on from the first.
        void StepCounting(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                w.Step();
                frame++;
                int now = Bullets(w).Count;
                if (now > seen) fired.Add(frame);
                seen = now;
            }
        }
        StepCounting(100);
        Assert.Equal(3, fired.Count);
        // Half a second is 30 frames, so the shots fall at frames 30, 60 and 90, each allowed one
        // frame late. The fourth would come at 120, after the 100 frames stepped.
        for (int i = 0; i < 3; i++) Assert.InRange(fired[i], 30 * (i + 1), 30 * (i + 1) + 1);
        var shot = Bullets(w)[0];
        Assert.True(shot.Get<RigidBody>()!.Velocity.X < -10);

        machine.StopFire();
        // Two full intervals pass, so a turret still firing would be caught.
        StepCounting(60);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void A_turret_bullet_kills_the_character_and_is_gone()
    {
        using var w = new LevelWorld().WithLives(3);
        var turret = w.Place("Turret", new Vector2(40, 2.5f));
        turret.Rotation = 180;
        w.Start();
        w.StepUntil(() => Bullets(w).Count == 1);
        var bullet = Bullets(w)[0];
        w.StepUntil(() => w.Lives!.lifesAvailable == 2);
        Assert.True(Frozen(w));
        w.Step();
        // Checks activity and not removal, since the turret keeps its bullets to fire them again.
        Assert.False(bullet.ActiveInHierarchy);
    }

    /// <summary>A turret fires down at a block hanging in the air: what the block is decides whether the bullet ends there.</summary>
    [Theory]
    [InlineData("Rock", 10, true)]
    [InlineData("StrayBullet", 0, true)]
    [InlineData("Crate", 0, false)]
    public void A_turret_bullet_ends_on_layer_10_and_on_bullets_leaving_its_impact_playing_and_stays_on_anything_else(string name, int layer, bool ends)
    {
        using var w = new LevelWorld();
        var turret = w.Place("Turret", new Vector2(-200, 40));
        turret.Rotation = -90;
        w.Start();
        // The block's top is at y = 31, 9 units below the turret, so a bullet fired down lands on
        // it from above.
        var block = w.Scene.Create(name, position: new Vector2(-200, 30));
        block.Layer = layer;
        block.Add(new BoxCollider { Size = new Vector2(6, 2) });
        w.StepUntil(() => Bullets(w).Count == 1);
        var bullet = Bullets(w)[0];
        var impact = bullet.Get<SingleShotBullet>()!.colideParticle!;
        // From the muzzle to the block takes well under half a second.
        for (int frame = 0; frame < 30 && bullet.ActiveInHierarchy; frame++) w.Step();
        Assert.Equal(ends, !bullet.ActiveInHierarchy);
        Assert.Equal(ends, impact.IsPlaying);
        if (!ends) return;
        // The effect has to leave the bullet, because a child of a switched-off entity is inactive
        // too.
        Assert.Null(impact.Entity.Parent);
        Assert.False(impact.Entity.IsRemoved);
        Assert.InRange(impact.Entity.Position.Y, 31, 34);
        Assert.Equal(layer == 10, w.LogLines.Messages.Contains("Col in"));

        // Once its effect has shown, the turret fires that bullet again, the effect back on it, from
        // the muzzle at the same speed; after a while the turret only fires bullets it has.
        w.StepSeconds(1.6);
        w.StepUntil(() => bullet.ActiveInHierarchy);
        Assert.Same(bullet, impact.Entity.Parent);
        Assert.InRange(bullet.Position.Y, 36, 40);
        Assert.Equal(-EnemyBulletTemplate.Speed, bullet.Get<RigidBody>()!.Velocity.Y, 0.5);
        int made = Bullets(w).Count;
        w.StepSeconds(10);
        // An unchanged count after 10 more seconds of firing shows that no new bullets are made.
        Assert.Equal(made, Bullets(w).Count);
    }

    [Fact]
    public void Player_bullets_wear_an_enemy_down_by_0_4_each_and_the_25th_raises_its_death()
    {
        using var w = new LevelWorld();
        w.Start();
        var target = w.Scene.Create("Boss", position: new Vector2(-100, 20));
        target.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(6) });
        var bar = w.Scene.Create("Bar", target);
        var health = target.Add<EnemyHelth>();
        SceneFields.Set(health, "healthbar", bar);
        int deaths = 0;
        health.BossDeath = new EventList();
        health.BossDeath.AddListener(() => deaths++);
        ParticleEffect? lastEffect = null;
        // Health starts at 10, so 25 hits of 0.4 bring it to 0. The 26th shows what happens beyond
        // that.
        for (int hit = 1; hit <= 26; hit++)
        {
            var bullet = w.Scene.Create("Bullet", position: target.Position);
            // Without gravity the bullet stays inside the target's trigger, where it is created.
            var body = bullet.Add(new RigidBody { GravityScale = 0 });
            bullet.Add(new CircleCollider { Radius = 0.5f });
            var fx = w.Scene.Create("Hit", bullet).Add(new ParticleEffect { Looping = false, Burst = 3 });
            var shot = bullet.Add<BulletPlayer>();
            SceneFields.Set(shot, "rb", body);
            shot.colideParticle = fx;
            w.Step(3);
            Assert.True(bullet.IsRemoved);
            // Health is not held at zero: after hit 26 it is -0.4. The bar's height follows it a
            // step later.
            Assert.Equal(10 - 0.4f * hit, health.Health, 3);
            w.Step();
            Assert.Equal(Math.Max(10 - 0.4f * hit, -1), bar.LocalScale.Y, 3);
            // Every hit that leaves no health raises the death: one after hit 25, two after hit
            // 26.
            Assert.Equal(hit >= 25 ? hit - 24 : 0, deaths);
            lastEffect = fx;
        }
        Assert.True(lastEffect!.IsAlive);
        Assert.Null(lastEffect.Entity.Parent);
        // Each hit is traced as information: a hit is play, not a fault worth a warning.
        Assert.Equal(26, w.LogLines.Lines.Count(l => l == (LogLevel.Info, "Bullet")));
        Assert.DoesNotContain((LogLevel.Warning, "Bullet"), w.LogLines.Lines);
        // The shakes end with the enemy at its normal scale.
        w.Step(3);
        Assert.Equal(Vector2.One, target.LocalScale);
    }
}

/// <summary>
/// Counts two positions as equal when they are at most the tolerance apart, for assertions on where
/// a body settles.
/// </summary>
sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness gives no other hash that
    /// guarantees it.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
