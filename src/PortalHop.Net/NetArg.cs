using System.Numerics;

namespace PortalHop.Net;

public enum NetArgKind : byte { Int = 1, String = 2, Vector2 = 3 }

/// <summary>One argument of a remote call: a 32-bit integer, a string or a 2-vector of floats.</summary>
public readonly struct NetArg
{
    NetArg(NetArgKind kind, int i, string? s, Vector2 v)
    {
        Kind = kind;
        Int = i;
        String = s;
        Vector = v;
    }

    public NetArgKind Kind { get; }
    public int Int { get; }
    public string? String { get; }
    public Vector2 Vector { get; }

    public static implicit operator NetArg(int value) => new(NetArgKind.Int, value, null, default);
    public static implicit operator NetArg(string value) => new(NetArgKind.String, 0, value ?? "", default);
    public static implicit operator NetArg(Vector2 value) => new(NetArgKind.Vector2, 0, null, value);

    /// <summary>The value as an object, for handing it to a receiving method.</summary>
    public object Boxed => Kind switch
    {
        NetArgKind.Int => Int,
        NetArgKind.String => String!,
        _ => Vector,
    };

    public Type ValueType => Kind switch
    {
        NetArgKind.Int => typeof(int),
        NetArgKind.String => typeof(string),
        _ => typeof(Vector2),
    };

    public override string ToString() => Kind switch
    {
        NetArgKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        NetArgKind.String => $"\"{String}\"",
        _ => Vector.ToString(),
    };
}
