namespace PortalHop.Net;

/// <summary>
/// A client's sending budget. Each message costs one credit plus one per 128 bytes, and a quarter more
/// for each other player it may be relayed to (a call or a change of name goes to the whole room, so a
/// client in a full room cannot make the server send sixteen times its own budget); credits come back
/// at a steady rate up to a burst. A message with no credit left is dropped (throttled), and a client
/// that keeps sending into an empty budget collects strikes until it is cut off. Strikes fade at half
/// the rate credits return: a short burst is forgiven, and a client sending more than one and a half
/// times its rate for long is cut off.
/// </summary>
public sealed class FloodGate(double creditsPerSecond, double burst, double strikeLimit)
{
    readonly double burst = burst;
    double credits = burst;
    double strikes;
    double lastSeconds = double.NaN;

    public int Throttled { get; private set; }

    /// <summary>True when the message may pass. <paramref name="nowSeconds"/> is a monotonic clock;
    /// <paramref name="others"/> the players it may be relayed to besides the sender.</summary>
    public bool Admit(double nowSeconds, int bytes, int others = 0)
    {
        if (!double.IsNaN(lastSeconds))
        {
            double refill = Math.Max(0, nowSeconds - lastSeconds) * creditsPerSecond;
            credits = Math.Min(burst, credits + refill);
            strikes = Math.Max(0, strikes - refill / 2);
        }
        lastSeconds = nowSeconds;
        double cost = 1 + bytes / 128 + others / 4.0;
        if (credits >= cost)
        {
            credits -= cost;
            return true;
        }
        strikes += cost;
        Throttled++;
        return false;
    }

    /// <summary>The client has flooded long enough to be disconnected.</summary>
    public bool Exceeded => strikes > strikeLimit;
}
