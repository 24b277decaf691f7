using System.Buffers.Binary;
using System.Security.Cryptography;

namespace PortalHop.Net;

// Tickets: how a shard that placed a player in a room elsewhere vouches for it to the room's shard.
//
// A ticket names the shard it is for, the seat (room, size, the directory's seat number), the join
// mode the player asked with, a random nonce and the moment it expires, a few seconds after it is
// made; it is signed with ECDSA P-256 over SHA-256 by the key of the node that made it. A shard
// admits a ticket only when it is well formed and in bounds, names this shard, has not expired, is
// signed by a key the shard trusts (its own node's, and in a cluster its peers'), and its nonce was
// not used before: a shard remembers each nonce it admitted until the ticket would have expired.
// Keys are made when a node starts and live only in its memory; there is no built-in key.
//
// Layout: format byte, key id (u64: the first 8 bytes of the SHA-256 of the signer's public key),
// expiry (i64, Unix milliseconds), nonce (16 bytes), target host (string), target port (varint),
// room (string), room size (varint), join mode (byte), seat (u64), then the 64-byte signature
// (r and s) of everything before it.

/// <summary>Why a ticket was not admitted.</summary>
public enum TicketVerdict
{
    Admitted,
    /// <summary>Not a ticket: cut short, too long, fields out of bounds.</summary>
    Malformed,
    /// <summary>Signed by no key this shard trusts, or its signature does not match.</summary>
    Forged,
    Expired,
    /// <summary>Its nonce was admitted before.</summary>
    Replayed,
    /// <summary>Made out for another shard.</summary>
    WrongTarget,
}

/// <summary>What a ticket says.</summary>
public readonly record struct RoomTicket(ShardAddress Target, Seat Seat, JoinMode Mode, long ExpiresAtMs, UInt128 Nonce)
{
    /// <summary>How long a ticket is good for after it is made.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(10);
    const byte Format = 1;
    const int SignatureBytes = 64;

    /// <summary>The whole ticket, signature included, may be no longer than this.</summary>
    public const int MaxBytes = 288;
    /// <summary>The longest host name a ticket or a redirect carries.</summary>
    public const int MaxHostBytes = 100;

    internal static int Write(in RoomTicket t, ulong keyId, Span<byte> into)
    {
        var w = new PacketWriter(into);
        w.Byte(Format);
        w.UInt64(keyId);
        w.UInt64((ulong)t.ExpiresAtMs);
        w.UInt64((ulong)(t.Nonce >> 64));
        w.UInt64((ulong)t.Nonce);
        w.String(t.Target.Host);
        w.Count(t.Target.Port);
        w.String(t.Seat.Room);
        w.Count(t.Seat.MaxPlayers);
        w.Byte((byte)t.Mode);
        w.UInt64((ulong)t.Seat.Id);
        return w.Ok ? w.Length : -1;
    }

    /// <summary>Reads the signed part; false when it is not a ticket's.</summary>
    internal static bool TryRead(ReadOnlySpan<byte> signed, out ulong keyId, out RoomTicket ticket)
    {
        ticket = default;
        var r = new PacketReader(signed);
        keyId = 0;
        if (!r.Byte(out byte format) || format != Format || !r.UInt64(out keyId) || !r.UInt64(out ulong expires)
            || !r.UInt64(out ulong high) || !r.UInt64(out ulong low) || !r.String(MaxHostBytes, out string host)
            || !r.Count(65535, out int port) || port == 0 || !r.Name(out string room)
            || !r.Count(Limits.MaxPlayersPerRoom, out int size) || size == 0 || !r.Byte(out byte mode) || mode > (byte)JoinMode.RandomOrCreate
            || !r.UInt64(out ulong seat) || !r.AtEnd) return false;
        ticket = new RoomTicket(new ShardAddress(host, port), new Seat(room, size, (long)seat), (JoinMode)mode, (long)expires,
            ((UInt128)high << 64) | low);
        return true;
    }

    internal static int SignedLength(int ticketLength) => ticketLength - SignatureBytes;
}

/// <summary>
/// A node's ticket keys: its own key pair, made at start, which signs the tickets its shards hand
/// out, and the public keys it trusts (its own, and those the cluster adds for its peers). Safe to use
/// from every shard's thread.
/// </summary>
public sealed class TicketKeys : IDisposable
{
    readonly ECDsa own = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly Dictionary<ulong, ECDsa> trusted = [];
    readonly Lock gate = new();

    public TicketKeys()
    {
        PublicKey = own.ExportSubjectPublicKeyInfo();
        KeyId = IdOf(PublicKey);
        trusted[KeyId] = own;
    }

    /// <summary>This node's public key (X.509 SubjectPublicKeyInfo, DER), for its peers to trust.</summary>
    public byte[] PublicKey { get; }
    public ulong KeyId { get; }

    static ulong IdOf(ReadOnlySpan<byte> publicKey) => BinaryPrimitives.ReadUInt64LittleEndian(SHA256.HashData(publicKey));

    /// <summary>Trusts tickets signed by the holder of <paramref name="publicKey"/> (DER SubjectPublicKeyInfo of a
    /// P-256 key); false when it is not one.</summary>
    public bool Trust(ReadOnlySpan<byte> publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out int read);
            if (read != publicKey.Length || key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                key.Dispose();
                return false;
            }
        }
        catch (CryptographicException)
        {
            key.Dispose();
            return false;
        }
        lock (gate)
        {
            ulong id = IdOf(publicKey);
            if (trusted.ContainsKey(id)) key.Dispose();
            else trusted[id] = key;
        }
        return true;
    }

    /// <summary>Stops trusting a peer's key (this node's own stays trusted).</summary>
    public void Distrust(ReadOnlySpan<byte> publicKey)
    {
        ulong id = IdOf(publicKey);
        lock (gate)
            if (id != KeyId && trusted.Remove(id, out var key)) key.Dispose();
    }

    /// <summary>Makes a ticket for <paramref name="seat"/> on <paramref name="target"/>, good for <see cref="RoomTicket.Lifetime"/>
    /// from <paramref name="now"/>; its bytes go into <paramref name="into"/>. Returns its length, -1 when it does not fit.</summary>
    public int Issue(ShardAddress target, Seat seat, JoinMode mode, DateTimeOffset now, Span<byte> into)
    {
        var ticket = new RoomTicket(target, seat, mode, (now + RoomTicket.Lifetime).ToUnixTimeMilliseconds(),
            BinaryPrimitives.ReadUInt128LittleEndian(RandomNumberGenerator.GetBytes(16)));
        int length = RoomTicket.Write(ticket, KeyId, into);
        if (length < 0 || length + 64 > Math.Min(into.Length, RoomTicket.MaxBytes)) return -1;
        lock (gate)
            if (!own.TrySignData(into[..length], into[length..], HashAlgorithmName.SHA256, out int signed) || signed != 64) return -1;
        return length + 64;
    }

    /// <summary>Checks a ticket presented to the shard at <paramref name="me"/>: everything but whether its
    /// nonce was used before, which the shard that admits it remembers (<see cref="UsedTickets"/>).</summary>
    public TicketVerdict Verify(ReadOnlySpan<byte> bytes, ShardAddress me, DateTimeOffset now, out RoomTicket ticket)
    {
        ticket = default;
        if (bytes.Length > RoomTicket.MaxBytes) return TicketVerdict.Malformed;
        int signedLength = RoomTicket.SignedLength(bytes.Length);
        if (signedLength <= 0 || !RoomTicket.TryRead(bytes[..signedLength], out ulong keyId, out ticket)) return TicketVerdict.Malformed;
        long nowMs = now.ToUnixTimeMilliseconds();
        // Cheap checks first: only a ticket that could be good costs a signature check.
        if (ticket.Target != me) return TicketVerdict.WrongTarget;
        if (ticket.ExpiresAtMs <= nowMs) return TicketVerdict.Expired;
        // A clock a little ahead on the issuing node is forgiven; a ticket that claims to live longer is not one of ours.
        if (ticket.ExpiresAtMs > nowMs + (long)(2 * RoomTicket.Lifetime.TotalMilliseconds)) return TicketVerdict.Malformed;
        lock (gate)
        {
            if (!trusted.TryGetValue(keyId, out var key)) return TicketVerdict.Forged;
            if (!key.VerifyData(bytes[..signedLength], bytes[signedLength..], HashAlgorithmName.SHA256)) return TicketVerdict.Forged;
        }
        return TicketVerdict.Admitted;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var key in trusted.Values) key.Dispose();
            trusted.Clear();
        }
    }
}

/// <summary>
/// The nonces of the tickets one shard admitted, each remembered until its ticket would have expired,
/// so that no ticket is admitted twice. Bounded: when it holds <see cref="MaxRemembered"/> unexpired
/// nonces it admits no more until some expire.
/// </summary>
public sealed class UsedTickets
{
    public const int MaxRemembered = 65536;
    readonly Dictionary<UInt128, long> used = [];
    long nextSweepMs;

    /// <summary>Remembers the ticket's nonce; false when it was used already (or the memory is full).</summary>
    public bool TryUse(in RoomTicket ticket, long nowMs)
    {
        if (nowMs >= nextSweepMs || used.Count >= MaxRemembered)
        {
            nextSweepMs = nowMs + 1000;
            foreach (var (nonce, until) in used)
                if (until <= nowMs) used.Remove(nonce);
        }
        if (used.Count >= MaxRemembered) return false;
        return used.TryAdd(ticket.Nonce, ticket.ExpiresAtMs);
    }
}

/// <summary>
/// The farewell that sends a game to its room on another server: <see cref="Protocol.RedirectMagic"/>, the
/// host (empty: the one the game reached), the port, and the ticket. It goes with the disconnect, so the
/// game's place on the first server is free before it reconnects.
/// </summary>
public static class Redirect
{
    public static int Write(ShardAddress to, ReadOnlySpan<byte> ticket, Span<byte> into)
    {
        var w = new PacketWriter(into);
        w.UInt32(Protocol.RedirectMagic);
        w.String(to.Host);
        w.Count(to.Port);
        w.Count(ticket.Length);
        w.Raw(ticket);
        return w.Ok ? w.Length : -1;
    }

    /// <summary>Reads a farewell; false when it is not a redirect or breaks a bound.</summary>
    public static bool TryRead(ReadOnlySpan<byte> farewell, out ShardAddress to, out ReadOnlySpan<byte> ticket)
    {
        to = default;
        ticket = default;
        var r = new PacketReader(farewell);
        if (!r.UInt32(out uint magic) || magic != Protocol.RedirectMagic || !r.String(RoomTicket.MaxHostBytes, out string host)
            || !r.Count(65535, out int port) || port == 0 || !r.Count(RoomTicket.MaxBytes, out int length) || length == 0
            || !r.Bytes(length, out ticket) || !r.AtEnd) return false;
        to = new ShardAddress(host, port);
        return true;
    }
}
