/*
 * Loads a real scene for a given platform and stored control scheme, steps it one frame, and
 * compares the help texts with what that platform can offer. Both tests get their world from
 * Scene, which has to write the settings before it loads the scene, and then read text components
 * by entity name. The caller owns the returned world and disposes it.
 */
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>The control selection and the first level say what each scheme uses on the platform the game runs on.</summary>
public class ControlHelpTests
{
    static TestWorld Scene(string name, RuntimePlatform platform, int? scheme = null)
    {
        var w = new TestWorld(platform: platform);
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        // A null scheme leaves the setting unwritten, which suits the card test: it looks at the
        // cards before a choice is made.
        if (scheme is { } s) w.Settings.SetInt("isMobileKeyControlEnable", s);
        w.Engine.LoadNow(name);
        w.Step();
        return w;
    }

    static string Card(TestWorld w, string button) => w.Scene.Find(button)!.FindChild("Explanation")!.Get<UiText>()!.Text;

    [Theory]
    // platform, what each card names and what neither may promise there
    [InlineData(RuntimePlatform.Desktop, "arrow keys", "arrow keys", "finger")]
    [InlineData(RuntimePlatform.Android, "finger", "Hold", "keys")]
    public void The_cards_say_what_each_scheme_uses_on_this_platform(RuntimePlatform platform, string drag, string buttons, string absent)
    {
        using var w = Scene("ControlSelection", platform);
        Assert.Contains(drag, Card(w, "DragControlButton"));
        Assert.Contains(buttons, Card(w, "KeyControlButton"));
        // The unwanted word is looked for on both cards, so a desktop card may not say "finger"
        // and an Android card may not say "keys". The comparison is case sensitive.
        Assert.DoesNotContain(absent, Card(w, "DragControlButton"));
        Assert.DoesNotContain(absent, Card(w, "KeyControlButton"));
    }

    [Theory]
    // platform, scheme (1: buttons, 0: drag), the first level's hint on running
    [InlineData(RuntimePlatform.Desktop, 1, "Run with ◀ ▶, the arrow keys or A/D")]
    [InlineData(RuntimePlatform.Desktop, 0, "Run with the arrow keys or A/D")]
    [InlineData(RuntimePlatform.Android, 1, "Run with the ◀ ▶ buttons")]
    [InlineData(RuntimePlatform.Android, 0, "Drag a finger on the left to run")]
    public void The_first_level_tells_how_to_run_with_the_scheme_in_use(RuntimePlatform platform, int scheme, string hint)
    {
        using var w = Scene("Level_1", platform, scheme);
        Assert.Equal(hint, w.Scene.Find("ControlHint")!.Get<TextLabel>()!.Text);
    }
}
