using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Tests.Level;

public class ActivePlatformTests
{
    /// <summary>
    /// Away from the origin, so a platform that measured its travel from zero instead of from where
    /// it was placed would fail.
    /// </summary>
    static readonly Vector2 Start = new(60, 40);

    /// <summary>Each direction goes out 100 units in 2 s and is back at its start every 4 s.</summary>
    [Theory]
    [InlineData(MovablePlatform.Direction.rightLeft, 100f, 0f)]
    [InlineData(MovablePlatform.Direction.leftRight, -100f, 0f)]
    [InlineData(MovablePlatform.Direction.upDown, 0f, 100f)]
    [InlineData(MovablePlatform.Direction.downUp, 0f, -100f)]
    public void A_moving_platform_goes_out_and_is_back_at_its_start_every_four_seconds(MovablePlatform.Direction direction, float dx, float dy)
    {
        using var w = new LevelWorld();
        var platform = w.Place(MovingPlatformTemplate.Type, Start);
        platform.Get<MovablePlatform>()!.direction = direction;
        w.Start();
        var outThere = Start + new Vector2(dx, dy);

        // At 50 units a second one frame is under a unit of travel.
        foreach (var (seconds, expected) in new[] { (1.0, Start + (outThere - Start) / 2), (2.0, outThere), (4.0, Start), (6.0, outThere), (8.0, Start) })
        {
            // Steps only the frames still missing up to an absolute time, so rounding does not add
            // up: from frame 60, reaching 2.0 s takes 120 − 60 = 60 more.
            w.Step((int)(Math.Round(seconds * 60) - w.Engine.Time.FrameCount));
            Assert.True(Vector2.Distance(expected, platform.Position) < 1f, $"{direction} at {seconds} s: {platform.Position}, expected {expected}");
        }
    }

    [Fact]
    public void A_platform_carries_the_character_standing_on_it_and_lets_it_go_where_it_jumps_off()
    {
        using var w = new LevelWorld(characters: new Vector2(0, 31));
        var platform = w.Place(MovingPlatformTemplate.Type, new Vector2(0, 25));
        SceneFields.Set(platform.Get<MovablePlatform>()!, "distance", 30f);
        w.Start();
        var player = w.Player;

        w.StepUntil(() => player.isOnPlateform);
        Assert.Same(platform, player.Entity.Parent);
        Assert.Equal(BodyInterpolation.None, player.rb!.Interpolation);
        float offset = player.Entity.Position.X - platform.Position.X;
        w.StepSeconds(1);
        // Carried: it kept its place on the platform while the platform slid on.
        Assert.True(platform.Position.X > 10, $"the platform moved to {platform.Position.X}");
        Assert.InRange(player.Entity.Position.X - platform.Position.X, offset - 0.5f, offset + 0.5f);

        w.Input.SetKey(Key.Space, true);
        Vector2 before = player.Entity.Position;
        w.StepUntil(() => player.Entity.Parent == null);
        w.Input.SetKey(Key.Space, false);
        Assert.False(player.isOnPlateform);
        Assert.Equal(BodyInterpolation.Interpolate, player.rb.Interpolation);
        // Where it was, a frame's rise higher.
        Assert.True(Math.Abs(before.X - player.Entity.Position.X) < 1 && player.Entity.Position.Y - before.Y < 4, $"jumped off from {before}, now at {player.Entity.Position}");
        // Left behind: the platform moves on without it.
        float x = player.Entity.Position.X;
        w.StepSeconds(0.5);
        Assert.InRange(player.Entity.Position.X, x - 0.5f, x + 0.5f);
    }

    /// <summary>
    /// A platform slides the character standing on it into a wall that the platform itself passes
    /// under: at Level_8's speed (60 units in 3 s), standing or running along (the wall nearer, as
    /// the character outruns the platform), and at 300 units a second into a wall thinner than a
    /// frame's travel. On no frame is the character drawn in the wall or beyond it.
    /// </summary>
    [Theory]
    [InlineData(60f, 3f, 5f, 30f, false)]
    [InlineData(60f, 3f, 5f, 16f, true)]
    [InlineData(300f, 1f, 1f, 12f, false)]
    public void A_carried_character_stops_at_a_wall_the_platform_passes_under(float distance, float seconds, float wallWidth, float wallLeft, bool running)
    {
        using var w = new LevelWorld(characters: new Vector2(0, 29.05f));
        var platform = w.Place(MovingPlatformTemplate.Type, new Vector2(0, 25));
        w.Start();
        // Settled on the platform before it starts to slide.
        w.Step();
        platform.KillTweens();
        w.StepSeconds(0.5);
        Assert.True(w.Player.isOnPlateform);
        var wall = w.Scene.Create("Wall", position: new Vector2(wallLeft + wallWidth / 2, 47));
        wall.Layer = GameLayers.Ground;
        wall.Add(new BoxCollider { Size = new Vector2(wallWidth, 40) });
        platform.TweenPositionX(platform.Position.X + distance, seconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        if (running) w.Hold(Key.Right);

        // Until the platform slides out from under the character held at the wall.
        float deepest = float.MinValue;
        for (int frame = 0; frame < 150 && w.Player.isOnPlateform; frame++)
        {
            w.Step();
            deepest = Math.Max(deepest, w.Player.Entity.Position.X + PlayerRig.Size / 2 - wallLeft);
        }
        Assert.InRange(deepest, -0.5f, 0.05f);
        Assert.True(w.Player.Entity.Position.X < wallLeft);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    public void A_character_in_a_jumper_is_launched_again_on_every_physics_step_of_the_contact(bool reverse, int sign)
    {
        using var w = new LevelWorld();
        var pad = w.Place(reverse ? JumperTemplate.ReverseType : JumperTemplate.Type, new Vector2(0, LevelWorld.StandY));
        w.Start();
        var rb = w.Player.rb ?? w.Player.Entity.Get<RigidBody>()!;
        var expected = sign * JumperTemplate.DefaultImpulse;
        var look = LevelWorld.Field<SpriteRenderer>(pad.Get<Jumper>()!, "sr");
        var (colour, scale) = (look.Color, pad.LocalScale);

        w.StepUntil(() => Math.Abs(rb.Velocity.Y - expected) < 1e-3f);
        // One launch alone would lose 0.45 units a second to gravity on every step; while the
        // contact lasts each step throws it again, so the speed stays the launch's.
        int steps = reverse ? 30 : 1;
        for (int i = 0; i < steps; i++)
        {
            w.Step();
            Assert.Equal(expected, rb.Velocity.Y, 3);
        }
        if (!reverse)
        {
            // A launch throws the character half as high again as its own jump (4.4 tiles) and more.
            float top = 0;
            w.StepUntil(() =>
            {
                top = Math.Max(top, w.Player.Entity.Position.Y - LevelWorld.StandY);
                return rb.Velocity.Y < 0;
            });
            Assert.True(top > 6.5f * PlayerRig.Size, $"launched only {top} units up");
            // Left alone, the pad is back to its own colour and size.
            Assert.Equal(colour, look.Color);
            Assert.Equal(scale, pad.LocalScale);
        }
    }

    [Fact]
    public void Blinking_platforms_follow_the_glow_and_an_inverted_one_is_solid_exactly_when_the_other_is_a_ghost()
    {
        using var w = new TestWorld();
        GlowWithMusic glow = null!;
        Entity normal = null!, inverted = null!;
        w.Load(scene =>
        {
            var volume = scene.Create("Glow").Add<PostProcessVolume>();
            volume.Profile = new PostProcessProfile();
            volume.Profile.Add<Bloom>();
            glow = volume.Entity.Add<GlowWithMusic>();
            glow.volume = volume;
            glow.Duretion = 1;
            normal = scene.Add(BlinkingPlatformTemplate.Build(default));
            inverted = scene.Add(BlinkingPlatformTemplate.Build(default));
            SceneFields.Set(inverted.Get<OnAndOffPlatform>()!, "Invert", true);
            // Comes last, when both platforms are in the scene and the glow they are to follow has
            // its volume and duration.
            BlinkingPlatformTemplate.FollowGlow(scene, glow);
        });

        // On, off and on again covers both changes, so a platform that turns into a ghost but
        // never back would fail.
        foreach (bool bloom in new[] { true, false, true })
        {
            w.StepUntil(() => glow.isBloom == bloom);
            // Leaves the platforms a few frames to react after the glow has switched.
            w.Step(3);
            // With the bloom off, for example, the normal platform must have alpha 0.3 and no
            // collider, while the inverted one has alpha 1 and its collider on.
            foreach (var (e, solid) in new[] { (normal, bloom), (inverted, !bloom) })
            {
                var sr = e.Get<SpriteRenderer>()!;
                Assert.Equal(solid ? 1f : 0.3f, sr.Color.A, 4);
                Assert.Equal(PortalHop.Game.Art.Palette.Ground.R, sr.Color.R, 4);
                Assert.Equal(solid, e.Get<BoxCollider>()!.Enabled);
                // The light follows the bloom and not the solidity, so both platforms shine at 3
                // while it is on, even the inverted one that is then a ghost.
                Assert.Equal(bloom ? 3f : 0f, e.Get<Light2D>()!.Intensity);
            }
        }
    }
}
