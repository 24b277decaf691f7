using System.Globalization;
using System.Text.RegularExpressions;
using PortalHop.Net;

namespace PortalHop.Server;

/// <summary>
/// The line the server program prints every few seconds when asked (<c>--status-every</c>): players,
/// rooms and the share of its core it spent working over the time since the last line. The load
/// generator reads these lines back for the server's work per player.
/// </summary>
public static partial class StatusLine
{
    /// <summary>How every status line begins.</summary>
    public const string Mark = "Status: ";

    public static string Format(ServerStatus status, double busyShare, double seconds) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Mark}{status.Players} players in {status.Rooms} rooms; busy {busyShare * 100:0.0} % of the last {seconds:0.000} s.");

    /// <summary>One shard's line, printed before the node's total (<see cref="Format"/>, whose busy share is
    /// the shards' sum: 250 % is two and a half cores).</summary>
    public static string FormatShard(int shard, int shards, int port, ServerStatus status, double busyShare, double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{Mark}{ShardMark}{shard} of {shards} (port {port}): ")
        + Format(status, busyShare, seconds)[Mark.Length..];

    /// <summary>How a shard's status line names its shard, after <see cref="Mark"/>.</summary>
    public const string ShardMark = "shard ";

    /// <summary>The shard a status line is about (1 to N); 0 for the node's total line.</summary>
    public static int ShardOf(string line)
    {
        var m = Shard().Match(line);
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The busy share and the seconds a status line covers; false for any other line.</summary>
    public static bool TryRead(string line, out double busyShare, out double seconds)
    {
        busyShare = seconds = 0;
        var m = Busy().Match(line);
        if (!m.Success) return false;
        busyShare = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 100;
        seconds = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return true;
    }

    [GeneratedRegex(@"busy ([\d.]+) % of the last ([\d.]+) s")]
    private static partial Regex Busy();

    [GeneratedRegex(@"Status: shard (\d+) of")]
    private static partial Regex Shard();
}
