/*
 * Decodes protocol messages with a cursor that only moves forward over a borrowed span. Every
 * typed read ends in Take, which checks the remaining length, hands out a slice and advances the
 * position; the larger reads (varints, strings, vectors, call arguments) are built from the
 * smaller ones. Fail sets the flag that makes each later Take refuse, so a caller can chain reads
 * and test only the final result. Reads must follow the order in which PacketWriter wrote the
 * fields, since only call arguments carry a type on the wire.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace PortalHop.Net;

/// <summary>
/// Reads a message from a byte span. Every read answers false when the message ends early or a value
/// breaks its bound; the reader then stays failed, so a chain of reads joined by <c>&amp;&amp;</c>
/// refuses the whole message.
/// </summary>
public ref struct PacketReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> data = data;
    /// <summary>
    /// Stays between 0 and data.Length. A copy of this struct advances its own position, so helpers
    /// that continue a message take the reader by ref.
    /// </summary>
    int position;
    bool failed;

    public readonly int Remaining => data.Length - position;
    public readonly int Position => position;
    /// <summary>
    /// Tested after the last field, this refuses a message that carries extra bytes.
    /// </summary>
    public readonly bool AtEnd => !failed && position == data.Length;

    /// <summary>The bytes between two positions, for relaying a part that was already checked.</summary>
    public readonly ReadOnlySpan<byte> Slice(int from, int to) => data[from..to];

    /// <summary>
    /// Returns false so that a failing check can end in "|| Fail()" or "return Fail()".
    /// </summary>
    bool Fail()
    {
        failed = true;
        return false;
    }

    bool Take(int count, out ReadOnlySpan<byte> span)
    {
        // Comparing count with what is left, rather than adding it to position, keeps a huge count
        // from overflowing past the check.
        if (failed || count < 0 || count > data.Length - position)
        {
            span = default;
            return Fail();
        }
        span = data.Slice(position, count);
        position += count;
        return true;
    }

    public bool Bytes(int count, out ReadOnlySpan<byte> bytes) => Take(count, out bytes);

    public bool Byte(out byte value)
    {
        value = 0;
        if (!Take(1, out var s)) return false;
        value = s[0];
        return true;
    }

    public bool Kind(out MessageKind kind)
    {
        // The byte is cast unchecked, so an undefined kind still reads as true and the caller's
        // switch must handle it.
        bool ok = Byte(out byte b);
        kind = (MessageKind)b;
        return ok;
    }

    public bool UInt16(out ushort value)
    {
        value = 0;
        if (!Take(2, out var s)) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(s);
        return true;
    }

    public bool UInt32(out uint value)
    {
        value = 0;
        if (!Take(4, out var s)) return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(s);
        return true;
    }

    public bool UInt64(out ulong value)
    {
        value = 0;
        if (!Take(8, out var s)) return false;
        value = BinaryPrimitives.ReadUInt64LittleEndian(s);
        return true;
    }

    /// <summary>
    /// Seven bits per byte, lowest group first, with the high bit meaning more follow: AC 02 gives
    /// 0x2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public bool VarUInt(out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Byte(out byte b)) return false;
            // The fifth byte supplies bits 28 to 31, so anything above 0x0F would overflow 32 bits
            // or ask for a sixth byte.
            if (shift == 28 && b > 0x0F) return Fail();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return Fail();
    }

    /// <summary>A count, id or length no greater than <paramref name="max"/>.</summary>
    public bool Count(int max, out int value)
    {
        value = 0;
        if (!VarUInt(out uint v)) return false;
        // Compared unsigned, before the cast, so a value above int.MaxValue cannot turn negative
        // and pass.
        if (v > (uint)max) return Fail();
        value = (int)v;
        return true;
    }

    public bool VarInt(out int value)
    {
        value = 0;
        if (!VarUInt(out uint v)) return false;
        // Undoes zigzag: the low bit is the sign, so 4 gives 2 and 3 gives 1 ^ -1 = -2.
        value = (int)(v >> 1) ^ -(int)(v & 1);
        return true;
    }

    /// <summary>A finite float; NaN and infinities are refused.</summary>
    public bool Float(out float value)
    {
        value = 0;
        if (!Take(4, out var s)) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(s);
        return float.IsFinite(value) || Fail();
    }

    public bool Vector(out Vector2 value)
    {
        value = default;
        if (!Float(out float x) || !Float(out float y)) return false;
        value = new Vector2(x, y);
        return true;
    }

    /// <summary>A string's valid UTF-8 bytes, without decoding them.</summary>
    public bool Utf8(int maxBytes, out ReadOnlySpan<byte> utf8)
    {
        utf8 = default;
        // The result is a slice of the message, not a copy, and maxBytes limits encoded bytes
        // rather than characters.
        if (!Count(maxBytes, out int n) || !Take(n, out utf8)) return false;
        return System.Text.Unicode.Utf8.IsValid(utf8) || Fail();
    }

    public bool String(int maxBytes, out string value)
    {
        value = "";
        if (!Utf8(maxBytes, out var utf8)) return false;
        value = Encoding.UTF8.GetString(utf8);
        return true;
    }

    /// <summary>A non-empty name (scene, template, remote call).</summary>
    public bool Name(out string value) => String(Limits.MaxNameBytes, out value) && (value.Length > 0 || Fail());

    public bool Arg(out NetArg arg)
    {
        arg = default;
        if (!Byte(out byte kind)) return false;
        switch ((NetArgKind)kind)
        {
            case NetArgKind.Int:
                if (!VarInt(out int i)) return false;
                arg = i;
                return true;
            case NetArgKind.String:
                if (!String(Limits.MaxStringArgBytes, out string s)) return false;
                arg = s;
                return true;
            case NetArgKind.Vector2:
                if (!Vector(out var v)) return false;
                arg = v;
                return true;
            default:
                // An unknown kind has no known length, so nothing after it could be located.
                return Fail();
        }
    }

    /// <summary>Steps over an argument list, checking it, without building the values.</summary>
    public bool SkipArgs(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!Byte(out byte kind)) return false;
            // Accepts the same kinds and bounds as Arg, so bytes skipped here can later be read by
            // Arg; the two must change together.
            bool ok = (NetArgKind)kind switch
            {
                NetArgKind.Int => VarInt(out _),
                NetArgKind.String => Utf8(Limits.MaxStringArgBytes, out _),
                NetArgKind.Vector2 => Vector(out _),
                _ => Fail(),
            };
            if (!ok) return false;
        }
        return true;
    }
}
