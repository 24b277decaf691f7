using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using PortalHop.Net;
using PortalHop.Server;

// The PortalHop room server: `dotnet run --project src/PortalHop.Server -- --port 7777`.
// It runs until it is stopped (Ctrl+C or a termination signal) and then tells its clients it is going.

var options = ServerCommandLine.Parse(args);
if (options.Help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
if (options.Version)
{
    var stamp = typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>();
    Console.WriteLine($"PortalHop.Server {stamp?.InformationalVersion ?? "unknown"}");
    return 0;
}
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

var stopped = new ManualResetEventSlim();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stopped.Set();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

void Line(string line) => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}");
LiteNetLib.NetDebug.Logger = new TransportLog(Line);
var serverOptions = new RoomServerOptions
{
    MaxPlayersPerRoom = options.MaxPlayers,
    MaxConnectionsPerAddress = options.MaxPerAddress,
    Log = Line,
    // The core is the server's own: it keeps looking for the next message for a whole stream tick
    // rather than resting, so nothing waits out a rest before it is relayed.
    WatchfulMs = 50,
};
using (var host = RoomServerHost.TryStart(options.Port, serverOptions))
{
    if (host == null)
    {
        Console.Error.WriteLine($"Port {options.Port} is in use: another server may already be running there.");
        return 1;
    }
    Console.WriteLine($"PortalHop room server listening on UDP port {host.Port} (protocol version {Protocol.Version}).");
    if (options.StatusEvery is int every)
    {
        var last = host.Status();
        long lastAt = Stopwatch.GetTimestamp();
        while (!stopped.Wait(TimeSpan.FromSeconds(every)))
        {
            var status = host.Status();
            long at = Stopwatch.GetTimestamp();
            double span = Stopwatch.GetElapsedTime(lastAt, at).TotalSeconds;
            double busy = (status.Busy - last.Busy).TotalSeconds / span;
            Line(StatusLine.Format(status, busy, span));
            (last, lastAt) = (status, at);
        }
    }
    else
    {
        stopped.Wait();
    }
    Console.WriteLine($"Stopping. Refused {host.Refused} messages, dropped {host.Throttled} over budget, cut off {host.CutOff} clients, "
        + $"turned away {host.TurnedAway} connection attempts; "
        + $"of the refused, {host.CallsRefused} calls and level loads against the rules and {host.StaleTicks} stale stream ticks; "
        + $"{host.MasterHandOvers} masters passed over.");
}
return 0;
