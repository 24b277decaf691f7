/*
 * Runs the pause menu, the rating prompt and the offline check in small scenes and follows their
 * panels through visibility, game time, settings and the log. Each group has a helper that builds
 * its scene, runs one frame and hands back the objects to act on. The tests then press the menu's
 * methods or change the connection, step time and look again. Time matters throughout: Step counts
 * frames, and game time can stand still while frames go on.
 */
using PortalHop.Game.Art;
using PortalHop.Game.Progress;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Game.Tests.Progress;

/// <summary>The three panels: pause, the rating prompt and the offline check.</summary>
public sealed class MenuPanelTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so settings and scenes do not
    /// carry over from one to another.
    /// </summary>
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    // ---------------------------------------------------------------- pause

    sealed record Pause(PauseMenu Menu, Entity Panel, AudioSource Music);

    /// <summary>A level scene "Level_9" with music and a hidden pause panel, and an empty "Menu".</summary>
    Pause PauseScene()
    {
        Pause? built = null;
        GameArt.Register();
        w.Engine.Scenes.Register("Menu", _ => { });
        w.Load(scene =>
        {
            var music = scene.Create("Music").Add(new AudioSource { Clip = SoundBank.Music, Loop = true, PlayOnAwake = true });
            var panel = scene.Create("PausePanel");
            // The menu sits on the very panel it controls, so a test pauses the game just by
            // activating the panel.
            var menu = panel.Add<PauseMenu>();
            menu.pausePnl = panel;
            menu.bgMusic = music;
            panel.SetActive(false);
            built = new Pause(menu, panel, music);
        }, "Level_9");
        w.Step();
        return built!;
    }

    [Fact]
    public void The_pause_panel_stops_game_time_and_the_music_until_play_resumes_both()
    {
        var p = PauseScene();
        w.Step(10);
        Assert.True(p.Music.IsPlaying);
        p.Panel.SetActive(true);
        // Read right after the panel opens, with no frame between, so even the first paused frame
        // may not add game time.
        double pausedAt = w.Engine.Time.GameTime;
        w.Step(30);
        Assert.Equal(pausedAt, w.Engine.Time.GameTime);
        Assert.True(p.Music.IsPaused);

        p.Menu.Play();
        w.Step(30);
        // Thirty frames add 0.5 seconds, a sixtieth each, and none of the paused time is made up.
        Assert.Equal(pausedAt + 0.5, w.Engine.Time.GameTime, 6);
        Assert.True(p.Music.IsPlaying);
        Assert.False(p.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("home", "Menu")]
    [InlineData("restart", "Level_9")]
    public void Leaving_the_pause_loads_the_next_scene_at_normal_speed(string action, string loaded)
    {
        var p = PauseScene();
        p.Panel.SetActive(true);
        w.Step();
        // A restart ends in a scene of the same name, so the name alone would not show that it was
        // loaded anew; the scene object must differ.
        var before = w.Scene;
        if (action == "home") p.Menu.Home();
        else p.Menu.Restart();
        w.Step();
        Assert.Equal(loaded, w.ActiveScene);
        Assert.NotSame(before, w.Scene);
        // A time scale left at 0 would start the next scene frozen.
        Assert.Equal(1, w.Engine.Time.TimeScale);
    }

    // ---------------------------------------------------------------- rating

    /// <summary>Opens the map-like scene "Rate" (again): a rating prompt over a hidden panel.</summary>
    (RatingPnl Prompt, Entity Panel) RatingScene(string link = "https://example.org/portalhop")
    {
        RatingPnl? prompt = null;
        Entity? panel = null;
        // The scene is registered on the first call only, and its callback keeps that call's
        // variables and link. On later calls the callback fills the first call's prompt, so this
        // one stays null and is looked up in the loaded scene below.
        if (!w.Engine.Scenes.Has("Rate"))
            w.Engine.Scenes.Register("Rate", scene =>
            {
                panel = scene.Create("RatingPanel");
                panel.SetActive(false);
                prompt = scene.Create("Map").Add<RatingPnl>();
                prompt.ratingPnl = panel;
                prompt.storeLink = link;
            });
        w.Engine.LoadNow("Rate");
        w.Step();
        prompt ??= w.Scene.FindFirst<RatingPnl>()!;
        return (prompt, prompt.ratingPnl!);
    }

    [Fact]
    public void The_prompt_shows_from_the_third_opening_on_and_two_declines_in_one_visit_end_it()
    {
        // Each call is one opening of the scene and raises the stored Rating count: two stay
        // quiet, the third shows the panel.
        Assert.False(RatingScene().Panel.ActiveSelf);
        Assert.False(RatingScene().Panel.ActiveSelf);
        var (prompt, panel) = RatingScene();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(3, w.Settings.GetInt("Rating"));

        prompt.Cancel();
        Assert.True(panel.ActiveSelf);
        // A new visit forgets the first decline: one press only arms again.
        (prompt, panel) = RatingScene();
        Assert.True(panel.ActiveSelf);
        // If the decline from the visit before still counted, this single press would close the
        // panel.
        prompt.Cancel();
        Assert.True(panel.ActiveSelf);
        prompt.Cancel();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, w.Settings.GetInt("isRated"));

        Assert.False(RatingScene().Panel.ActiveSelf);
        // Openings are counted even after the prompt has been settled: three, one for the new
        // visit and this last one make 5.
        Assert.Equal(5, w.Settings.GetInt("Rating"));
    }

    [Fact]
    public void Rating_opens_the_store_page_closes_the_prompt_and_never_asks_again()
    {
        // Two stored openings make the next one the third, which shows the prompt at once.
        w.Settings.SetInt("Rating", 2);
        var (prompt, panel) = RatingScene();
        Assert.True(panel.ActiveSelf);
        prompt.Rating();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, w.Settings.GetInt("isRated"));
        Assert.Contains("Open address https://example.org/portalhop", w.LogLines.Messages);
        Assert.False(RatingScene().Panel.ActiveSelf);
    }

    // ---------------------------------------------------------------- offline

    NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork;

    Entity OfflineScene()
    {
        // The system asks the field through a lambda, so a test changes the connection by
        // assigning network, even midway. To be offline at opening, it must do so before this
        // call.
        w.Engine.AddSystem(new Reachability(() => network));
        Entity? panel = null;
        w.Load(scene =>
        {
            panel = scene.Create("OfflinePanel");
            panel.SetActive(false);
            scene.Create("Map").Add<OfflinePnl>().offlinePnlObj = panel;
        });
        w.Step();
        return panel!;
    }

    [Fact]
    public void Offline_at_opening_the_panel_shows_and_hides_within_a_second_of_the_connection_returning_for_good()
    {
        network = NetworkReachability.NotReachable;
        var panel = OfflineScene();
        Assert.True(panel.ActiveSelf);
        w.StepSeconds(2);
        Assert.True(panel.ActiveSelf);

        network = NetworkReachability.ReachableViaCarrierDataNetwork;
        // One second is the longest the panel may stay after the connection returns.
        w.StepSeconds(1);
        Assert.False(panel.ActiveSelf);

        network = NetworkReachability.NotReachable;
        w.StepSeconds(3);
        // Once hidden, the panel stays hidden: losing the connection again does not bring it back.
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_check_waits_in_game_time_and_retry_hides_the_panel_at_once_only_when_online()
    {
        network = NetworkReachability.NotReachable;
        var panel = OfflineScene();
        var check = w.Scene.FindFirst<OfflinePnl>()!;
        // Retry while offline changes nothing.
        check.Retry();
        Assert.True(panel.ActiveSelf);

        network = NetworkReachability.ReachableViaLocalAreaNetwork;
        // With game time stopped, three seconds of frames bring no check, so the panel stays
        // although the connection is back. Retry looks at the connection directly and needs no
        // game time.
        w.Engine.Time.TimeScale = 0;
        w.StepSeconds(3);
        Assert.True(panel.ActiveSelf);
        check.Retry();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Online_at_opening_the_panel_never_shows()
    {
        var panel = OfflineScene();
        // Several seconds pass so that a later check would also be caught showing the panel.
        w.StepSeconds(3);
        Assert.False(panel.ActiveSelf);
    }
}
