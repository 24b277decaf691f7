using System.Net;
using System.Net.Sockets;

namespace PortalHop.Tests.Online;

/// <summary>
/// Offline, the game opens no socket: in the lobby, through its Play button and after, it
/// neither looks for a server nor hosts one. A socket of the test's own holds the port the game
/// would look on, host on and connect to, and hears whatever the game sends there.
/// </summary>
public sealed class OfflineTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-offline-" + Guid.NewGuid().ToString("N"));

    public OfflineTests() => Directory.CreateDirectory(dir);

    [Theory]
    [InlineData("--offline")]
    [InlineData("--offline", "--server", "127.0.0.1:{port}")]
    public void Offline_the_lobby_sends_nothing_and_hosts_no_server(params string[] extra)
    {
        using var watch = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        watch.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)watch.LocalEndPoint!).Port;
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, """
            0.20 click NameInput
            0.30 type ann
            0.40 click LoginButton
            4.00 quit
            """);
        var log = Path.Combine(dir, "game.log");

        using var game = GameProcess.Game(Path.Combine(dir, "data"), script, log,
            [.. extra.Select(a => a.Replace("{port}", port.ToString()))],
            new Dictionary<string, string> { ["PORTALHOP_PORT"] = port.ToString() });

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Describe("game"));
        Assert.Contains("\"exit\":\"quit\"", game.Output);
        var lines = game.LogLines();
        Assert.True(watch.Available == 0, $"the game sent {watch.Available} bytes to port {port}");
        Assert.DoesNotContain(lines, l => l.Contains("hosting one", StringComparison.Ordinal) || l.Contains("Room server", StringComparison.Ordinal));
        Assert.Contains("I The platform reports no network connection: the game connects once it reports one.", lines);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
