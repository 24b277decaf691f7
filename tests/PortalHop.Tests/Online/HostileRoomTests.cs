using System.Globalization;
using System.Numerics;
using System.Text;
using PortalHop.Game.Scenes;
using PortalHop.Net;

namespace PortalHop.Tests.Online;

/// <summary>
/// Two real headless games and a cheat speaking the protocol by hand in their room: the cheat takes the
/// master's place first and stays silent, throws level loads and scene changes about, forges
/// scoreboard lines, names and hits. The games still meet, race or play, and nothing forged reaches
/// either of them; on the room server program and on a game that hosts the server itself.
/// </summary>
public sealed class HostileRoomTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(50);
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileRoomTests() => Directory.CreateDirectory(dir);

    /// <summary>Logs in; from <paramref name="runFrom"/> (when given) holds Right and hops; quits at <paramref name="quitAt"/>.</summary>
    string Script(string name, double? runFrom, double quitAt)
    {
        var text = new StringBuilder();
        text.AppendLine("0.10 click NameInput");
        text.AppendLine("0.20 type " + name);
        text.AppendLine("0.30 click LoginButton");
        if (runFrom is double from)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{from:0.00} key down Right"));
            for (double t = from + 0.25; t < from + 40; t += 0.5)
                text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.00} key tap Space"));
        }
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{quitAt:0.00} quit"));
        var path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    GameProcess Player(string name, double? runFrom, double quitAt, string scenes, IEnumerable<string> extra, IReadOnlyDictionary<string, string>? environment = null) =>
        GameProcess.Game(Path.Combine(dir, name), Script(name, runFrom, quitAt), Path.Combine(dir, name + ".log"),
            ["--set", "onlineScenes=" + scenes, .. extra], environment);

    /// <summary>Keeps <paramref name="attack"/> going every 50 ms while waiting for <paramref name="done"/>.</summary>
    static bool While(DateTime deadline, Func<bool> done, Action attack)
    {
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            attack();
            Thread.Sleep(50);
        }
        return true;
    }

    [Fact]
    public void A_silent_cheat_that_joined_first_stalls_no_race_and_forges_nothing_that_reaches_the_racers()
    {
        int port = GameProcess.FreePort();
        using var server = GameProcess.Server(port);
        using var cheat = new HostilePlayer(port, "mallory");
        var deadline = DateTime.UtcNow + Bound;
        Assert.True(While(deadline, () => cheat.Welcomed, () => { }), "the cheat was not let in");
        cheat.JoinRoom();
        Assert.True(While(deadline, () => cheat.Actor != 0, () => { }), "the cheat found no room");

        // Ann and Bob join the cheat's room; it is master, and it says nothing a master should.
        string[] at = ["--server", "127.0.0.1:" + port];
        string races = string.Join(",", RaceScene.Names);
        using var ann = Player("ann", 1, 45, races, at);
        Assert.True(ann.WaitForLines(deadline, "I adbL: OnJoinedRoom"), ann.Describe("ann"));
        using var bob = Player("bob", 14, 45, races, at);
        string Why() => $"server:\n{server.Output}\n{ann.Describe("ann")}\n{bob.Describe("bob")}";

        // Any scene at all, as often as it likes: none of it is followed.
        bool Met() => ann.LogLines().Contains("I adbL: PlayerList Length: 3") && bob.LogLines().Contains("I adbL: PlayerList Length: 3");
        void Throw()
        {
            cheat.LoadLevel("Level_12");
            cheat.Call(LobbyScene.Name, 1, CallTarget.Others, "ChangeScene", "Level_12");
        }
        Assert.True(While(deadline, Met, Throw), Why());
        var met = DateTime.UtcNow;

        // The server passes the role to Ann, the next to answer, and her countdown starts well within 10 s.
        Assert.True(While(deadline, () => ann.LogLines().Contains("I adbL: CountDown 5") && bob.LogLines().Contains("I adbL: CountDown 5"), Throw), Why());
        Assert.InRange((DateTime.UtcNow - met).TotalSeconds, 0, 10);
        Assert.Contains("I adbL: New master client: ann", ann.LogLines());
        Assert.True(ann.WaitFor(deadline, have => have.Any(l => l.StartsWith("I The local racer set off in M_Race_", StringComparison.Ordinal))), Why());
        string race = ann.LogLines().First(l => l.StartsWith("I The local racer set off in ", StringComparison.Ordinal))["I The local racer set off in ".Length..];
        Assert.True(bob.WaitForLines(deadline, "I The local racer set off in " + race), Why());

        // In the race it forges the scoreboard, renames Ann's character and tries to move everyone on.
        bool Finished() => ann.LogLines().Contains("I Scoreboard: 1.ann") && bob.LogLines().Contains("I Scoreboard: 1.ann")
                           && bob.LogLines().Contains("I Racer 'ann' is on the move");
        Assert.True(While(deadline, Finished, () =>
        {
            cheat.Call(race, 1, CallTarget.Others, "UpdatePlayerNamesRPC", "HACKER");
            cheat.Call(race, 1, CallTarget.Others, "UpdatePlayerNamesRPC", "mallory");
            if (cheat.CloneOf(2) is int annClone and not 0) cheat.Call(race, annClone, CallTarget.OthersAndLateJoiners, "SetPlayerName", "HACKED");
            cheat.Call(race, 1, CallTarget.Others, "ChangeScene", "Level_12");
            cheat.LoadLevel(IceHockeyScene.Name);
        }), Why());

        foreach (var game in new[] { ann, bob })
        {
            var lines = game.LogLines();
            Assert.Equal(["I Scoreboard: 1.ann"], lines.Where(l => l.StartsWith("I Scoreboard: ", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.Contains("HACK", StringComparison.Ordinal) || l.Contains("Level_12", StringComparison.Ordinal)
                                              || l.Contains("LoadLevel(" + IceHockeyScene.Name, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void On_a_game_that_hosts_the_server_forged_hits_leave_the_puck_where_both_players_see_it()
    {
        var env = new Dictionary<string, string> { ["PORTALHOP_PORT"] = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture) };
        int port = int.Parse(env["PORTALHOP_PORT"], CultureInfo.InvariantCulture);
        using var ann = Player("ann", null, 24, IceHockeyScene.Name, [], env);
        var deadline = DateTime.UtcNow + Bound;
        Assert.True(ann.WaitFor(deadline, have => have.Any(l => l.StartsWith("I No server found nearby: hosting one on port", StringComparison.Ordinal))
                                                  && have.Contains("I adbL: OnJoinedRoom")), ann.Describe("ann"));
        using var cheat = new HostilePlayer(port, "mallory");
        Assert.True(While(deadline, () => cheat.Welcomed, () => { }), "the cheat was not let in");
        cheat.JoinRoom();
        Assert.True(While(deadline, () => cheat.Actor != 0, () => { }), "the cheat found no room");
        using var bob = Player("bob", null, 22, IceHockeyScene.Name, [], env);
        string Why() => $"{ann.Describe("ann")}\n{bob.Describe("bob")}\n--- ann's puck:\n{Puck(ann)}\n--- bob's puck:\n{Puck(bob)}";

        Assert.True(ann.WaitForLines(deadline, "I The local paddle took the ice at pos1"), Why());
        Assert.True(bob.WaitForLines(deadline, "I The local paddle took the ice at pos2"), Why());

        // Hits reported far off the rink, at a speed no stroke gives, and the puck streamed by one who
        // does not own it, until both games end.
        ushort tick = 0;
        Assert.True(While(deadline, () => ann.WaitForExit(TimeSpan.Zero) && bob.WaitForExit(TimeSpan.Zero), () =>
        {
            cheat.Call(IceHockeyScene.Name, 1, CallTarget.AllViaServer, "RemoteOnCollisionExit", 0, new Vector2(1e36f, 0), Vector2.Zero);
            cheat.Call(IceHockeyScene.Name, 2, CallTarget.AllViaServer, "RemoteOnCollisionExit", 0, new Vector2(500, 0), Vector2.Zero);
            cheat.Call(IceHockeyScene.Name, 3, CallTarget.AllViaServer, "RemoteOnCollisionExit", 0, Vector2.Zero, new Vector2(900, 0));
            cheat.Stream(IceHockeyScene.Name, ++tick, 9, new Vector2(300, 300), Vector2.Zero);
        }), Why());

        // What got past the server's bounds the games refused themselves; the puck stays on the rink,
        // at rest in the same place for both.
        foreach (var game in new[] { ann, bob })
            Assert.Contains(game.LogLines(), l => l.StartsWith("W A hit report put the puck at <500, 0>", StringComparison.Ordinal));
        var rests = new[] { ann, bob }.Select(g => g.LogLines().Last(l => l.StartsWith("I The puck came to rest at ", StringComparison.Ordinal))).ToArray();
        var (annRest, bobRest) = (RestingAt(rests[0]), RestingAt(rests[1]));
        Assert.True(Vector2.Distance(annRest, bobRest) < 0.1f, Why());
        Assert.True(MathF.Abs(annRest.X) < IceHockeyScene.RinkHalf.X && MathF.Abs(annRest.Y) < IceHockeyScene.RinkHalf.Y, Why());
    }

    static Vector2 RestingAt(string line)
    {
        var parts = line["I The puck came to rest at ".Length..].Split(", ");
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    static string Puck(GameProcess game) => string.Join("\n", game.LogLines().Where(l => l.Contains("puck") || l.Contains("paddle")));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
