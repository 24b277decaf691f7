using System.Text.Json.Nodes;
using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Levels;

/// <summary>The whole way from a finished level back to the map, from the command line.</summary>
public sealed class CelebrationRunTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Finishing_level_one_shows_the_celebration_then_the_interstitial_then_the_map_with_level_two_open()
    {
        // Level 1's solution reaches the menu at about 25 s. Each click fails the run unless its
        // element is up: a celebration dropdown, then the interstitial's close, then the map's level 2.
        var solution = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "replays", "Level_1.txt"))
            .Where(l => !l.Contains("quit", StringComparison.Ordinal));
        string script = string.Join("\n", solution) + """

            28.40 click StarImage
            35.40 click AdCloseButton
            36.40 click LevelButton2
            39.40 quit
            """;
        var r = run.RunGame("--headless", "--scene", "Level_1", "--data-dir", run.DataDir, "--input", run.Script(script),
            "--set", "isControlSelected=1", "--set", "isMobileKeyControlEnable=0", "--log", run.LogFile);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("quit", r.Exit);
        Assert.Equal("Level_2", r.ExitLine.GetProperty("scene").GetString());
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json")))!["ints"]!;
        Assert.Equal(1, ints["Unlockedlevel2"]!.GetValue<int>());
        var floats = JsonNode.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json")))!["floats"]!;
        Assert.Equal(1, floats["NumOfAdsShowen"]!.GetValue<double>());
    }
}
