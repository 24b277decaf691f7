using System.Globalization;
using System.Runtime.InteropServices;
using PortalHop.Net;

// The PortalHop room server: `dotnet run --project src/PortalHop.Server -- --port 7777`.
// It runs until it is stopped (Ctrl+C or a termination signal) and then tells its clients it is going.

const string Usage = """
    Usage: PortalHop.Server [--port N] [--max-players N]
      --port N         UDP port to listen on (default 7777); LAN discovery answers on it too
      --max-players N  players a room holds when its creator asks for no size (1-16, default 16)
      --help           show this text
    """;

int port = Protocol.DefaultPort;
int maxPlayers = Limits.MaxPlayersPerRoom;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        case "--port" when i + 1 < args.Length && TryInt(args[i + 1], 0, 65535, out port):
        case "--max-players" when i + 1 < args.Length && TryInt(args[i + 1], 1, Limits.MaxPlayersPerRoom, out maxPlayers):
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown option or bad value: {args[i]}{(i + 1 < args.Length ? " " + args[i + 1] : "")}");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

var stopped = new ManualResetEventSlim();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stopped.Set();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

var options = new RoomServerOptions
{
    MaxPlayersPerRoom = maxPlayers,
    Log = line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}"),
};
using (var host = RoomServerHost.TryStart(port, options))
{
    if (host == null)
    {
        Console.Error.WriteLine($"Port {port} is in use: another server may already be running there.");
        return 1;
    }
    Console.WriteLine($"PortalHop room server listening on UDP port {host.Port} (protocol version {Protocol.Version}).");
    stopped.Wait();
    Console.WriteLine("Stopping.");
}
return 0;

static bool TryInt(string text, int min, int max, out int value) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
