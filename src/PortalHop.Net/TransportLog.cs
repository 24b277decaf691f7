using System.Diagnostics;
using LiteNetLib;

namespace PortalHop.Net;

/// <summary>
/// Where the transport's own lines go. A peer can make the transport complain once per packet it
/// sends (a bad fragment count, say), so at most one line a second is passed on, with how many were
/// held back since the last one: a hostile client cannot flood the server's log or spend its time
/// writing it.
/// </summary>
public sealed class TransportLog(Action<string> write, Func<double>? clock = null) : INetLogger
{
    readonly Func<double> clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    readonly Lock gate = new();
    double lastWritten = double.NegativeInfinity;
    int heldBack;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line;
        lock (gate)
        {
            double now = clock();
            if (now - lastWritten < 1)
            {
                heldBack++;
                return;
            }
            lastWritten = now;
            line = heldBack == 0 ? "" : $" ({heldBack} more since the last transport line)";
            heldBack = 0;
        }
        string text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        write($"Transport {level}: {text}{line}");
    }
}
