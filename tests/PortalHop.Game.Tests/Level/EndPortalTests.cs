/*
 * Checks what happens when a character reaches the end portal, in an ordinary level and in a race.
 * The tests place a portal at a fixed spot, bring the character to it by walking or falling, and
 * take the log line or the TrrigerEnd event as the moment of entry. From there they count single
 * frames, at 60 a second, to pin down the unlock, the tweens and the change to the menu. The event
 * outlives a single world, so tests that subscribe to it unsubscribe in a finally block.
 */
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Level;

public class EndPortalTests
{
    static readonly Vector2 PortalAt = new(20, 4);
    static readonly string[] PortalLog = ["### trigger end", "### trigger end has player controller"];

    /// <summary>
    /// The portal logs this line on entry, which gives the tests a moment to count frames from.
    /// </summary>
    static bool Entered(LevelWorld w) => w.LogLines.Contains("### trigger end");

    /// <summary>
    /// Scene name, the key expected to be unlocked (null for none) and the time scale. The number
    /// after Level_ is read as an integer and raised by one, so 04 gives 5 and a suffix such as
    /// _Night is ignored.
    /// </summary>
    public static TheoryData<string, string?, float> UnlockCases => new()
    {
        { "Level_4", "Unlockedlevel5", 1 },
        { "Level_12", "Unlockedlevel13", 1 },
        { "Level_04", "Unlockedlevel5", 1 },
        { "Level_3_Night", "Unlockedlevel4", 1 },
        // Two seconds of game time: at half speed they take twice the frames.
        { "Level_4", "Unlockedlevel5", 0.5f },
        // No level number to read: nothing is unlocked, with a warning, and the menu still comes.
        { "Level", null, 1 },
        { "Level_Boss", null, 1 },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void A_character_entering_unlocks_the_next_level_at_once_and_the_menu_follows_two_seconds_later(string scene, string? key, float timeScale)
    {
        using var w = new LevelWorld(scene);
        w.Place("EndPortal", PortalAt);
        w.Start();
        w.Engine.Time.TimeScale = timeScale;
        w.Hold(Key.Right);

        w.StepUntil(() => Entered(w));
        Assert.Equal(PortalLog, w.PortalLines);
        // The whole set of unlocked levels is compared, so an extra key would fail as well.
        Assert.Equal(key == null ? [] : new Dictionary<string, int> { [key] = 1 }, w.UnlockedLevels());
        var warnings = w.LogLines.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);
        // Exactly one warning is allowed, and it must name the scene.
        if (key == null) Assert.Contains(scene, Assert.Single(warnings));
        else Assert.Empty(warnings);

        // At full speed 2 / (1 / 60) = 120 frames, at half speed 240. The frame of entry already
        // counts as one, so the menu arrives after 119 further steps: 118 still show the level and
        // the next one does not.
        int framesToMenu = (int)Math.Round(2 / (timeScale / 60));
        w.Step(framesToMenu - 2);
        Assert.Equal(scene, w.ActiveScene);
        w.Step();
        Assert.Equal("Menu", w.ActiveScene);
    }

    [Fact]
    public void The_character_is_drawn_into_the_portal_for_a_second_then_the_portal_effects_shrink_for_another()
    {
        using var w = new LevelWorld();
        var portal = w.Place("EndPortal", PortalAt).Get<EndPortal>()!;
        var effects = new[] { "particleEffect1", "particleEffect2" }.Select(f => LevelWorld.Field<ParticleEffect>(portal, f).Entity).ToArray();
        var player = w.Player.Entity;
        Vector2? from = null;
        // The position is taken inside the event, before the tween has moved the character, to
        // serve as the start point of the expected path.
        Action<string> arrived = _ => from = player.Position;
        EndPortal.TrrigerEnd.Subscribe(arrived);
        try
        {
            w.Start();
            w.Hold(Key.Right);
            w.StepUntil(() => from != null);
            Assert.True(LevelWorld.Field<AudioSource>(portal, "portalFx").IsPlaying);

            // Both tweens use the default ease (out-quad): half the time covers three quarters.
            w.Step(29);
            Assert.Equal(0.25f, player.LocalScale.X, 3);
            Assert.Equal(0.25f, player.LocalScale.Y, 3);
            var expected = Vector2.Lerp(from!.Value, PortalAt, 0.75f);
            Assert.Equal(expected.X, player.Position.X, 2);
            Assert.Equal(expected.Y, player.Position.Y, 2);

            // Frame 59 still has the character and frame 60 removes it. The effects are untouched
            // until then, so the two tweens run one after the other.
            w.Step(29);
            Assert.False(player.IsRemoved);
            w.Step();
            Assert.True(player.IsRemoved);
            Assert.All(effects, e => Assert.Equal(Vector2.One, e.LocalScale));

            w.Step(30);
            Assert.All(effects, e => Assert.Equal(0.25f, e.LocalScale.X, 3));
            w.AssertQuietLog();
        }
        finally
        {
            EndPortal.TrrigerEnd.Unsubscribe(arrived);
        }
    }

    [Theory]
    [InlineData("particleEffect1")]
    [InlineData("particleEffect2")]
    [InlineData("particleEffect1", "particleEffect2")]
    public void A_portal_missing_its_effects_still_loads_the_menu_two_seconds_after_entry(params string[] missing)
    {
        using var w = new LevelWorld();
        var portal = w.Place("EndPortal", PortalAt).Get<EndPortal>()!;
        // With the field emptied there is nothing to shrink, yet the menu must come on the same
        // frame as with a complete portal.
        foreach (var field in missing) SceneFields.Set(portal, field, null);
        w.Start();
        w.Hold(Key.Right);

        w.StepUntil(() => Entered(w));
        w.Step(118);
        Assert.Equal("Level_4", w.ActiveScene);
        w.Step();
        Assert.Equal("Menu", w.ActiveScene);
        w.AssertQuietLog();
    }

    /// <summary>
    /// A race: "Bo" drops into the portal from above, "Ada" walks in later. Each is announced in the
    /// order of arrival, stopped and drawn in; the race scene stays and nothing is unlocked.
    /// </summary>
    [Theory]
    [InlineData("M_Race")]
    [InlineData("M_2")]
    public void In_a_race_scene_every_arrival_is_announced_and_drawn_in_but_nothing_is_unlocked_or_loaded(string scene)
    {
        // The first start position is Ada's, on the ground, and the second is Bo's, straight above
        // the portal.
        using var w = new LevelWorld(scene, new Vector2(0, LevelWorld.StandY), new Vector2(PortalAt.X, 25));
        w.Place("EndPortal", PortalAt);
        var (ada, bo) = (w.Players[0], w.Players[1]);
        ada.playerName!.Text = "Ada";
        bo.playerName!.Text = "Bo";
        var arrivals = new List<string>();
        Action<string> arrived = arrivals.Add;
        EndPortal.TrrigerEnd.Subscribe(arrived);
        try
        {
            w.Start();
            w.StepUntil(() => arrivals.Count == 1);
            Assert.Equal(["Bo"], arrivals);
            // Still in the air, so nothing gives the control back before it is gone.
            Assert.False(LevelWorld.Field<bool>(bo, "canMove"));
            w.Step(60);
            Assert.True(bo.Entity.IsRemoved);

            // The key is pressed only after Bo has gone, which fixes the order of arrival.
            w.Hold(Key.Right);
            w.StepUntil(() => arrivals.Count == 2);
            Assert.Equal(["Bo", "Ada"], arrivals);
            w.Step(60);
            Assert.True(ada.Entity.IsRemoved);

            // Three seconds, well past the two after which an ordinary level would have loaded the
            // menu.
            w.Step(180);
            Assert.Equal(scene, w.ActiveScene);
            Assert.Empty(w.UnlockedLevels());
            // One pair of lines for each arrival.
            Assert.Equal([.. PortalLog, .. PortalLog], w.PortalLines);
            w.AssertQuietLog();
        }
        finally
        {
            EndPortal.TrrigerEnd.Unsubscribe(arrived);
        }
    }
}
