using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PortalHop.Net;

namespace PortalHop.Platform.Network;

/// <summary>
/// One argument of a remote call: a 32-bit integer, a string or a 2-vector of floats, written as the
/// value itself (<c>view.Rpc("SetPlayerName", RpcTarget.All, name)</c>).
/// </summary>
public readonly struct RpcArg
{
    // The only field: a span of these is a span of the transport's arguments, handed over without a copy.
    readonly NetArg value;

    RpcArg(NetArg value) => this.value = value;

    public static implicit operator RpcArg(int value) => new(value);
    public static implicit operator RpcArg(string value) => new(value);
    public static implicit operator RpcArg(Vector2 value) => new(value);

    public override string ToString() => value.ToString();

    internal static ReadOnlySpan<NetArg> AsNetArgs(ReadOnlySpan<RpcArg> args) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<RpcArg, NetArg>(ref MemoryMarshal.GetReference(args)), args.Length);
}
