using PortalHop.Platform.Network;

namespace PortalHop.TestSupport;

/// <summary>State-stream ticks handed straight to a streamed behaviour, as the network hands them to another client's copy.</summary>
public sealed class StreamTick
{
    readonly NetStreamWriter writer = new();
    readonly NetStreamReader reader = new();

    /// <summary>What <paramref name="from"/> writes in a tick, ready to be read back in order.</summary>
    public NetStreamReader WrittenBy(INetworkStreamed from)
    {
        writer.Reset();
        from.OnStreamWrite(writer);
        reader.Reset(writer.Written);
        return reader;
    }

    /// <summary>Hands <paramref name="to"/> a tick of the values <paramref name="write"/> writes; the reader tells what was left unread.</summary>
    public NetStreamReader Send(INetworkStreamed to, Action<NetStreamWriter> write)
    {
        writer.Reset();
        write(writer);
        reader.Reset(writer.Written);
        to.OnStreamRead(reader);
        return reader;
    }
}
