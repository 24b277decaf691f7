/*
 * Walks a character into stars and checkpoints, and drops crates through them and the end portal,
 * to check what a goal does and who can set it off. Elements are placed before Start; their sounds
 * and sprites are read from component fields by name so that the checks can watch them. Effects
 * that take time are checked by counting frames at 60 to the second, while conditions that must
 * hold throughout are asserted inside the StepUntil callback.
 */
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Level;

public class StarAndCheckPointTests
{
    [Fact]
    public void A_collected_star_restarts_its_sound_then_rises_and_fades_for_a_second_and_is_gone()
    {
        using var w = new LevelWorld();
        var star = w.Place("Star", new Vector2(20, LevelWorld.StandY));
        var box = star.Get<BoxCollider>()!;
        var sprite = star.GetInChildren<SpriteRenderer>()!;
        var sound = LevelWorld.Field<AudioSource>(star.Get<Star>()!, "starCollectFx");
        w.Start();
        float startY = star.Position.Y, alpha = sprite.Color.A;
        // Already playing when collected: the collect starts it again from the beginning.
        sound.Loop = true;
        sound.Play();
        w.Hold(Key.Right);

        // The star's collider going off marks the frame of the collection, from which the frames
        // below are counted.
        w.StepUntil(() => !box.Enabled);
        Assert.True(sound.IsPlaying);
        Assert.Equal(0, sound.PlaybackTime, 6);

        // Default ease (out-quad): half the time covers three quarters.
        w.Step(29);
        // 29 steps after the collecting one make 30 frames, half of the second: 1 - (1 - 0.5)² =
        // 0.75 of the 5-unit rise is done and a quarter of the alpha is left.
        Assert.Equal(startY + 5 * 0.75f, star.Position.Y, 3);
        Assert.Equal(alpha * 0.25f, sprite.Color.A, 3);
        // This reaches frame 59, where the star must still exist; the 60th removes it.
        w.Step(29);
        Assert.False(star.IsRemoved);
        w.Step();
        Assert.True(star.IsRemoved);
        Assert.Equal(startY + 5, star.Position.Y, 4);
    }

    /// <summary>
    /// Two checkpoints walked past to the right, then the first one again on the way back: the
    /// respawn point follows the later one and the first does not take it back nor animate again.
    /// </summary>
    [Fact]
    public void A_checkpoint_moves_the_respawn_point_next_to_itself_once()
    {
        using var w = new LevelWorld();
        var first = w.Place("CheckPoint", new Vector2(20, LevelWorld.StandY));
        // Unequal axes tell the stages apart: both are first checked against the same range from 1
        // / 1.5, yet each ends at twice its own start, 3 and 2.
        first.LocalScale = new Vector2(1.5f, 1);
        var second = w.Place("CheckPoint", new Vector2(40, LevelWorld.StandY));
        var cp = first.Get<CheckPoint>()!;
        var sr = LevelWorld.Field<SpriteRenderer>(cp, "sr");
        var sound = LevelWorld.Field<AudioSource>(cp, "checkPointFx");
        w.Start();
        w.Hold(Key.Right);

        w.StepUntil(() => cp.IsPassed);
        // The respawn point lies 10 to the right of the checkpoint and 20 above it, so 20 becomes
        // 30 here and 40 becomes 50 for the second.
        Assert.Equal(new Vector2(30, LevelWorld.StandY + 20), w.Player.CheckPointPos);
        Assert.Equal(new Color(1, 1, 1, 1), sr.Color);
        Assert.True(sound.IsPlaying);
        // Shrunk to two thirds, then bouncing out to twice its size in 0.3 s.
        Assert.InRange(first.LocalScale.X, 1 / 1.5f, 0.8f);
        Assert.InRange(first.LocalScale.Y, 1 / 1.5f, 0.8f);
        w.Step(17);
        Assert.Equal(new Vector2(3, 2), first.LocalScale);

        w.StepUntil(() => second.Get<CheckPoint>()!.IsPassed);
        Assert.Equal(new Vector2(50, LevelWorld.StandY + 20), w.Player.CheckPointPos);

        w.Hold(Key.Right, false);
        w.Hold(Key.Left);
        // The asserts run with every check of the condition, so a replay of the animation or sound
        // anywhere on the way back past x = 20 would fail the test.
        w.StepUntil(() =>
        {
            Assert.Equal(new Vector2(3, 2), first.LocalScale);
            Assert.False(sound.IsPlaying);
            return w.Player.Entity.Position.X < 10;
        });
        Assert.Equal(new Vector2(50, LevelWorld.StandY + 20), w.Player.CheckPointPos);
    }

    /// <summary>Crates tagged "Player" on the characters' layer drop through every goal; the character stands far away.</summary>
    [Fact]
    public void Only_a_character_sets_off_the_goals()
    {
        using var w = new LevelWorld("Level_4", new Vector2(-60, LevelWorld.StandY));
        var star = w.Place("Star", new Vector2(20, LevelWorld.StandY));
        var checkPoint = w.Place("CheckPoint", new Vector2(40, LevelWorld.StandY));
        var portal = w.Place("EndPortal", new Vector2(60, 4));
        var sounds = new[]
        {
            LevelWorld.Field<AudioSource>(star.Get<Star>()!, "starCollectFx"),
            LevelWorld.Field<AudioSource>(checkPoint.Get<CheckPoint>()!, "checkPointFx"),
            LevelWorld.Field<AudioSource>(portal.Get<EndPortal>()!, "portalFx"),
        };
        var flag = LevelWorld.Field<SpriteRenderer>(checkPoint.Get<CheckPoint>()!, "sr");
        var flagColor = flag.Color;
        w.Start();
        w.Step(70);
        var respawn = w.Player.CheckPointPos;
        var crates = new[] { 20f, 40f, 60f }.Select(x => w.DropCrate(new Vector2(x, 25))).ToArray();

        w.StepUntil(() =>
        {
            Assert.All(sounds, s => Assert.False(s.IsPlaying));
            // A 2-unit crate rests with its centre at y = 1, so below 1.1 it has fallen through
            // the goal and is on the ground.
            return crates.All(c => c.Position.Y < 1.1f);
        });
        // Another 2.5 s gives any delayed rise, animation or level change time to show.
        w.Step(150);

        // The portal logs both lines even for a crate, so they do not prove that the level was
        // finished; the empty unlock list and the unchanged scene below show that it was not.
        Assert.Equal(["### trigger end", "### trigger end has player controller"], w.PortalLines);
        Assert.True(star.Get<BoxCollider>()!.Enabled);
        Assert.Equal(LevelWorld.StandY, star.Position.Y);
        Assert.False(star.IsRemoved);
        Assert.False(checkPoint.Get<CheckPoint>()!.IsPassed);
        Assert.Equal(flagColor, flag.Color);
        Assert.Equal(Vector2.One, checkPoint.LocalScale);
        Assert.Equal(respawn, w.Player.CheckPointPos);
        Assert.All(crates, c => Assert.Equal(Vector2.One, c.LocalScale));
        Assert.Empty(w.UnlockedLevels());
        Assert.Equal("Level_4", w.ActiveScene);
    }
}
