using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Player;

/// <summary>
/// A bullet of the character's gun: it flies off along its up direction on one impulse and is gone
/// at once when it meets level geometry (layer 10). Enemies know it by this behaviour and play its
/// hit effect. The gun takes it away soon after its shot; should the gun drop that removal (a
/// respawn stops the gun's routines), the bullet goes by itself a little later, far out of sight.
/// </summary>
public class BulletPlayer : ContactBehaviour
{
    /// <summary>The longest a bullet flies, in seconds of game time.</summary>
    const float MaxLifeSeconds = 1;

    [SceneField] internal RigidBody? rb = null;
    /// <summary>Size of the launch impulse.</summary>
    [SceneField] internal float speed = 0;
    /// <summary>The hit effect, detached and played by the enemy the bullet strikes.</summary>
    [SceneField] public ParticleEffect? colideParticle;

    protected override void OnEnabled()
    {
        float angle = Entity.Rotation * MathF.PI / 180;
        var up = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        rb?.AddForce(up * speed, ForceMode.Impulse);
        CallLater(nameof(DestroyTHis), MaxLifeSeconds);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other.Entity.Layer == GameLayers.Ground) DestroyTHis();
    }

    /// <summary>Removes the bullet; scene and animation events may call it too.</summary>
    public void DestroyTHis() => Destroy(Entity);
}
