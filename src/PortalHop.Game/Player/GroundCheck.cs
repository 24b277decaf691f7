using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Player;

/// <summary>
/// The character's ground sensor: a trigger under its feet. Landing on anything the trigger meets
/// stops the body and straightens the character. The flag is a single boolean, not a count, so it
/// drops at the end of any contact, even while another contact lasts.
/// </summary>
public class GroundCheck : ContactBehaviour
{
    bool isTrigger;
    [SceneField] internal PlayerController? playerController = null;
    Vector2 CollidObj;

    public bool OnGround() => isTrigger;

    public Vector2 CollidPos() => CollidObj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playerController == null) return;
        isTrigger = true;
        CollidObj = other.Entity.Position;
        if (playerController.rb != null) playerController.rb.Velocity = Vector2.Zero;
        playerController.Entity.Rotation = 0;
    }

    protected override void OnTriggerExit(Collider other) => isTrigger = false;
}
