/*
 * Loads level scenes into a TestWorld with a control scheme already chosen, then checks what the
 * interface shows. Level stores the settings before it loads the scene, Count reads the star label
 * and Seen reads a control's drawn opacity. The tests step past the character's start-up where
 * they need it in play, but one watches from the first frame to catch controls that show only
 * briefly.
 */
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>The interface of a real level as a player sees it: the star count and which control set shows.</summary>
public class LevelHudTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it. No frame has been stepped yet, so a test
    /// can still observe the first one.
    /// </summary>
    static TestWorld Level(int scheme, string level = "Level_1")
    {
        var w = new TestWorld();
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", scheme);
        w.Engine.LoadNow(level);
        return w;
    }

    static string Count(TestWorld w) => w.Scene.Find("StarCount")!.Get<UiText>()!.Text;

    [Fact]
    public void The_star_count_starts_at_none_of_the_levels_stars_and_goes_up_as_each_is_taken()
    {
        using var w = Level(scheme: 1);
        w.Step();
        int total = w.Scene.FindAll<Star>().Count();
        // The loop below takes two stars, so the level must hold at least that many.
        Assert.True(total > 1);
        Assert.Equal($"0/{total}", Count(w));

        var character = w.Scene.FindFirst<PlayerController>()!;
        w.StepSeconds(1.2);
        for (int taken = 1; taken <= 2; taken++)
        {
            // This relies on a taken star having left the scene by the next pass; otherwise First
            // would return it again and the count would not rise.
            var star = w.Scene.FindAll<Star>().First();
            character.rb!.Position = star.Entity.Position;
            w.StepUntil(() => LevelStars.Of(w.Engine).Collected == taken);
            // One more frame lets the label catch up with the count, whichever of the two is
            // updated first.
            w.Step();
            Assert.Equal($"{taken}/{total}", Count(w));
            w.StepSeconds(1.2);
        }
    }

    [Theory]
    [InlineData(1, "Buttons")]
    [InlineData(0, "Keyboard")]
    public void The_settings_show_the_scheme_in_use_and_the_controls_button_bounces_before_the_selection_opens(int scheme, string shown)
    {
        using var w = Level(scheme);
        w.StepSeconds(1.2);
        w.Click("SettingsButton");
        Assert.Equal(shown, w.Scene.Find("ControlScheme")!.Get<UiText>()!.Text);

        w.Click("ChangeControlButton");
        var button = w.Scene.Find("ChangeControlButton")!;
        // Shrunken button and unchanged scene together show that the click was taken while the
        // change of scene waits for the bounce.
        Assert.True(button.LocalScale.X < 0.95f, "the pressed button shrinks");
        Assert.Equal("Level_1", w.Engine.Scenes.ActiveSceneName);
        w.StepSeconds(0.4);
        Assert.Equal("ControlSelection", w.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>How opaque a control is drawn this frame; zero when it is switched off or not drawn at all.</summary>
    static float Seen(TestWorld w, string name)
    {
        // Items without a match fall through to zero, so a control missing from the canvas counts
        // as unseen instead of failing the test.
        foreach (var item in UiSystem.Items(w.Scene.Find("Hud")!.Get<Canvas>()!))
            if (item.Entity.Name == name && item.Entity.ActiveInHierarchy) return item.Alpha;
        return 0;
    }

    [Theory]
    [InlineData(1, "LeftButton", "DragJumpButton")]
    [InlineData(0, "DragJumpButton", "LeftButton")]
    public void From_the_first_frame_only_the_chosen_schemes_controls_show(int scheme, string chosen, string other)
    {
        using var w = Level(scheme);
        // At 60 frames a second this is 1.5 s, which spans the moment about a second in when the
        // unused set is removed.
        for (int frame = 1; frame <= 90; frame++)
        {
            w.Step();
            Assert.Equal(1f, Seen(w, chosen));
            Assert.Equal(0f, Seen(w, other));
            Assert.Null(UiSystem.FindPressable(w.Engine, other));
        }
        Assert.NotNull(UiSystem.FindPressable(w.Engine, chosen));
    }
}
