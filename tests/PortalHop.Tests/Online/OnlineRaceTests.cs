using System.Globalization;
using System.Text.Json;

namespace PortalHop.Tests.Online;

/// <summary>
/// Two real headless games, driven by input scripts over loopback, meet in a room, count down
/// together, race each other in the same race and see the same scoreboard; with a room server
/// process, or with the first game hosting one for the second to find. Online runs keep to real
/// time, so these take some twenty seconds each.
/// </summary>
public sealed class OnlineRaceTests : IDisposable
{
    const string HostingLine = "I No server found nearby: hosting one on port";
    readonly RaceKit kit = new();

    [Fact]
    public void Two_games_race_on_a_room_server_and_both_return_to_the_map_when_it_is_killed()
    {
        int port = GameProcess.FreePort();
        using var server = GameProcess.Server(port);
        string[] at = ["--server", "127.0.0.1:" + port];
        using var ann = kit.Player("ann", 1, at);
        // Ann is in the room before Bob starts, so she is its master client.
        Assert.True(ann.WaitForLines(DateTime.UtcNow + RaceKit.Bound, RaceKit.JoinedLine), $"server on port {port}:\n{server.Output}\n{ann.Describe("ann")}");
        using var bob = kit.Player("bob", 9, at);

        RaceKit.RaceTogether(ann, bob, $"server on port {port}:\n{server.Output}");

        server.Kill();
        foreach (var (p, who) in new[] { (ann, "ann"), (bob, "bob") })
        {
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"{who} did not end:\n{p.Describe(who)}");
            Assert.Contains(RaceKit.LostLine, p.LogLines());
            var exit = JsonDocument.Parse(p.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]).RootElement;
            Assert.Equal("Menu", exit.GetProperty("scene").GetString());
        }
    }

    [Fact]
    public void With_no_server_named_the_first_game_hosts_one_and_the_second_finds_it()
    {
        var env = new Dictionary<string, string> { ["PORTALHOP_PORT"] = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture) };
        using var ann = kit.Player("ann", 1, [], env);
        // Bob starts once Ann hosts, so he finds her server rather than hosting one of his own.
        Assert.True(ann.WaitForLineStarting(DateTime.UtcNow + RaceKit.Bound, HostingLine), ann.Describe("ann"));
        using var bob = kit.Player("bob", 9, [], env);

        RaceKit.RaceTogether(ann, bob, $"port {env["PORTALHOP_PORT"]}");
        Assert.DoesNotContain(bob.LogLines(), l => l.StartsWith(HostingLine, StringComparison.Ordinal));
    }

    public void Dispose() => kit.Dispose();
}
