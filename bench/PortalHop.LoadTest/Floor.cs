using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PortalHop.LoadTest;

/// <summary>What a datagram costs through plain socket calls on the server's core, in CPU microseconds.</summary>
public readonly record struct FloorCost(double SendMicros, double ReceiveMicros)
{
    /// <summary>The floor of one racer's traffic: its datagrams in and out a second, at this cost each.</summary>
    public double PerRacer(double datagramsIn, double datagramsOut) => datagramsIn * ReceiveMicros + datagramsOut * SendMicros;
}

/// <summary>
/// The floor under the relay: the racers' datagrams, at their measured sizes, sent and received
/// through plain socket calls by a child process pinned to the server's core, timed by that process's
/// CPU time. Sending goes to a socket this process drains; receiving takes what threads of this
/// process send it as fast as they can, so its queue never runs dry.
/// </summary>
static class Floor
{
    const string Ready = "Floor listening";
    const double PhaseSeconds = 1.5;

    /// <summary>The child's side: <c>--floor SINKPORT OUTSIZE</c>.</summary>
    public static int RunChild(int sinkPort, int outSize)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Console.WriteLine($"{Ready} on UDP port {((IPEndPoint)socket.LocalEndPoint!).Port}.");
        var sink = new IPEndPoint(IPAddress.Loopback, sinkPort).Serialize();
        var datagram = new byte[outSize];
        var self = Process.GetCurrentProcess();

        long sent = 0;
        var cpu = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < PhaseSeconds)
        {
            for (int i = 0; i < 256; i++) socket.SendTo(datagram, SocketFlags.None, sink);
            sent += 256;
        }
        self.Refresh();
        double sendMicros = (self.TotalProcessorTime - cpu).TotalMicroseconds / sent;

        Console.WriteLine("Floor receiving.");
        var from = new IPEndPoint(IPAddress.Any, 0).Serialize();
        var into = new byte[2048];
        long received = 0;
        self.Refresh();
        cpu = self.TotalProcessorTime;
        clock.Restart();
        while (clock.Elapsed.TotalSeconds < PhaseSeconds)
        {
            for (int i = 0; i < 256; i++) socket.ReceiveFrom(into, SocketFlags.None, from);
            received += 256;
        }
        self.Refresh();
        double receiveMicros = (self.TotalProcessorTime - cpu).TotalMicroseconds / received;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Floor: send {sendMicros:0.000} us, receive {receiveMicros:0.000} us."));
        Console.In.ReadToEnd();
        return 0;
    }

    /// <summary>Runs the child on <paramref name="cores"/> and feeds it datagrams of <paramref name="inSize"/> bytes.</summary>
    public static FloorCost Measure((int First, int Count)? cores, int inSize, int outSize)
    {
        using var sink = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
        sink.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var done = new CancellationTokenSource();
        var drain = new Thread(() =>
        {
            var buffer = new byte[2048];
            sink.ReceiveTimeout = 100;
            while (!done.IsCancellationRequested)
            {
                try
                {
                    sink.Receive(buffer);
                }
                catch (SocketException)
                {
                }
            }
        })
        { IsBackground = true, Name = "floor sink" };
        drain.Start();
        using var child = ChildProcess.Start(typeof(Floor).Assembly.GetName().Name + ".dll",
            ["--floor", ((IPEndPoint)sink.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture), outSize.ToString(CultureInfo.InvariantCulture)],
            cores, Ready);
        int port = int.Parse(child.LinesWith(Ready)[0].Split("port ")[1].TrimEnd('.'), CultureInfo.InvariantCulture);
        var feeders = new List<Thread>();
        for (int t = 0; t < 4; t++)
        {
            var feeder = new Thread(() =>
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                var to = new IPEndPoint(IPAddress.Loopback, port).Serialize();
                var datagram = new byte[inSize];
                while (!done.IsCancellationRequested) socket.SendTo(datagram, SocketFlags.None, to);
            })
            { IsBackground = true, Name = "floor feeder" };
            feeders.Add(feeder);
        }
        // The feeders start as the child begins to receive; until then they would only fill its queue.
        var deadline = Stopwatch.StartNew();
        while (child.LinesWith("Floor receiving").Count == 0 && deadline.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        foreach (var f in feeders) f.Start();
        while (child.LinesWith("Floor: ").Count == 0 && deadline.Elapsed.TotalSeconds < 20) Thread.Sleep(10);
        done.Cancel();
        foreach (var f in feeders) f.Join();
        drain.Join();
        var line = child.LinesWith("Floor: ").FirstOrDefault() ?? throw new InvalidOperationException("The floor measurement did not finish.");
        var parts = line.Split(' ');
        return new FloorCost(double.Parse(parts[2], CultureInfo.InvariantCulture), double.Parse(parts[5], CultureInfo.InvariantCulture));
    }
}
