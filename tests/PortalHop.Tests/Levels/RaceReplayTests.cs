/*
 * Plays each race's solution script through its own LevelReplay, one theory case per name in
 * RaceScene.Names, and passes when exactly one active ScoreLine, ranked "1.", exists after at most
 * 40 seconds of play.
 */
using PortalHop.Game.Scenes;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

public class RaceReplayTests
{
    public static TheoryData<string> Races() => [.. RaceScene.Names];

    [Theory]
    [MemberData(nameof(Races))]
    public void A_single_racer_reaches_the_end_portal_with_the_solution_script(string race)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "content", "replays", race + ".txt");
        using var replay = new LevelReplay(race, script, ("isControlSelected", 1), ("isMobileKeyControlEnable", 0));
        replay.Play(maxSeconds: 40);
        // Alone, the scoreboard is this client's, so the finish is announced here; offline the racer has no name.
        var lines = replay.Engine.Scene!.AllEntities().Where(e => e.Name == "ScoreLine" && e.ActiveInHierarchy).ToList();
        // An empty list means no finish was announced, so the message carries the racer's path to
        // show how far it got.
        Assert.True(lines.Count == 1, $"{race} was not finished. The racer's path:\n{replay.Describe()}");
        Assert.Equal("1.", lines[0].GetInChildren<UiText>()!.Text);
        Assert.Equal(race, replay.Engine.Scenes.ActiveSceneName);
    }
}
