using System.Numerics;
using System.Reflection;
using PortalHop.Net;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Network;

public enum RpcTarget
{
    /// <summary>Runs at once on the sender and is delivered to the others.</summary>
    All,
    /// <summary>Relayed by the server to everyone, the sender included, in the server's order.</summary>
    AllViaServer,
    /// <summary>As <see cref="All"/>, and heard by every player who joins the room later, for as long
    /// as this clone lasts (what a copy must show however late it appeared). Only on my own clones.</summary>
    AllAndLateJoiners,
}

/// <summary>Marks a method that other clients may call on this object by name. Only marked methods
/// can be reached from the network.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkCallAttribute : Attribute;

/// <summary>
/// An object's identity on the network. A view placed with the scene is mine on the master client; a
/// network clone's view is mine on the client that spawned it; with no room every view is mine. Remote
/// calls reach the <see cref="NetworkCallAttribute"/> methods of this object's behaviours, and the
/// <see cref="INetworkStreamed"/> behaviours of this object make up its state stream.
/// </summary>
public sealed class NetworkView : Behaviour
{
    static readonly Dictionary<Type, Dictionary<string, MethodInfo[]>> receivers = [];
    static readonly Lock receiversGate = new();

    INetworkStreamed[] streamed = [];
    bool warnedAboutStream;

    /// <summary>The view's id in the room; 0 for a view the network does not know (offline clones).</summary>
    public int ViewId { get; internal set; }
    public bool IsSceneView => ViewIds.IsSceneView(ViewId);
    internal int CloneOwner { get; set; }
    internal NetworkService? Service { get; set; }

    /// <summary>The actor number of the owner: the master client for a scene view, the spawner for a clone.</summary>
    public int OwnerActorNumber => IsSceneView ? Service?.CurrentRoom?.MasterActorNumber ?? 0 : CloneOwner;
    public RoomMember? Owner => Service?.CurrentRoom?.Find(OwnerActorNumber);

    public bool IsMine => Service is not { InRoom: true } service || ViewId == 0
        || (IsSceneView ? service.IsMasterClient : CloneOwner == service.LocalPlayer!.ActorNumber);

    internal bool HasStream => streamed.Length > 0;

    protected internal override void OnCreated()
    {
        var list = new List<INetworkStreamed>();
        foreach (var b in Entity.Behaviours)
            if (b is INetworkStreamed s) list.Add(s);
        streamed = [.. list];
        (Service ?? NetworkService.Of(Engine)).Track(this);
    }

    protected internal override void OnDestroyed() => Service?.Forget(this);

    /// <summary>Calls <paramref name="method"/> by name on every copy of this object.</summary>
    public void Rpc(string method, RpcTarget target, params ReadOnlySpan<RpcArg> values)
    {
        var args = RpcArg.AsNetArgs(values);
        if (Service is { InRoom: true } service && ViewId != 0)
        {
            if (target != RpcTarget.AllViaServer) Invoke(method, args);
            if (!service.SendCall(this, method, target, args))
                Log.Error($"The remote call \"{method}\" on '{Entity.Name}' is too large to send and was not sent to the others.");
            return;
        }
        // Alone, "everyone" is this client.
        Invoke(method, args);
    }

    /// <summary>Runs a call on each behaviour of this object that has a matching receiver.</summary>
    internal void Invoke(string method, ReadOnlySpan<NetArg> args)
    {
        bool found = false;
        foreach (var b in Entity.Behaviours.ToArray())
        {
            if (b.Entity == null || Entity.IsRemoved) break;
            var m = Receiver(b.GetType(), method, args);
            if (m == null) continue;
            found = true;
            var values = new object[args.Length];
            for (int i = 0; i < args.Length; i++) values[i] = args[i].Boxed;
            m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, values, null);
        }
        if (!found)
        {
            var types = new string[args.Length];
            for (int i = 0; i < args.Length; i++) types[i] = args[i].ValueType.Name;
            Log.Warning($"The remote call \"{method}\" on '{Entity.Name}' has no receiver taking ({string.Join(", ", types)}).");
        }
    }

    static MethodInfo? Receiver(Type type, string method, ReadOnlySpan<NetArg> args)
    {
        MethodInfo[]? candidates;
        lock (receiversGate)
        {
            if (!receivers.TryGetValue(type, out var byName)) receivers[type] = byName = FindReceivers(type);
            if (!byName.TryGetValue(method, out candidates)) return null;
        }
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool match = true;
            for (int i = 0; i < ps.Length && match; i++) match = ps[i].ParameterType == args[i].ValueType;
            if (match) return m;
        }
        return null;
    }

    static Dictionary<string, MethodInfo[]> FindReceivers(Type type)
    {
        var found = new Dictionary<string, List<MethodInfo>>();
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<NetworkCallAttribute>() == null) continue;
                bool allowed = Array.TrueForAll(m.GetParameters(), p =>
                    p.ParameterType == typeof(int) || p.ParameterType == typeof(string) || p.ParameterType == typeof(Vector2));
                if (!allowed) throw new InvalidOperationException($"{type.Name}.{m.Name} is a network call, so it may take only int, string and Vector2 arguments.");
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = [];
                list.Add(m);
            }
        }
        var result = new Dictionary<string, MethodInfo[]>(found.Count);
        foreach (var (name, list) in found) result[name] = [.. list];
        return result;
    }

    internal void WriteStream(NetStreamWriter writer)
    {
        foreach (var s in streamed) s.OnStreamWrite(writer);
    }

    internal void ReadStream(NetStreamReader reader)
    {
        foreach (var s in streamed) s.OnStreamRead(reader);
        if ((reader.Failed || reader.Remaining != 0) && !warnedAboutStream)
        {
            warnedAboutStream = true;
            Log.Warning($"The state stream of '{Entity.Name}' did not match what its readers expect; such ticks are read only in part.");
        }
    }
}
