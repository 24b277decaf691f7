using PortalHop.Net;

namespace PortalHop.Platform.Network;

/// <summary>Why the connection to the room server ended, or could not be made.</summary>
public enum DisconnectReason
{
    None,
    /// <summary>No server answered at the address.</summary>
    ServerUnreachable,
    /// <summary>The server stopped answering (it stopped, or the network dropped).</summary>
    ConnectionLost,
    /// <summary>The server closed the connection and said why (shutting down, flooding).</summary>
    ServerClosed,
    /// <summary>The server refused the connection (another protocol version, full).</summary>
    Refused,
    /// <summary>This client disconnected.</summary>
    Local,
}

static class DisconnectReasons
{
    internal static DisconnectReason Of(DisconnectCause cause) => cause switch
    {
        DisconnectCause.None => DisconnectReason.None,
        DisconnectCause.ServerUnreachable => DisconnectReason.ServerUnreachable,
        DisconnectCause.ConnectionLost => DisconnectReason.ConnectionLost,
        DisconnectCause.ServerClosed => DisconnectReason.ServerClosed,
        DisconnectCause.Refused => DisconnectReason.Refused,
        DisconnectCause.Local => DisconnectReason.Local,
        _ => throw new ArgumentOutOfRangeException(nameof(cause), cause, "A disconnect cause the engine does not know."),
    };
}
