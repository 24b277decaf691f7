using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Player;

/// <summary>
/// One of the character's two wall sensors, a trigger on its side. Touching a wall stops the body
/// dead; while the contact lasts and the body falls, it slides down at a share of its normal
/// gravity (<see cref="slideGravity"/>), which comes back only when the contact ends. The
/// character switches the sensor off at every jump by deactivating its object, which ends the
/// contact at once.
/// </summary>
public class WallCheck : ContactBehaviour
{
    bool isTrigger;
    [SceneField] internal PlayerController? playerController = null;
    /// <summary>The body's normal gravity scale, given back when a wall contact ends.</summary>
    [SceneField] internal float defGravity = 1;
    /// <summary>The share of <see cref="defGravity"/> the body slides down a wall with.</summary>
    [SceneField] internal float slideGravity = 0.25f;
    Vector2 CollidObj;

    RigidBody? Body => playerController?.rb;

    public bool OnWall() => isTrigger;

    public Vector2 CollidPos() => CollidObj;

    protected override void OnTriggerEnter(Collider other)
    {
        isTrigger = true;
        CollidObj = other.Entity.Position;
        if (Body is { } rb) rb.Velocity = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (isTrigger && Body is { } rb && rb.Velocity.Y < 0) rb.GravityScale = defGravity * slideGravity;
    }

    protected override void OnTriggerExit(Collider other)
    {
        isTrigger = false;
        if (Body is { } rb) rb.GravityScale = defGravity;
    }
}
