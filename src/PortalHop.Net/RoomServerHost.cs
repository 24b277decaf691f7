namespace PortalHop.Net;

/// <summary>
/// A running <see cref="RoomServer"/> that handles each message as it arrives: the server program, and
/// the server a game hosts in its own process when it finds none on the network.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    readonly RoomServer server;

    RoomServerHost(RoomServer server) => this.server = server;

    /// <summary>The port it listens on.</summary>
    public int Port => server.Port;

    /// <summary>Messages refused: malformed, out of bounds, or beyond the sender's rights.</summary>
    public long Refused => server.Refused;
    /// <summary>Messages dropped because their sender was over its budget.</summary>
    public long Throttled => server.Throttled;
    /// <summary>Clients the server disconnected.</summary>
    public long CutOff => server.CutOff;
    /// <summary>Calls and level loads refused by the room's rules (part of <see cref="Refused"/>).</summary>
    public long CallsRefused => server.CallsRefused;
    /// <summary>Stream packets dropped as older than their sender's last (part of <see cref="Refused"/>).</summary>
    public long StaleTicks => server.StaleTicks;
    /// <summary>Masters passed over for keeping a waiting room waiting.</summary>
    public long MasterHandOvers => server.MasterHandOvers;
    /// <summary>Connection attempts refused for their address (all its places taken, or refused for a while).</summary>
    public long TurnedAway => server.TurnedAway;
    /// <summary>Tickets to a room refused (part of <see cref="Refused"/>).</summary>
    public long TicketsRefused => server.TicketsRefused;
    /// <summary>Players sent to their room on another server.</summary>
    public long Redirected => server.Redirected;

    /// <summary>Players, rooms and time spent working so far (see <see cref="RoomServer.Status"/>).</summary>
    public ServerStatus Status() => server.Status();

    /// <summary>Starts a server on <paramref name="port"/> (0: any free port); null when the port is taken.</summary>
    public static RoomServerHost? TryStart(int port, RoomServerOptions? options = null)
    {
        var server = new RoomServer((options ?? new RoomServerOptions()) with { HandleOnArrival = true });
        if (!server.Start(port)) return null;
        return new RoomServerHost(server);
    }

    /// <summary>Stops the server; its clients are told it is shutting down.</summary>
    public void Dispose() => server.Stop();
}
