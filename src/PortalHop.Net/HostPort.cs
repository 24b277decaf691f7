using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PortalHop.Net;

/// <summary>"host:port" as the game and the server program take it on their command lines and in settings.</summary>
public static class HostPort
{
    /// <summary>Reads "host:port": a host name or an IPv4 address, or an IPv6 address in brackets, that
    /// <see cref="IsHost"/> takes, and a port from 1 to 65535.</summary>
    public static bool TryParse(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port)
            || port is < 1 or > 65535) return false;
        string name = text[..colon];
        if (name.StartsWith('[') && name.EndsWith(']')) name = name[1..^1];
        else if (name.Contains(':')) return false;
        if (!IsHost(name)) return false;
        host = name;
        return true;
    }

    /// <summary>
    /// An IP address (IPv4 as four numbers of 0 to 255, or IPv6) or a host name of letters, digits and
    /// hyphens in dot-separated labels. A name made only of numbers is meant as an IPv4 address, so
    /// 999.999.999.999 is refused here rather than looked up.
    /// </summary>
    public static bool IsHost(string host)
    {
        if (host.Length == 0) return false;
        if (host.Contains(':')) return IPAddress.TryParse(host, out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6;
        var labels = host.Split('.');
        if (labels.All(l => l.Length > 0 && l.All(char.IsAsciiDigit)))
            return labels.Length == 4 && labels.All(l => l.Length <= 3 && int.Parse(l, CultureInfo.InvariantCulture) <= 255);
        return host.Length <= 253 && labels.All(l => l.Length is >= 1 and <= 63 && l[0] != '-' && l[^1] != '-' && l.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
    }
}
