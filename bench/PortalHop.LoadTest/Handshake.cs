using System.Net;
using LiteNetLib;
using PortalHop.Net;

namespace PortalHop.LoadTest;

/// <summary>The simulated clients' side of connecting: the request, and following a server that sends
/// the client to its room's shard, as the game's client does.</summary>
static class Handshake
{
    public static ReadOnlySpan<byte> Request(Span<byte> buffer, string nick, ReadOnlySpan<byte> ticket = default)
    {
        var w = new PacketWriter(buffer);
        w.UInt32(Protocol.Magic);
        w.VarUInt(Protocol.Version);
        w.String(nick);
        if (!ticket.IsEmpty)
        {
            w.Count(ticket.Length);
            w.Raw(ticket);
        }
        return buffer[..w.Length];
    }

    /// <summary>Where a farewell from <paramref name="reached"/> sends the client, with the ticket to bring; false when it is no redirect.</summary>
    public static bool TryFollow(DisconnectInfo info, IPEndPoint reached, out IPEndPoint target, out byte[] ticket)
    {
        target = reached;
        ticket = [];
        if (info.Reason != DisconnectReason.RemoteConnectionClose || info.AdditionalData is not { AvailableBytes: > 0 } data
            || !Redirect.TryRead(data.GetRemainingBytesSpan(), out var to, out var bytes)) return false;
        // The load runs on one machine: a shard's host, when named, is this one.
        target = new IPEndPoint(to.Host.Length == 0 ? reached.Address : IPAddress.Loopback, to.Port);
        ticket = bytes.ToArray();
        return true;
    }
}
