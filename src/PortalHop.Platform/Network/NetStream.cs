using System.Numerics;
using PortalHop.Net;

namespace PortalHop.Platform.Network;

/// <summary>
/// A behaviour whose values travel in its object's state stream: the view's owner writes them on every
/// network tick, the other copies read them back in the same order.
/// </summary>
public interface INetworkStreamed
{
    void OnStreamWrite(NetStreamWriter stream);
    void OnStreamRead(NetStreamReader stream);
}

/// <summary>The owner's side of one view's stream tick.</summary>
public sealed class NetStreamWriter
{
    readonly byte[] buffer = new byte[Limits.MaxStreamEntryBytes];
    int length;

    /// <summary>Set when the values written exceed what one view may stream in a tick; the tick is then not sent.</summary>
    public bool Overflowed { get; private set; }
    internal ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    internal void Reset()
    {
        length = 0;
        Overflowed = false;
    }

    PacketWriter Writer() => new(buffer.AsSpan(length));

    void Done(in PacketWriter w)
    {
        if (w.Ok) length += w.Length;
        else Overflowed = true;
    }

    public void Write(int value)
    {
        var w = Writer();
        w.VarInt(value);
        Done(w);
    }

    public void Write(float value)
    {
        var w = Writer();
        w.Float(value);
        Done(w);
    }

    public void Write(Vector2 value)
    {
        var w = Writer();
        w.Vector(value);
        Done(w);
    }

    public void Write(bool value)
    {
        var w = Writer();
        w.Byte(value ? (byte)1 : (byte)0);
        Done(w);
    }
}

/// <summary>
/// The other copies' side of a stream tick. Values come back in the order they were written; reading
/// past the end, or a value that is not a finite number, gives the type's zero and marks
/// <see cref="Failed"/>.
/// </summary>
public sealed class NetStreamReader
{
    readonly byte[] buffer = new byte[Limits.MaxStreamEntryBytes];
    int length;
    int position;

    public bool Failed { get; private set; }
    public int Remaining => length - position;

    internal void Reset(ReadOnlySpan<byte> values)
    {
        values.CopyTo(buffer);
        length = values.Length;
        position = 0;
        Failed = false;
    }

    PacketReader Reader() => new(buffer.AsSpan(position, length - position));

    bool Done(bool ok, in PacketReader r)
    {
        if (ok) position += r.Position;
        else Failed = true;
        return ok;
    }

    public int ReadInt()
    {
        var r = Reader();
        return Done(r.VarInt(out int v), r) ? v : 0;
    }

    public float ReadFloat()
    {
        var r = Reader();
        return Done(r.Float(out float v), r) ? v : 0f;
    }

    public Vector2 ReadVector2()
    {
        var r = Reader();
        return Done(r.Vector(out var v), r) ? v : Vector2.Zero;
    }

    public bool ReadBool()
    {
        var r = Reader();
        return Done(r.Byte(out byte v) && v <= 1, r) && v == 1;
    }
}
