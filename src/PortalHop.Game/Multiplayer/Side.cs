using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// One of the rink's boards. A second after the match starts it takes the puck's gravity away
/// (the puck drops onto the ice, then slides). Whenever something hits the board, this client
/// tells every client, through the server, where the puck was and how fast it went; each places
/// the puck as far along as it will have gone by then, from both ends' pings. A report of a puck
/// outside the rink, or faster than any hit sends it, is refused, and the puck is never placed
/// beyond the boards.
/// </summary>
public class Side : ContactBehaviour
{
    /// <summary>The puck's name, by which the boards find it.</summary>
    public const string PuckName = "Circle";
    /// <summary>No hit sends the puck faster than this, in world units a second.</summary>
    public const float MaxPuckSpeed = 100;

    /// <summary>The rink's half-extents: where a puck can be.</summary>
    [SceneField] internal Vector2 rinkHalf = new(20, 10);

    NetworkView? _pv;
    RigidBody? _rb;
    Entity? _tr;

    NetworkService Network => NetworkService.Of(Engine);

    protected override void OnStart()
    {
        _pv = Entity.Get<NetworkView>();
        if (Scene.Find(PuckName) is not { } puck)
        {
            Log.Warning($"The board '{Entity.Name}' finds no puck named \"{PuckName}\".");
            return;
        }
        _rb = puck.Get<RigidBody>();
        _tr = puck;
        CallLater(nameof(StopGravity), 1);
    }

    void StopGravity()
    {
        if (_rb != null) _rb.GravityScale = 0;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_pv == null || _rb == null) return;
        _pv.Rpc(nameof(RemoteOnCollisionExit), RpcTarget.AllViaServer, Network.Ping, _rb.Position, _rb.Velocity);
    }

    [NetworkCall]
    void RemoteOnCollisionExit(int remotePing, Vector2 remoteBallPosition, Vector2 remoteBallVelocity)
    {
        if (_tr == null || _rb == null) return;
        if (!OnRink(remoteBallPosition, rinkHalf) || remoteBallVelocity.Length() > MaxPuckSpeed)
        {
            Log.Warning($"A hit report put the puck at {remoteBallPosition} going {remoteBallVelocity}, which no hit can; it was refused.");
            return;
        }
        float t = Delay(Network.Ping, remotePing);
        _tr.Position = Vector2.Clamp(remoteBallPosition + remoteBallVelocity * t, -rinkHalf, rinkHalf);
        _tr.Depth = 0;
        _rb.Velocity = remoteBallVelocity;
    }

    /// <summary>How long the news of a hit took, in seconds: half of each end's two-way delay (in whole milliseconds).</summary>
    internal static bool OnRink(Vector2 position, Vector2 half) => MathF.Abs(position.X) <= half.X && MathF.Abs(position.Y) <= half.Y;

    internal static float Delay(int localPing, int remotePing) => (localPing / 2 + remotePing / 2) / 1000f;
}
