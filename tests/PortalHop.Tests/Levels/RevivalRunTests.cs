using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Levels;

/// <summary>Losing every life on Level_4's first spikes, from the command line, with ads that load and ads that never do.</summary>
public sealed class RevivalRunTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    // Running right without jumping meets the first spikes about every three seconds: the three lives
    // are gone by 9 s, and the last death has had its second of shrinking by 10 s.
    const string RunIntoTheSpikes = """
        1.01 key down Right
        9.50 key up Right
        """;

    RunResult Play(string ads, string rest) => run.RunGame("--headless", "--scene", "Level_4", "--data-dir", run.DataDir,
        "--input", run.Script(RunIntoTheSpikes + "\n" + rest), "--ads", ads,
        "--set", "isControlSelected=1", "--set", "isMobileKeyControlEnable=0", "--log", run.LogFile, "--log-level", "info");

    int LevelStarts() => run.LogLines().Count(l => l == "I isControlSelected 1");

    [Fact]
    public void With_ads_the_revive_panel_offers_the_rewarded_ad_and_watching_it_keeps_the_level_going()
    {
        // Each click fails the run unless its element is up: the revive card's ad button, then the ad's close.
        var r = Play("fill", """
            11.00 click ReviveAdButton
            17.00 click AdCloseButton
            19.00 quit
            """);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("Level_4", r.ExitLine.GetProperty("scene").GetString());
        var log = run.LogLines();
        foreach (var line in new[] { "I  ads Init done", "I req Inter", "I Rewarded", "I OnRewardAdClose" }) Assert.Contains(line, log);
        Assert.Equal(1, LevelStarts());
        // The level stood still under the six seconds of ad.
        Assert.InRange(r.ExitLine.GetProperty("gameTime").GetDouble(), 12.5, 13.5);
    }

    [Fact]
    public void Without_ads_the_last_death_starts_the_level_again()
    {
        var r = Play("nofill", "12.00 quit");

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("Level_4", r.ExitLine.GetProperty("scene").GetString());
        Assert.DoesNotContain("I Rewarded", run.LogLines());
        Assert.Equal(2, LevelStarts());
    }

    [Fact]
    public void Closing_the_revive_panel_starts_the_level_again()
    {
        var r = Play("fill", """
            11.00 click ReviveCloseButton
            13.00 quit
            """);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Contains("I Click Close", run.LogLines());
        Assert.Equal(2, LevelStarts());
    }
}
