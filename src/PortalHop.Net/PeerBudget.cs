namespace PortalHop.Net;

/// <summary>Why a peer's <see cref="PeerBudget"/> says it should be cut off.</summary>
public enum PeerVerdict
{
    Fine,
    /// <summary>Connected but never acknowledged the welcome: a handshake left half open.</summary>
    HandshakeUnfinished,
    /// <summary>More reliable messages wait for its acknowledgement than any game leaves waiting.</summary>
    TooMuchUnacknowledged,
    /// <summary>Reliable messages wait and it has acknowledged none of them for too long.</summary>
    StoppedAcknowledging,
}

/// <summary>
/// What the server holds for one peer until the peer acknowledges it. Everything sent reliably is kept
/// (and resent) until the peer says it arrived, so a peer that keeps its link alive but never
/// acknowledges would make the server keep its traffic for ever. The server counts each reliable
/// message as it sends it and as the transport reports it delivered, and cuts the peer off when the
/// count passes <see cref="MaxUnacknowledged"/>, when messages have waited <see cref="AckTimeoutSeconds"/>
/// with none acknowledged, or when the first message (the welcome) is not acknowledged within
/// <see cref="HandshakeSeconds"/> of the connection. A game's transport acknowledges on its own
/// thread within a round trip, whatever its frames are doing, so an honest peer is far inside these.
/// Times are seconds of a monotonic clock the caller passes in.
/// </summary>
public sealed class PeerBudget(double connectedAt, int maxUnacknowledged, double ackTimeoutSeconds, double handshakeSeconds)
{
    readonly double connectedAt = connectedAt;
    /// <summary>Since when the oldest waiting messages have waited with nothing acknowledged.</summary>
    double waitingSince;

    public int MaxUnacknowledged { get; } = maxUnacknowledged;
    public double AckTimeoutSeconds { get; } = ackTimeoutSeconds;
    public double HandshakeSeconds { get; } = handshakeSeconds;

    /// <summary>Reliable messages sent and not yet acknowledged.</summary>
    public int Unacknowledged { get; private set; }
    /// <summary>The peer has acknowledged something: its handshake is finished.</summary>
    public bool Acknowledged { get; private set; }
    /// <summary>More are waiting than allowed; what the server would still send it is not worth sending.</summary>
    public bool Overflowing => Unacknowledged > MaxUnacknowledged;

    public void Sent(double now)
    {
        if (Unacknowledged++ == 0) waitingSince = now;
    }

    public void Delivered(double now)
    {
        if (Unacknowledged > 0) Unacknowledged--;
        Acknowledged = true;
        waitingSince = now;
    }

    public PeerVerdict Check(double now)
    {
        if (!Acknowledged && now - connectedAt > HandshakeSeconds) return PeerVerdict.HandshakeUnfinished;
        if (Overflowing) return PeerVerdict.TooMuchUnacknowledged;
        if (Unacknowledged > 0 && now - waitingSince > AckTimeoutSeconds) return PeerVerdict.StoppedAcknowledging;
        return PeerVerdict.Fine;
    }
}
