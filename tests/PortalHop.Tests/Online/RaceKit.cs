using System.Globalization;
using System.Text;
using PortalHop.Game.Scenes;

namespace PortalHop.Tests.Online;

/// <summary>
/// Real headless games for the online tests, driven by input scripts over loopback, each with a data
/// folder and a log of its own in a folder removed at the end, and the check that two of them meet in
/// a room, count down together, race each other in the same race and see the same scoreboard.
/// </summary>
sealed class RaceKit : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(45);
    public const string JoinedLine = "I adbL: OnJoinedRoom";
    public const string LostLine = "W Back on the map: The connection to the server was lost.";
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-online-" + Guid.NewGuid().ToString("N"));

    public RaceKit() => Directory.CreateDirectory(dir);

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
    public GameProcess Player(string name, double runFrom, IEnumerable<string> extra, IReadOnlyDictionary<string, string>? environment = null) =>
        GameProcess.Game(Path.Combine(dir, name), Script(name, runFrom), Path.Combine(dir, name + ".log"),
            ["--set", "onlineScenes=" + string.Join(",", RaceScene.Names), .. extra], environment);

    /// <summary>The first (in first, so the master client) runs at once; the second sets off well after the start.</summary>
    public static void RaceTogether(GameProcess ann, GameProcess bob, string context, string annName = "ann", string bobName = "bob")
    {
        var deadline = DateTime.UtcNow + Bound;
        string Why() => $"{context}\n{ann.Describe(annName)}\n{bob.Describe(bobName)}";

        // Both meet in the room, and both follow the master's countdown into the same race.
        foreach (var (p, nick) in new[] { (ann, annName), (bob, bobName) })
            Assert.True(p.WaitForLines(deadline, "I adbL: PlayerList Length: 2", "I adbL: Local Player Nickname: " + nick, "I adbL: CountDown 3"), Why());
        string[] loads = ["I adbL: LoadLevel(M_Race_1)", "I adbL: LoadLevel(M_Race_2)"];
        Assert.True(ann.WaitFor(deadline, have => have.Any(loads.Contains)), Why());
        string race = ann.LogLines().Contains(loads[0]) ? "M_Race_1" : "M_Race_2";
        Assert.True(ann.WaitForLines(deadline, "I The local racer set off in " + race), Why());
        Assert.True(bob.WaitForLines(deadline, "I The local racer set off in " + race), Why());

        // The master's own finish is announced to the room: "1.ann" on both scoreboards, and each
        // saw the other's character run.
        Assert.True(ann.WaitForLines(deadline, $"I Scoreboard: 1.{annName}", $"I Racer '{bobName}' is on the move"), Why());
        Assert.True(bob.WaitForLines(deadline, $"I Scoreboard: 1.{annName}", $"I Racer '{annName}' is on the move"), Why());
        Assert.DoesNotContain(bob.LogLines(), l => l.StartsWith("I Scoreboard: 2.", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
