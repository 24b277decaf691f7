using System.Net;

namespace PortalHop.Net;

/// <summary>
/// Who may connect, by where they come from. One address (an IPv4 address, or an IPv6 /64, which
/// one household is given) holds at most <see cref="MaxPerAddress"/> connections at a time, so a
/// single machine cannot take every place on the server; a household or a LAN party behind one
/// router still fits a room's worth of games. An address whose connection was cut off for
/// misbehaving is refused for a while, twice as long at each further offence up to
/// <see cref="MaxBanSeconds"/>; an address that behaves for <see cref="ForgiveSeconds"/> after its
/// refusal ends starts afresh. Times are seconds of a monotonic clock the caller passes in. The shards
/// of a node share one guard, so it may be used from several threads.
/// </summary>
public sealed class AddressGuard(int maxPerAddress, double firstBanSeconds = 1, double maxBanSeconds = 300, double forgiveSeconds = 600)
{
    /// <summary>How many addresses the guard remembers; past this, offenders are forgotten oldest first.</summary>
    public const int MaxRemembered = 65536;

    sealed class Entry
    {
        public int Connections;
        public int Offences;
        public double BannedUntil, BanSeconds;
        public double LastOffence = double.NegativeInfinity;
        /// <summary>Rooms it may still ask for now, and when that was last counted.</summary>
        public double Asks = double.NaN, AskedAt;
    }

    readonly Dictionary<ulong, Entry> entries = [];
    readonly Lock gate = new();

    public int MaxPerAddress { get; } = maxPerAddress;
    public double MaxBanSeconds { get; } = maxBanSeconds;
    public double ForgiveSeconds { get; } = forgiveSeconds;

    /// <summary>Addresses remembered now: connected, or refused for a while.</summary>
    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    /// <summary>One key per household: an IPv4 address (also as IPv6-mapped) or an IPv6 /64 prefix.</summary>
    public static ulong KeyOf(IPAddress address)
    {
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out int written);
        if (written == 4) return 0xFFFF_0000_0000_0000 | ReadUInt32(bytes);
        if (address.IsIPv4MappedToIPv6) return 0xFFFF_0000_0000_0000 | ReadUInt32(bytes[12..]);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes);
    }

    static ulong ReadUInt32(ReadOnlySpan<byte> b) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b);

    /// <summary>Seconds the address is still refused for; 0 when it is not.</summary>
    public double BannedFor(ulong key, double now)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.BannedUntil > now ? e.BannedUntil - now : 0;
    }

    /// <summary>Takes one of the address's places if it has one free; false when it has none.</summary>
    public bool TryConnect(ulong key)
    {
        lock (gate)
        {
            var e = EntryOf(key);
            if (e.Connections >= MaxPerAddress) return false;
            e.Connections++;
            return true;
        }
    }

    /// <summary>
    /// Counts a connected address's ask for a room; false when it asked for too many lately. Every ask
    /// holds a seat for a while (until the player takes it, or its ticket expires), so an address that
    /// asks and leaves again and again could hold every seat of the node: it may ask as often as it has
    /// places, again as many times in each <paramref name="perSeconds"/>.
    /// </summary>
    public bool TryAskForRoom(ulong key, double now, double perSeconds)
    {
        lock (gate)
        {
            var e = EntryOf(key);
            e.Asks = double.IsNaN(e.Asks) ? MaxPerAddress : Math.Min(MaxPerAddress, e.Asks + Math.Max(0, now - e.AskedAt) * MaxPerAddress / perSeconds);
            e.AskedAt = now;
            if (e.Asks < 1) return false;
            e.Asks--;
            return true;
        }
    }

    public void Disconnected(ulong key)
    {
        lock (gate)
            if (entries.TryGetValue(key, out var e) && e.Connections > 0) e.Connections--;
    }

    /// <summary>
    /// A connection from the address was cut off: refuse it for a while, twice as long as the last time.
    /// Several cut off together (while the address is already refused) count as one offence. Returns
    /// the length of the refusal in seconds.
    /// </summary>
    public double Punish(ulong key, double now)
    {
        lock (gate) return PunishLocked(key, now);
    }

    double PunishLocked(ulong key, double now)
    {
        var e = EntryOf(key);
        e.LastOffence = now;
        if (e.BannedUntil > now) return e.BanSeconds;
        if (now - e.BannedUntil > ForgiveSeconds) e.Offences = 0;
        e.Offences++;
        e.BanSeconds = Math.Min(MaxBanSeconds, firstBanSeconds * Math.Pow(2, Math.Min(e.Offences - 1, 30)));
        e.BannedUntil = now + e.BanSeconds;
        return e.BanSeconds;
    }

    /// <summary>Forgets addresses with no connection whose ban is over and whose offences are forgiven.</summary>
    public void Sweep(double now)
    {
        lock (gate) SweepLocked(now);
    }

    void SweepLocked(double now)
    {
        List<ulong>? gone = null;
        foreach (var (key, e) in entries)
            if (e.Connections == 0 && (e.Offences == 0 || now - e.BannedUntil > ForgiveSeconds)) (gone ??= []).Add(key);
        if (gone != null)
            foreach (var key in gone) entries.Remove(key);
    }

    Entry EntryOf(ulong key)
    {
        if (entries.TryGetValue(key, out var e)) return e;
        if (entries.Count >= MaxRemembered) ForgetOldestOffender();
        e = new Entry();
        entries[key] = e;
        return e;
    }

    /// <summary>Makes space when an attacker with many addresses has filled the table: the longest-quiet
    /// address without a connection goes (connected ones are bounded by the server's places).</summary>
    void ForgetOldestOffender()
    {
        ulong oldest = 0;
        double at = double.PositiveInfinity;
        foreach (var (key, e) in entries)
            if (e.Connections == 0 && e.LastOffence < at) (oldest, at) = (key, e.LastOffence);
        if (!double.IsPositiveInfinity(at)) entries.Remove(oldest);
    }
}
