using System.Globalization;
using System.Numerics;
using System.Text;
using PortalHop.Game.Scenes;

namespace PortalHop.Tests.Online;

/// <summary>
/// Two real headless games and a room server process: both enter the ice-hockey rink, each strikes
/// the puck with its own paddle in turn, and once the puck has slid to rest both clients see it in
/// the same place. Online runs keep to real time, so this takes some thirty seconds.
/// </summary>
public sealed class OnlineHockeyTests : IDisposable
{
    const string RestLine = "I The puck came to rest at ";
    /// <summary>Screen pixels (of the 1920×1080 reference) per world unit, with the rink's camera at the origin.</summary>
    const float PixelsPerUnit = 1080 / 24f;
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-hockey-" + Guid.NewGuid().ToString("N"));

    public OnlineHockeyTests() => Directory.CreateDirectory(dir);

    static string At(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);

    static string Pixel(Vector2 world) => string.Create(CultureInfo.InvariantCulture,
        $"{960 + world.X * PixelsPerUnit:0} {540 - world.Y * PixelsPerUnit:0}");

    /// <summary>
    /// Logs in, then at each stroke's time presses on the paddle where it stands, drags it through the
    /// stroke's points a frame at a time (at <paramref name="speed"/> units a second) and lets go; quits at <paramref name="quitAt"/>.
    /// </summary>
    string Script(string name, double quitAt, float speed, params (double At, Vector2[] Path)[] strokes)
    {
        var text = new StringBuilder();
        text.AppendLine("0.10 click NameInput");
        text.AppendLine("0.20 type " + name);
        text.AppendLine("0.30 click LoginButton");
        foreach (var (start, path) in strokes)
        {
            double t = start;
            text.AppendLine($"{At(t)} mouse down {Pixel(path[0])}");
            for (int i = 1; i < path.Length; i++)
            {
                float length = Vector2.Distance(path[i - 1], path[i]);
                int frames = Math.Max(1, (int)MathF.Ceiling(length / speed * 60));
                for (int f = 1; f <= frames; f++)
                {
                    t += 1 / 60.0;
                    text.AppendLine($"{At(t)} mouse move {Pixel(Vector2.Lerp(path[i - 1], path[i], f / (float)frames))}");
                }
            }
            text.AppendLine($"{At(t + 1 / 60.0)} mouse up {Pixel(path[^1])}");
        }
        text.AppendLine($"{At(quitAt)} quit");
        var file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, text.ToString());
        return file;
    }

    GameProcess Player(string name, string script, int port) =>
        GameProcess.Game(Path.Combine(dir, name), script, Path.Combine(dir, name + ".log"),
            ["--server", "127.0.0.1:" + port, "--set", "onlineScenes=" + IceHockeyScene.Name]);

    static Vector2 RestingAt(string line)
    {
        var parts = line[RestLine.Length..].Split(", ");
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Both_players_strike_the_puck_and_both_see_it_come_to_rest_in_the_same_place()
    {
        int port = GameProcess.FreePort();
        using var server = GameProcess.Server(port);
        // Ann (in first, so the master client) goes round the puck on the centre spot and sends it
        // towards her own end, then stands aside; once it has settled there, Bob comes along the
        // bottom of the rink, sends it up from below and stands aside.
        var ann = Script("ann", 31, 14, (12, [IceHockeyScene.MasterSpawn, new(-4, -4), new(3.5f, -4), new(3.5f, 0), new(1.2f, 0), new(2, -6)]));
        var bob = Script("bob", 31, 14, (19, [IceHockeyScene.OtherSpawn, new(12, -6.5f), new(-14.5f, -6.5f), new(-14.5f, 1), new(-6, -6.5f)]));
        using var annGame = Player("ann", ann, port);
        // Ann is in the room before Bob starts, so she is its master client.
        Assert.True(annGame.WaitForLines(DateTime.UtcNow + TimeSpan.FromSeconds(30), "I adbL: OnJoinedRoom"), $"server:\n{server.Output}\n{annGame.Describe("ann")}");
        using var bobGame = Player("bob", bob, port);
        string Why() => $"server:\n{server.Output}\n{annGame.Describe("ann")}\n{bobGame.Describe("bob")}\n--- ann's puck:\n{Puck(annGame)}\n--- bob's puck:\n{Puck(bobGame)}";

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(45);
        Assert.True(annGame.WaitForLines(deadline, "I The local paddle took the ice at pos1"), Why());
        Assert.True(bobGame.WaitForLines(deadline, "I The local paddle took the ice at pos2"), Why());
        Assert.True(annGame.WaitForExit(TimeSpan.FromSeconds(40)) && bobGame.WaitForExit(TimeSpan.FromSeconds(10)), Why());

        // Each bounced the puck off its own paddle.
        foreach (var game in new[] { annGame, bobGame })
            Assert.True(game.LogLines().Any(l => l.StartsWith("I The puck bounced off 'IceHockyPlayer'", StringComparison.Ordinal)), Why());

        // At the end the puck lies still, in the same place on both clients.
        var annLast = annGame.LogLines().Last(l => l.StartsWith("I The puck ", StringComparison.Ordinal) && !l.Contains("bounced"));
        var bobLast = bobGame.LogLines().Last(l => l.StartsWith("I The puck ", StringComparison.Ordinal) && !l.Contains("bounced"));
        Assert.True(annLast.StartsWith(RestLine, StringComparison.Ordinal) && bobLast.StartsWith(RestLine, StringComparison.Ordinal), Why());
        Assert.True(Vector2.Distance(RestingAt(annLast), RestingAt(bobLast)) < 0.1f, Why());
    }

    static string Puck(GameProcess game) => string.Join("\n", game.LogLines().Where(l => l.Contains("puck") || l.Contains("paddle")));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
