/*
 * Tests how an animation player moves an object and its children along keyframed clips. Boss
 * builds a small object tree with a player on its root, and tests step the world, where 60 frames
 * make one second, then compare the pose with values worked out from the keys. Playback time
 * advances by game time multiplied by Speed, and a looping clip wraps it at its length. The last
 * test samples a track directly, without a world.
 */
using System.Numerics;
using PortalHop.Platform.Animation;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class AnimationPlayerTests
{
    /// <summary>A boss that walks 10 units right and back in 2 s while its arm turns a quarter and
    /// its body swells to twice its size in the first second.</summary>
    static AnimationClip Walk(bool loop = true) => new("Walk", 2f, loop,
        AnimationTrack.Position("", Interpolation.Linear, (0, Vector2.Zero), (1, new Vector2(10, 0)), (2, Vector2.Zero)),
        AnimationTrack.Rotation("Body/Arm", Interpolation.Linear, (0, 0), (2, 90)),
        AnimationTrack.Scale("Body", Interpolation.Linear, (0, Vector2.One), (1, new Vector2(2, 2))));

    /// <summary>
    /// Track paths start at the player's object: "" is the boss itself and "Body/Arm" its
    /// grandchild, so the names created here must match those in the clip. Load runs the callback
    /// before it returns, which is why player and arm are set by the return. The caller must
    /// dispose the world.
    /// </summary>
    static (TestWorld World, AnimationPlayer Player, Entity Arm) Boss(AnimationClip clip)
    {
        var w = new TestWorld();
        AnimationPlayer player = null!;
        Entity arm = null!;
        w.Load(s =>
        {
            var boss = s.Create("Boss");
            var body = s.Create("Body", boss);
            arm = s.Create("Arm", body);
            player = boss.Add(new AnimationPlayer { DefaultClip = clip.Name }).AddClip(clip);
        });
        return (w, player, arm);
    }

    /// <summary>
    /// At frame 90, 1.5 s in, the boss is halfway back at 5, the arm has turned 1.5 * 45 = 67.5
    /// degrees, and the body keeps scale 2, as its last key is at 1 s. Frame 150 is 2.5 s, which
    /// wraps to 0.5 s and repeats the pose of frame 30.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 1f)]
    [InlineData(30, 5f, 22.5f, 1.5f)]
    [InlineData(60, 10f, 45f, 2f)]
    [InlineData(90, 5f, 67.5f, 2f)]
    [InlineData(150, 5f, 22.5f, 1.5f)] // the second pass of the loop
    public void Follows_its_keyframes_on_the_object_and_its_children_and_loops(int frames, float x, float armDegrees, float bodyScale)
    {
        var (w, player, arm) = Boss(Walk());
        using var _ = w;
        w.Step(frames);
        Assert.True(player.IsPlaying);
        Assert.Equal(x, player.Entity.LocalPosition.X, 1e-3f);
        Assert.Equal(armDegrees, arm.LocalRotation, 1e-3f);
        Assert.Equal(bodyScale, arm.Parent!.LocalScale.X, 1e-3f);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_on_its_last_pose()
    {
        var (w, player, arm) = Boss(Walk(loop: false));
        using var _ = w;
        // 2.5 s of a 2 s clip: the time stops at exactly 2 and does not wrap.
        w.Step(150);
        Assert.False(player.IsPlaying);
        Assert.Equal(2f, player.PlaybackTime);
        Assert.Equal(0f, player.Entity.LocalPosition.X, 1e-3f);
        Assert.Equal(90f, arm.LocalRotation, 1e-3f);
    }

    [Fact]
    public void Speed_zero_holds_the_pose_and_a_new_speed_takes_over_mid_clip()
    {
        var (w, player, _) = Boss(Walk());
        using var __ = w;
        w.Step(15);
        // Speed zero is a held pose and not a stop: IsPlaying stays true and the time stays at 15
        // frames, 0.25 s.
        player.Speed = 0;
        w.Step(60);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.25f, player.PlaybackTime, 1e-4f);
        Assert.Equal(2.5f, player.Entity.LocalPosition.X, 1e-3f);

        player.Speed = 3; // the boss's pace after a strike
        // A quarter second at speed 3 adds 0.75 to 0.25, reaching the key at 1 s without a jump.
        w.Step(15);
        Assert.Equal(1f, player.PlaybackTime, 1e-4f);
        Assert.Equal(10f, player.Entity.LocalPosition.X, 1e-3f);

        // It runs on game time: at half the time scale a second of frames moves it half a second.
        player.Speed = 1;
        w.Engine.Time.TimeScale = 0.5f;
        w.Step(60);
        Assert.Equal(1.5f, player.PlaybackTime, 1e-4f);

        player.Speed = -1; // backwards through the loop's start
        w.Engine.Time.TimeScale = 1;
        // Two seconds backwards from 1.5 gives -0.5, which wraps to 1.5 in the 2 s loop.
        w.Step(120);
        Assert.Equal(1.5f, player.PlaybackTime, 1e-4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Speed = float.NaN);
    }

    [Fact]
    public void Play_starts_a_clip_from_its_first_pose_at_once_and_unknown_names_are_logged()
    {
        var (w, player, _) = Boss(Walk());
        using var _ = w;
        player.AddClip(new AnimationClip("Rise", 1f, false, AnimationTrack.Position("", Interpolation.Linear, (0, new Vector2(0, 4)), (1, new Vector2(0, 8)))));
        w.Step(30);

        Assert.True(player.Play("Rise"));
        // Holds without a step in between, so Play itself applies the first pose.
        Assert.Equal(new Vector2(0, 4), player.Entity.LocalPosition);
        Assert.Equal("Rise", player.CurrentClip!.Name);

        // An unknown name returns false, logs a line and leaves the current clip in place.
        Assert.False(player.Play("Fly"));
        Assert.Equal("Rise", player.CurrentClip!.Name);
        player.AddClip(new AnimationClip("Wave", 1f, true, AnimationTrack.Rotation("Hand", Interpolation.Linear, (0, 0))));
        player.Play("Wave");
        Assert.Equal(
            ["'Boss' has no animation named 'Fly'.", "Animation 'Wave' on 'Boss' finds no object 'Hand'."],
            w.LogLines.Messages);
    }

    [Fact]
    public void A_copy_of_a_playing_object_starts_its_default_clip_afresh()
    {
        var (w, player, _) = Boss(Walk());
        using var _ = w;
        w.Step(30);
        var copy = w.Scene.Instantiate(player.Entity).Get<AnimationPlayer>()!;
        Assert.Equal(0f, copy.PlaybackTime);
        // The original stood at x = 5 when copied, so 0 shows that the copy takes its clip's first
        // pose and not the inherited position.
        Assert.Equal(0f, copy.Entity.LocalPosition.X, 1e-3f);
        w.Step(30);
        Assert.Equal(5f, copy.Entity.LocalPosition.X, 1e-3f);
        Assert.Equal(10f, player.Entity.LocalPosition.X, 1e-3f);
    }

    /// <summary>
    /// Sorted by time, the keys give x = 0, 10 and 2 at 0, 1 and 2 s. Smooth eases with t * t * (3
    /// - 2t): at 0.25 that is 0.15625, so x = 1.5625. At 1.5 it is halfway from 10 to 2, which is
    /// 6. Times before the first or after the last key take that key's value.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, -1f, 0f)]
    [InlineData(Interpolation.Linear, 0.25f, 2.5f)]
    [InlineData(Interpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Smooth, 1.5f, 6f)]
    [InlineData(Interpolation.Smooth, 3f, 2f)]
    public void A_track_interpolates_between_keys_given_in_any_order_and_holds_beyond_them(Interpolation interpolation, float time, float expected)
    {
        var track = AnimationTrack.Position("", interpolation, (2, new Vector2(2, 0)), (0, Vector2.Zero), (1, new Vector2(10, 0)));
        Assert.Equal(expected, track.Sample(time).X, 1e-4f);
        // A track needs at least one key, and a clip needs a length above zero.
        Assert.Throws<ArgumentException>(() => AnimationTrack.Rotation("", interpolation));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Empty", 0f, true));
    }
}
