/*
 * Plays each shipped level's solution script, found by the level's name, through LevelReplay. A
 * level counts as finished when the next level's unlock flag is set and the map is active, and the
 * run must cost no life.
 */
using PortalHop.Game.Scenes;

namespace PortalHop.Tests.Levels;

public class LevelReplayTests
{
    public static TheoryData<string> Levels() => [.. LevelScene.Shipped()];

    static string ReplayOf(string level) => Path.Combine(AppContext.BaseDirectory, "content", "replays", level + ".txt");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shipped_level_is_finished_by_its_solution_script(string level)
    {
        using var replay = new LevelReplay(level, ReplayOf(level), ("isControlSelected", 1), ("isMobileKeyControlEnable", 0));
        replay.Play(maxSeconds: 120);
        // "Level_3" gives 3, so the flag looked up is "Unlockedlevel4".
        int n = int.Parse(level["Level_".Length..]);
        Assert.True(replay.Engine.Settings.GetInt("Unlockedlevel" + (n + 1)) == 1 && replay.Engine.Scenes.ActiveSceneName == "Menu",
            $"{level} was not finished. The character's path:\n{replay.Describe()}");
        Assert.True(replay.LivesLost == 0, $"The character died {replay.LivesLost} time(s) on {level}. Its path:\n{replay.Describe()}");
    }

    [Fact]
    public void Levels_one_to_three_ship()
    {
        // Taking three lets more levels follow but fixes the order of these.
        Assert.Equal(["Level_1", "Level_2", "Level_3"], LevelScene.Shipped().Take(3));
    }
}
