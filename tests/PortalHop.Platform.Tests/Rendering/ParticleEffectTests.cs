/*
 * Checks the life of particle effects: when they emit, when they count as playing or alive, how
 * particles move and change, and what clears them. Most tests configure one effect through Effect,
 * start it with Play or Emit, step the world for a known time and compare counts or values with
 * rate, duration and lifetime. Count ranges allow a particle either way where emission falls on a
 * step boundary.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Platform.Tests;

public class ParticleEffectTests
{
    /// <summary>
    /// Runs setUp inside the Load callback, so the settings, PlayOnEnable among them, are in place
    /// before the world is first stepped.
    /// </summary>
    static ParticleEffect Effect(TestWorld w, Action<ParticleEffect> setUp)
    {
        ParticleEffect fx = null!;
        w.Load(s =>
        {
            fx = s.Create("Fx").Add<ParticleEffect>();
            setUp(fx);
        });
        return fx;
    }

    [Fact]
    public void A_burst_comes_once_per_play_and_a_stream_follows_the_rate_until_stopped()
    {
        using var w = new TestWorld();
        var fx = Effect(w, f => { f.Burst = 12; f.Rate = 30; f.Lifetime = 10; });
        Assert.False(fx.IsPlaying);

        fx.Play();
        // The burst comes out within Play itself, before any step.
        Assert.Equal(12, fx.ParticleCount);
        w.StepSeconds(1);
        fx.Play(); // already playing: carries on, no second burst
        // One second at a rate of 30 adds about 30 to the burst of 12; a second burst would have
        // made it about 54.
        Assert.InRange(fx.ParticleCount, 12 + 29, 12 + 31);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        // Stopping ends emission only: the particles already out live on, and IsAlive stays true
        // until they are gone.
        Assert.True(fx.IsAlive);
        int atStop = fx.ParticleCount;
        w.StepSeconds(1);
        Assert.Equal(atStop, fx.ParticleCount);
        // The last particle was born about one second in and lives 10, so it is gone by 11; this
        // brings the clock to 11.1.
        w.StepSeconds(9.1);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void A_one_shot_plays_until_its_duration_has_passed_and_its_last_particle_died()
    {
        using var w = new TestWorld();
        var fx = Effect(w, f => { f.Looping = false; f.Duration = 0.5f; f.Rate = 20; f.Lifetime = 1; });
        fx.Play();
        w.StepSeconds(0.5);
        // Half a second at 20 a second gives 10, or 9 if the last one is still due.
        Assert.InRange(fx.ParticleCount, 9, 10);
        w.StepSeconds(0.5);
        // Emission ended at 0.5 s, but particles born just before that live until about 1.5 s, and
        // the effect counts as playing until then.
        Assert.True(fx.IsPlaying);
        w.StepSeconds(0.6);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);

        // Once over, playing again starts it afresh.
        fx.Play();
        w.StepSeconds(0.25);
        Assert.InRange(fx.ParticleCount, 4, 5);
    }

    [Fact]
    public void A_one_shot_bursts_again_when_played_while_its_last_particles_are_still_out()
    {
        using var w = new TestWorld();
        var fx = Effect(w, f => { f.Looping = false; f.Duration = 0.1f; f.Rate = 0; f.Burst = 8; f.Lifetime = 3; });
        fx.Play();
        w.StepSeconds(1);
        // Emission ended at 0.1 s; the eight particles, which live for 3 s, keep the effect
        // playing. Unlike a stream that still emits, it must burst again when played in this
        // state.
        Assert.True(fx.IsPlaying);
        fx.Play();
        Assert.Equal(16, fx.ParticleCount);

        // While it still emits, playing again changes nothing.
        fx.Play();
        // No time has passed since the last Play, so its 0.1 s of emission has only begun and the
        // call is ignored.
        Assert.Equal(16, fx.ParticleCount);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_change_colour_and_size_over_their_life()
    {
        using var w = new TestWorld();
        var fx = Effect(w, f =>
        {
            f.Rate = 0; f.Speed = 0; f.Gravity = 10; f.Lifetime = 2;
            // Both start colours are red, so the mix at half life does not depend on which one a
            // particle gets.
            f.StartColor = f.StartColorAlt = Color.Red; f.EndColor = Color.Blue.WithAlpha(0);
            f.StartSize = 2; f.EndSize = 0;
        });
        fx.Entity.Position = new Vector2(0, 100);
        // Emit works without Play and adds just this one particle.
        fx.Emit(1);
        w.StepSeconds(1);

        var p = fx.Particles[0];
        Assert.Equal(-10, p.Velocity.Y, 1);
        // The exact fall is ½ · 10 · 1² = 5; the range leaves room for moving in steps.
        Assert.InRange(fx.WorldPositionOf(p).Y, 100 - 5.3f, 100 - 4.9f);
        // One second of a two second life is half way, so red to clear blue gives 0.5 in red, blue
        // and alpha, and size 2 to 0 gives 1.
        Assert.Equal(0.5f, p.Progress, 2);
        var c = fx.ColorOf(p);
        Assert.Equal(0.5f, c.R, 2);
        Assert.Equal(0.5f, c.B, 2);
        Assert.Equal(0.5f, c.A, 2);
        Assert.Equal(1, fx.SizeOf(p), 2);

        // The emitter's scale shrinks its particles (a portal effect scaled away).
        fx.Entity.LocalScale = new Vector2(0.5f, 0.5f);
        // Size 1 times scale 0.5. No step is needed, as the scale is taken when the size is asked
        // for.
        Assert.Equal(0.5f, fx.SizeOf(fx.Particles[0]), 2);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        using var w = new TestWorld();
        ParticleEffect dust = null!, swirl = null!;
        Entity runner = null!;
        w.Load(s =>
        {
            runner = s.Create("Runner");
            dust = s.Create("Dust", parent: runner).Add<ParticleEffect>();
            swirl = s.Create("Swirl", parent: runner).Add<ParticleEffect>();
            foreach (var f in new[] { dust, swirl }) { f.Rate = 0; f.Speed = 0; f.Lifetime = 5; }
            dust.WorldSpace = true;
        });
        // Both are emitted at the origin before the runner moves, so any difference afterwards
        // comes from WorldSpace alone.
        dust.Emit(1);
        swirl.Emit(1);
        runner.Position = new Vector2(30, 0);
        w.Step();

        Assert.Equal(Vector2.Zero, dust.WorldPositionOf(dust.Particles[0]));
        Assert.Equal(new Vector2(30, 0), swirl.WorldPositionOf(swirl.Particles[0]));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        // Runs the same effect in a fresh world with the given seed. Positions are compared one by
        // one in particle order; with a lifetime of 3 s, none has died after one second.
        static Vector2[] Run(int seed)
        {
            using var w = new TestWorld(seed);
            var fx = Effect(w, f => { f.Burst = 5; f.Rate = 40; f.Speed = 8; f.SpeedVariation = 0.5f; f.Gravity = 3; f.Lifetime = 3; f.EmitRadius = 2; });
            fx.Play();
            w.StepSeconds(1);
            var positions = new Vector2[fx.ParticleCount];
            for (int i = 0; i < positions.Length; i++) positions[i] = fx.WorldPositionOf(fx.Particles[i]);
            return positions;
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void The_cap_holds_disabling_clears_and_a_clone_starts_empty()
    {
        using var w = new TestWorld();
        var fx = Effect(w, f => { f.Burst = 50; f.MaxParticles = 20; f.Lifetime = 5; f.Rate = 100; f.PlayOnEnable = true; });
        w.Step(10);
        Assert.True(fx.IsPlaying);
        // Neither the burst of 50 nor the stream of 100 a second may pass the cap of 20.
        Assert.Equal(20, fx.ParticleCount);

        // The source is full and playing; the copy, once switched off, must hold no particles and
        // not play.
        var copy = w.Scene.Instantiate(fx.Entity).Get<ParticleEffect>()!;
        copy.Entity.SetActive(false);
        Assert.Equal(0, copy.ParticleCount);
        Assert.False(copy.IsPlaying);

        fx.Entity.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        // PlayOnEnable applies again whenever the object comes back, not only at the first load.
        fx.Entity.SetActive(true);
        Assert.True(fx.IsPlaying);
    }
}
