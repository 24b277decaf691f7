using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace PortalHop.Net;

/// <summary>
/// Writes a message into a byte span. Writing past the end marks the writer as overflowed instead of
/// throwing, so a sender checks <see cref="Ok"/> once at the end.
/// </summary>
public ref struct PacketWriter(Span<byte> buffer)
{
    readonly Span<byte> buffer = buffer;
    int length;
    bool overflowed;

    public readonly int Length => length;
    public readonly bool Ok => !overflowed;
    public readonly ReadOnlySpan<byte> Written => buffer[..length];

    Span<byte> Take(int count)
    {
        if (overflowed || length + count > buffer.Length)
        {
            overflowed = true;
            return default;
        }
        var span = buffer.Slice(length, count);
        length += count;
        return span;
    }

    public void Byte(byte value)
    {
        var s = Take(1);
        if (!s.IsEmpty) s[0] = value;
    }

    public void Kind(MessageKind kind) => Byte((byte)kind);

    public void UInt16(ushort value)
    {
        var s = Take(2);
        if (!s.IsEmpty) BinaryPrimitives.WriteUInt16LittleEndian(s, value);
    }

    public void UInt32(uint value)
    {
        var s = Take(4);
        if (!s.IsEmpty) BinaryPrimitives.WriteUInt32LittleEndian(s, value);
    }

    public void UInt64(ulong value)
    {
        var s = Take(8);
        if (!s.IsEmpty) BinaryPrimitives.WriteUInt64LittleEndian(s, value);
    }

    /// <summary>A non-negative count, id or length, 1 to 5 bytes.</summary>
    public void VarUInt(uint value)
    {
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    public void Count(int value) => VarUInt((uint)value);

    /// <summary>A signed integer, small magnitudes in few bytes.</summary>
    public void VarInt(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    public void Float(float value)
    {
        var s = Take(4);
        if (!s.IsEmpty) BinaryPrimitives.WriteSingleLittleEndian(s, value);
    }

    public void Vector(Vector2 value)
    {
        Float(value.X);
        Float(value.Y);
    }

    public void String(string value)
    {
        int bytes = Encoding.UTF8.GetByteCount(value);
        Count(bytes);
        var s = Take(bytes);
        if (!s.IsEmpty) Encoding.UTF8.GetBytes(value, s);
    }

    /// <summary>Bytes already encoded (a length-prefixed string or an argument list checked on the way in).</summary>
    public void Raw(ReadOnlySpan<byte> bytes)
    {
        var s = Take(bytes.Length);
        if (!s.IsEmpty) bytes.CopyTo(s);
    }

    public void Utf8(ReadOnlySpan<byte> utf8)
    {
        Count(utf8.Length);
        Raw(utf8);
    }

    public void Arg(in NetArg arg)
    {
        Byte((byte)arg.Kind);
        switch (arg.Kind)
        {
            case NetArgKind.Int: VarInt(arg.Int); break;
            case NetArgKind.String: String(arg.String ?? ""); break;
            case NetArgKind.Vector2: Vector(arg.Vector); break;
        }
    }
}
