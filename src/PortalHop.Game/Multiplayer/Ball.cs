using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// The rink's puck. Its owner (the master client, as the puck is placed with the scene) streams
/// its position and velocity to the others. A hit is bounced by whoever owns what was hit: the
/// owner of a paddle (tagged "Player") bounces the puck off that paddle, the puck's owner off
/// everything else. A bounce waits three ends of frame, then sends the puck back at
/// <see cref="puckSpeed"/>; while it lands, the stream is not applied, nor is a streamed puck
/// outside the rink or faster than any hit sends it.
/// </summary>
public class Ball : ContactBehaviour, INetworkStreamed
{
    /// <summary>The tag of the paddles.</summary>
    public const string PaddleTag = "Player";
    /// <summary>A direction this short or shorter counts as none.</summary>
    const float Shortest = 0.00001f;

    RigidBody? rb;
    // The puck's look; the puck itself never changes it.
    SpriteRenderer? spriteRenderer;
    /// <summary>The speed a bounce gives the puck, in world units a second.</summary>
    [SceneField] public float puckSpeed = 10;
    /// <summary>The rink's half-extents: where the puck can be.</summary>
    [SceneField] internal Vector2 rinkHalf = new(20, 10);
    bool isSetPos;
    bool warnedOfStream;

    protected override void OnStart()
    {
        rb = Entity.Get<RigidBody>();
        spriteRenderer = Entity.Get<SpriteRenderer>();
    }

    public void OnStreamWrite(NetStreamWriter stream)
    {
        if (rb == null) return;
        stream.Write(rb.Position);
        stream.Write(rb.Velocity);
    }

    public void OnStreamRead(NetStreamReader stream)
    {
        // Both values are read every tick, so the next tick starts where it should.
        var position = stream.ReadVector2();
        var velocity = stream.ReadVector2();
        if (rb == null || isSetPos || stream.Failed) return;
        if (!Side.OnRink(position, rinkHalf) || velocity.Length() > Side.MaxPuckSpeed)
        {
            if (!warnedOfStream) Log.Warning($"The puck's stream put it at {position} going {velocity}, which no hit can; such ticks are not applied.");
            warnedOfStream = true;
            return;
        }
        rb.Position = position;
        rb.Velocity = velocity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other.Entity;
        var view = other.Tag == PaddleTag ? other.Get<NetworkView>() : Entity.Get<NetworkView>();
        // The record is the contact's own and is refilled by its later hooks: what the bounce needs is taken now.
        if (view is { IsMine: true } && collision.Contacts.Count > 0) StartRoutine(CallBounce(other, collision.Contacts[0].Normal));
    }

    IEnumerator<object?> CallBounce(Entity other, Vector2 n)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        if (rb == null) yield break;
        var d = Direction(rb.Velocity);
        isSetPos = true;
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0;
        var r = Direction(d - 2 * Vector2.Dot(d, n) * n);
        rb.Velocity = -puckSpeed * r;
        Log.Info($"The puck bounced off '{other.Name}' at {rb.Position.X:0.00}, {rb.Position.Y:0.00}");
        StartRoutine(AfterOneFraame(() => isSetPos = false));
    }

    IEnumerator<object?> AfterOneFraame(Action? callback)
    {
        yield return Wait.EndOfFrame;
        callback?.Invoke();
    }

    static Vector2 Direction(Vector2 v) => v.Length() > Shortest ? Vector2.Normalize(v) : Vector2.Zero;
}
