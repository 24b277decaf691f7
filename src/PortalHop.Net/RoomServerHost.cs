namespace PortalHop.Net;

/// <summary>
/// Runs a <see cref="RoomServer"/> on a thread of its own: the server program's loop, and the server a
/// game hosts in its own process when it finds none on the network.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    readonly RoomServer server;
    readonly Thread thread;
    volatile bool stopping;

    RoomServerHost(RoomServer server)
    {
        this.server = server;
        thread = new Thread(Run) { IsBackground = true, Name = "Room server" };
        thread.Start();
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; private init; }

    /// <summary>Starts a server on <paramref name="port"/> (0: any free port); null when the port is taken.</summary>
    public static RoomServerHost? TryStart(int port, RoomServerOptions? options = null)
    {
        var server = new RoomServer(options);
        if (!server.Start(port)) return null;
        return new RoomServerHost(server) { Port = server.Port };
    }

    void Run()
    {
        while (!stopping)
        {
            server.Poll();
            Thread.Sleep(1);
        }
        server.Stop();
    }

    /// <summary>Stops the server; its clients are told it is shutting down.</summary>
    public void Dispose()
    {
        stopping = true;
        if (Thread.CurrentThread != thread) thread.Join();
    }
}
