/*
 * Steps a simulated PlayerWorld and checks what is seen of the character: the quarter turn of a
 * jump, the dust and trails of a run, and the skin worn after start-up. Each test builds its own
 * world, starts it, then advances it by a counted number of steps before asserting. Those counts
 * carry the timing, so a change to a delay or to the step length moves the assertions. The move
 * tick is watched through its log lines.
 */
using System.Numerics;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Game.Tests.Player;

public class VisualTests
{
    [Theory]
    [InlineData(Key.Right, -90)]
    [InlineData(Key.Left, 90)]
    [InlineData(Key.None, 0)]
    public void A_ground_jump_rolls_the_visual_a_quarter_turn_the_way_it_travels(Key key, float turn)
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        if (key != Key.None) w.Hold(key);

        // Successive turns add up: the second jump turns on from where the first left the visual.
        for (int jump = 1; jump <= 2; jump++)
        {
            // With a turn of -90 the second jump runs from -90 to -180, so the angle must not be
            // reset on landing.
            float from = (jump - 1) * turn, to = jump * turn;
            w.TapJump();
            w.Step(2);
            Assert.Equal(from, w.Rig.Visual.LocalRotation, 3);
            // The turn starts 0.05 s after the jump and takes 0.3 s.
            w.Step(17);
            // Staying 0.01 off both ends proves the turn is still under way one step before it
            // must be complete. A turn of 0 is left out because its range would run from 0.01 to
            // -0.01.
            if (turn != 0) Assert.InRange(w.Rig.Visual.LocalRotation, Math.Min(from, to) + 0.01f, Math.Max(from, to) - 0.01f);
            w.Step();
            Assert.Equal(to, w.Rig.Visual.LocalRotation, 3);
            Assert.Equal(0, w.Rig.Root.Rotation);
            w.StepUntil(() => w.Rig.Ground.OnGround());
            w.Step();
        }
    }

    [Fact]
    public void The_late_tick_runs_every_twentieth_of_a_second_from_the_end_of_start_up()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false);
        w.Step(61);
        Assert.DoesNotContain(w.LogLines.Messages, l => l is "Move" or "Not Move");

        w.LogLines.Clear();
        w.Step(60);
        // Sixty steps give 20 ticks, one "Move" and 19 "Not Move", so a tick falls on every third
        // step.
        var ticks = w.LogLines.Messages.Where(l => l is "Move" or "Not Move").ToList();
        // The first tick compares with the origin, where no tick has been yet, and counts as moving.
        Assert.Equal(["Move", .. Enumerable.Repeat("Not Move", 19)], ticks);
        Assert.False(w.Dust.IsPlaying);
    }

    [Fact]
    public void Running_on_the_ground_raises_dust_and_the_trail_of_its_direction()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        var (left, right) = (w.Trails[0], w.Trails[1]);

        w.Hold(Key.Right);
        w.Step(10);
        Assert.Equal("Move", w.LogLines.Messages.Last(l => l is "Move" or "Not Move"));
        Assert.True(w.Dust.IsPlaying);
        Assert.True(right.ActiveSelf && !left.ActiveSelf);

        // Standing still stops the dust; with no horizontal speed the trails stay as they were.
        w.Hold(Key.Right, false);
        w.Step(10);
        Assert.Equal("Not Move", w.LogLines.Messages.Last(l => l is "Move" or "Not Move"));
        Assert.False(w.Dust.IsPlaying);
        Assert.True(right.ActiveSelf && !left.ActiveSelf);

        w.Hold(Key.Left);
        w.Step(10);
        Assert.True(w.Dust.IsPlaying);
        Assert.True(left.ActiveSelf && !right.ActiveSelf);

        // Moving through the air is no running.
        w.TapJump();
        // Left is still held, so the character does move sideways; being off the ground is what
        // stops the dust.
        w.Step(10);
        Assert.False(w.Rig.Ground.OnGround());
        Assert.False(w.Dust.IsPlaying);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, -1)]
    public void Start_up_wears_the_chosen_skin_and_takes_the_first_respawn_point_where_the_character_then_stands(int stored, int worn)
    {
        using var w = new PlayerWorld { Spawn = new Vector2(3, 12) };
        w.Start(("isControlSelected", 1), ("SelectedCharInt", stored));
        w.Step(60);
        Assert.Equal(Vector2.Zero, w.Player.CheckPointPos);
        Assert.All(w.Skins, s => Assert.False(s.ActiveSelf));

        w.Step();
        // X is the spawn's 3, but Y is half the character's size instead of 12, as it has dropped
        // to the ground by then.
        Assert.Equal(3, w.Player.CheckPointPos.X, 3);
        Assert.Equal(PlayerRig.Size / 2, w.Player.CheckPointPos.Y, 1);
        // With worn at -1 no index matches, so none of the four skins may show.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == worn), w.Skins.Select(s => s.ActiveSelf));
        // The comparison works both ways: a stored 7 must warn, and a stored 2 must not.
        Assert.Equal(worn < 0, w.LogLines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("skin 7")));
    }
}
