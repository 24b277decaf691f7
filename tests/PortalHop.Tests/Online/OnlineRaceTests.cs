using System.Globalization;
using System.Text;
using System.Text.Json;
using PortalHop.Game.Scenes;

namespace PortalHop.Tests.Online;

/// <summary>
/// Two real headless games, driven by input scripts over loopback, meet in a room, count down
/// together, race each other in the same race and see the same scoreboard; with a room server
/// process, or with the first game hosting one for the second to find. Online runs keep to real
/// time, so these take some twenty seconds each.
/// </summary>
public sealed class OnlineRaceTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(45);
    const string HostingLine = "I No server found nearby: hosting one on port";
    const string JoinedLine = "I adbL: OnJoinedRoom";
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-online-" + Guid.NewGuid().ToString("N"));

    public OnlineRaceTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Types the name and logs in, then holds Right and keeps hopping from <paramref name="runFrom"/>
    /// (run seconds); the race starts when the countdown ends, so the first to run is the first home.
    /// </summary>
    string Script(string name, double runFrom)
    {
        var text = new StringBuilder();
        text.AppendLine("0.10 click NameInput");
        text.AppendLine("0.20 type " + name);
        text.AppendLine("0.30 click LoginButton");
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{runFrom:0.00} key down Right"));
        for (double t = runFrom + 0.25; t < runFrom + 40; t += 0.5)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.00} key tap Space"));
        var path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    /// <summary>A racer whose lobby picks among the races only (the rink is an online scene too).</summary>
    GameProcess Player(string name, double runFrom, IEnumerable<string> extra, IReadOnlyDictionary<string, string>? environment = null) =>
        GameProcess.Game(Path.Combine(dir, name), Script(name, runFrom), Path.Combine(dir, name + ".log"),
            ["--set", "onlineScenes=" + string.Join(",", RaceScene.Names), .. extra], environment);

    /// <summary>ann (first in, so the master client) runs at once; bob sets off well after the start.</summary>
    static void RaceTogether(GameProcess ann, GameProcess bob, string context)
    {
        var deadline = DateTime.UtcNow + Bound;
        string Why() => $"{context}\n{ann.Describe("ann")}\n{bob.Describe("bob")}";

        // Both meet in the room, and both follow the master's countdown into the same race.
        foreach (var (p, nick) in new[] { (ann, "ann"), (bob, "bob") })
            Assert.True(p.WaitForLines(deadline, "I adbL: PlayerList Length: 2", "I adbL: Local Player Nickname: " + nick, "I adbL: CountDown 3"), Why());
        string[] loads = ["I adbL: LoadLevel(M_Race_1)", "I adbL: LoadLevel(M_Race_2)"];
        Assert.True(ann.WaitFor(deadline, have => have.Any(loads.Contains)), Why());
        string race = ann.LogLines().Contains(loads[0]) ? "M_Race_1" : "M_Race_2";
        Assert.True(ann.WaitForLines(deadline, "I The local racer set off in " + race), Why());
        Assert.True(bob.WaitForLines(deadline, "I The local racer set off in " + race), Why());

        // The master's own finish is announced to the room: "1.ann" on both scoreboards, and each
        // saw the other's character run.
        Assert.True(ann.WaitForLines(deadline, "I Scoreboard: 1.ann", "I Racer 'bob' is on the move"), Why());
        Assert.True(bob.WaitForLines(deadline, "I Scoreboard: 1.ann", "I Racer 'ann' is on the move"), Why());
        Assert.DoesNotContain(bob.LogLines(), l => l.StartsWith("I Scoreboard: 2.", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_games_race_on_a_room_server_and_both_return_to_the_map_when_it_is_killed()
    {
        int port = GameProcess.FreePort();
        using var server = GameProcess.Server(port);
        string[] at = ["--server", "127.0.0.1:" + port];
        using var ann = Player("ann", 1, at);
        // Ann is in the room before Bob starts, so she is its master client.
        Assert.True(ann.WaitForLines(DateTime.UtcNow + Bound, JoinedLine), $"server on port {port}:\n{server.Output}\n{ann.Describe("ann")}");
        using var bob = Player("bob", 9, at);

        RaceTogether(ann, bob, $"server on port {port}:\n{server.Output}");

        server.Kill();
        foreach (var (p, who) in new[] { (ann, "ann"), (bob, "bob") })
        {
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"{who} did not end:\n{p.Describe(who)}");
            Assert.Contains("W Back on the map: The connection to the server was lost.", p.LogLines());
            var exit = JsonDocument.Parse(p.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]).RootElement;
            Assert.Equal("Menu", exit.GetProperty("scene").GetString());
        }
    }

    [Fact]
    public void With_no_server_named_the_first_game_hosts_one_and_the_second_finds_it()
    {
        var env = new Dictionary<string, string> { ["PORTALHOP_PORT"] = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture) };
        using var ann = Player("ann", 1, [], env);
        // Bob starts once Ann hosts, so he finds her server rather than hosting one of his own.
        Assert.True(ann.WaitForLineStarting(DateTime.UtcNow + Bound, HostingLine), ann.Describe("ann"));
        using var bob = Player("bob", 9, [], env);

        RaceTogether(ann, bob, $"port {env["PORTALHOP_PORT"]}");
        Assert.DoesNotContain(bob.LogLines(), l => l.StartsWith(HostingLine, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
