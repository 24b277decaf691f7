using System.Diagnostics;
using System.Globalization;
using System.Net;
using PortalHop.LoadTest;

namespace PortalHop.Tests.Online;

/// <summary>
/// A real headless game that found no server and hosts one, under the load generator's transport
/// attacks: clients that never acknowledge, one address flooding it with connections, handshakes left
/// half open. Its server cuts them off as the server program does, and the game itself, in its room,
/// keeps its memory and its standard output.
/// </summary>
public sealed class HostedServerAttackTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-hosted-" + Guid.NewGuid().ToString("N"));

    public HostedServerAttackTests() => Directory.CreateDirectory(dir);

    [Fact]
    public void A_game_hosting_the_server_cuts_off_the_transport_attacks_and_stays_in_its_room()
    {
        int port = GameProcess.FreePort();
        var script = Path.Combine(dir, "ann.txt");
        // The run ends itself at 25 s of run time, which online is real time: a game that kept its
        // frames at real time under the attack ends about 25 s after it started.
        File.WriteAllText(script, $"0.10 click NameInput\n0.20 type ann\n0.30 click LoginButton\n{RunSeconds}.00 quit\n");
        var sinceStart = Stopwatch.StartNew();
        using var ann = GameProcess.Game(Path.Combine(dir, "ann"), script, Path.Combine(dir, "ann.log"), [],
            new Dictionary<string, string> { ["PORTALHOP_PORT"] = port.ToString(CultureInfo.InvariantCulture) });
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        Assert.True(ann.WaitFor(deadline, l => l.Any(x => x.StartsWith("I No server found nearby: hosting one on port", StringComparison.Ordinal))
            && l.Contains("I adbL: OnJoinedRoom")), ann.Describe("ann"));
        long memoryAtStart = ann.Memory;

        using var attack = new TransportAttacks(new IPEndPoint(IPAddress.Loopback, port), neverAckers: 6, floodConnections: 24, halfOpen: 8);
        bool Cut(string[] log) =>
            log.Any(l => l.StartsWith("I Room server: Disconnecting NeverAck: ", StringComparison.Ordinal))
            && log.Any(l => l.StartsWith("I Room server: Disconnecting HalfOpen: The connection was not completed in time.", StringComparison.Ordinal));
        var clock = Stopwatch.StartNew();
        while (!Cut(ann.LogLines()) && clock.Elapsed.TotalSeconds < 20)
        {
            for (int i = 0; i < 100; i++)
            {
                attack.Update(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
                Thread.Sleep(1);
            }
        }
        Assert.True(Cut(ann.LogLines()), $"{attack.Counts}\n{ann.Describe("ann")}");
        Assert.True(attack.Counts.AddressFloodAccepted <= 16 && attack.Counts.AddressFloodRefused > 0, $"{attack.Counts}");

        // The game is still in its room, has written nothing to its standard output (its log has the
        // server's lines), and has not grown with the attack.
        Assert.DoesNotContain(ann.LogLines(), l => l.StartsWith("W Back on the map", StringComparison.Ordinal));
        Assert.Equal("", ann.Output);
        Assert.True(ann.Memory < memoryAtStart + 64 * 1024 * 1024, $"{memoryAtStart / 1048576} MB at the start, {ann.Memory / 1048576} MB now");

        Assert.True(ann.WaitForExit(TimeSpan.FromSeconds(RunSeconds + 30)), ann.Describe("ann"));
        Assert.StartsWith($"{{\"scene\":\"Lobby\",\"frames\":{RunSeconds * 60},", ann.Output.Trim());
        Assert.EndsWith(",\"exit\":\"quit\"}", ann.Output.Trim());
        Assert.True(sinceStart.Elapsed.TotalSeconds < RunSeconds + 8, $"{RunSeconds * 60} frames took {sinceStart.Elapsed.TotalSeconds:0.0} s from the start");
    }

    const int RunSeconds = 25;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
