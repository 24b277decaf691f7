/*
 * Runs the game from the command line with a timed input script and judges it by its exit code,
 * its exit line, the stored settings and the log. Play puts the common arguments first and adds
 * the test's own. The settings and log are read after the run has ended. The test framework builds
 * a new instance for each case, so each one has its own run fixture.
 */
using System.Globalization;
using System.Text.Json;
using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Levels;

/// <summary>The screens around the levels, played headless from the command line with input scripts.</summary>
public sealed class MenuRunTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The info level is needed because two tests look for lines that begin with "I" in the log.
    /// </summary>
    RunResult Play(string script, params string[] args) =>
        run.RunGame(["--headless", "--data-dir", run.DataDir, "--input", run.Script(script), "--log", run.LogFile, "--log-level", "info", .. args]);

    /// <summary>
    /// A key that was not stored throws here, so a missing value cannot pass for zero.
    /// </summary>
    int StoredInt(string key) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json"))).RootElement.GetProperty("ints").GetProperty(key).GetInt32();

    static double GameTime(RunResult r) => r.ExitLine.GetProperty("gameTime").GetDouble();

    [Fact]
    public void A_skin_unlocked_by_a_rewarded_ad_on_the_skin_screen_is_owned_worn_and_taken_into_the_next_level()
    {
        // Two clicks on NextButton bring up skin 2, the number checked in both stored values
        // below. The ad gets 5.5 s before the click that closes it.
        var r = Play("""
            0.50 click SkinsButton
            1.00 click NextButton
            1.20 click NextButton
            2.00 click GetSkinButton
            7.50 click AdCloseButton
            8.00 click BackButton
            8.50 click LevelButton1
            10.5 quit
            """, "--set", "isControlSelected=1");
        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal(("quit", "Level_1"), (r.Exit, r.ExitLine.GetProperty("scene").GetString()));
        Assert.Equal((1, 2), (StoredInt("isOenSkin2"), StoredInt("SelectedCharInt")));
        Assert.Contains("I Character opened", run.LogLines());
    }

    /// <summary>
    /// Time runs for 1 s before the pause. Resuming at 3 s of a 4 s run adds 1 s and gives 2.0;
    /// Escape at 2.5 s adds 1.5 s and gives 2.5; without either it stays at 1.0.
    /// </summary>
    [Theory]
    // how the pause ends, run length (s) → game time at the end: it stands still from the pause at 1 s
    [InlineData("3.00 click ResumeButton", 4.0, 2.0)]
    [InlineData("2.50 key tap Escape", 4.0, 2.5)]
    [InlineData("", 4.0, 1.0)]
    public void Escape_pauses_a_level_and_the_resume_button_or_escape_lets_time_run_on(string resume, double seconds, double gameTime)
    {
        // The invariant culture keeps a decimal point in the argument whatever the machine's
        // language.
        var r = Play("1.00 key tap Escape\n" + resume + "\n", "--scene", "Level_1", "--set", "isControlSelected=1",
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture));
        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("Level_1", r.ExitLine.GetProperty("scene").GetString());
        Assert.Equal(gameTime, GameTime(r), 1);
    }

    [Fact]
    public void The_rating_prompt_on_the_third_visit_opens_the_store_address_and_is_not_asked_again()
    {
        // The stored 2 stands for two earlier visits, and this run raises it to 3, the visit that
        // brings up the prompt.
        var r = Play("""
            0.50 click RateButton
            1.00 quit
            """, "--set", "Rating=2");
        Assert.True(r.Code == 0, r.Stderr);
        Assert.Contains("I Open address https://github.com/portalhop/PortalHop", run.LogLines());
        Assert.Equal((3, 1), (StoredInt("Rating"), StoredInt("isRated")));
    }

    [Fact]
    public void Offline_the_map_shows_the_offline_banner_and_retry_keeps_it_while_there_is_no_connection()
    {
        // A click on an element that is not up fails the run, so the second click proves that the
        // button outlasted the first retry.
        var r = Play("""
            0.50 click RetryButton
            1.00 click RetryButton
            1.50 quit
            """, "--offline");
        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("quit", r.Exit);
    }

    [Fact]
    public void Escape_goes_back_from_the_skin_screen_to_the_map()
    {
        var r = Play("0.50 key tap Escape\n", "--scene", "Skins", "--seconds", "1");
        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("Menu", r.ExitLine.GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData("0.50 click QuitButton")]
    [InlineData("0.50 key tap Escape")]
    public void The_map_asks_before_the_game_quits(string ask)
    {
        // The first input opens the question, StayButton closes it, Escape opens it again and
        // ConfirmQuitButton ends the run.
        var r = Play(ask + "\n1.00 click StayButton\n1.50 key tap Escape\n2.00 click ConfirmQuitButton\n", "--seconds", "5");
        Assert.True(r.Code == 0, r.Stderr);
        // The last click comes at 2.00 s, which is frame 120, and the game quits one frame later.
        // Running on to the five-second limit would take about 300 frames.
        Assert.Equal(("quit", 121L), (r.Exit, r.Frames));
    }
}
