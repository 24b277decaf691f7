using System.Globalization;
using System.Net;
using System.Text.Json;
using LiteNetLib;
using PortalHop.Net;

namespace PortalHop.Tests.Online;

/// <summary>
/// A headless game that hosts the room server keeps its standard output to the one exit line, whatever
/// a peer sends it: the transport's complaints go to the engine log, a few a second at most.
/// </summary>
public sealed class HostingOutputTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-hosting-" + Guid.NewGuid().ToString("N"));

    public HostingOutputTests() => Directory.CreateDirectory(dir);

    [Fact]
    public void A_peer_sending_fragments_the_server_refuses_leaves_only_the_exit_line_on_standard_output()
    {
        string port = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture);
        var script = Path.Combine(dir, "host.txt");
        File.WriteAllText(script, "9.00 quit\n");
        using var host = GameProcess.Game(Path.Combine(dir, "host"), script, Path.Combine(dir, "host.log"), ["--set", "playerName=ann"],
            new Dictionary<string, string> { ["PORTALHOP_PORT"] = port });
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        Assert.True(host.WaitForLines(deadline, "I adbL: OnJoinedRoom"), host.Describe("host"));
        Assert.Contains(host.LogLines(), l => l.StartsWith("I No server found nearby: hosting one on port " + port, StringComparison.Ordinal));

        // A message of a quarter megabyte: far more fragments than the server puts back together, so
        // the transport refuses every one of them, a couple of hundred complaints.
        using (var peer = new FragmentSender(int.Parse(port, CultureInfo.InvariantCulture)))
        {
            Assert.True(peer.WaitConnected(deadline), host.Describe("host"));
            peer.SendHuge();
            Assert.True(host.WaitForLineStarting(deadline, "W Transport "), host.Describe("host"));
        }

        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(30)), host.Describe("host"));
        var lines = host.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "standard output:\n" + host.StandardOutput);
        Assert.Equal("quit", JsonDocument.Parse(lines[0]).RootElement.GetProperty("exit").GetString());
        // Passed on at most once a second, with a count of what was held back.
        var transport = host.LogLines().Where(l => l.StartsWith("W Transport ", StringComparison.Ordinal)).ToList();
        Assert.InRange(transport.Count, 1, 10);
    }

    /// <summary>A peer that speaks the game's handshake and then sends one message too large to take.</summary>
    sealed class FragmentSender : IDisposable
    {
        readonly NetManager net;
        readonly NetPeer peer;

        public FragmentSender(int port)
        {
            net = new NetManager(new EventBasedNetListener()) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true };
            net.Start();
            var hello = new byte[64];
            var w = new PacketWriter(hello);
            w.UInt32(Protocol.Magic);
            w.VarUInt(Protocol.Version);
            w.String("fragments");
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.AsSpan(0, w.Length))!;
        }

        public bool WaitConnected(DateTime deadline)
        {
            while (peer.ConnectionState != ConnectionState.Connected)
            {
                if (DateTime.UtcNow > deadline) return false;
                net.PollEvents();
                Thread.Sleep(10);
            }
            return true;
        }

        public void SendHuge()
        {
            var huge = new byte[256 * 1024];
            huge[0] = (byte)MessageKind.Call;
            peer.Send(huge, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        }

        public void Dispose() => net.Stop();
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
