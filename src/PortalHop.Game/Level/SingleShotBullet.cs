using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>
/// A turret's bullet: one impulse along its right axis sends it off, spinning slowly. It is gone when
/// it hits something that stops bullets (layer 10), another bullet or the character, which it kills;
/// anything else it leaves to the physics.
/// </summary>
public class SingleShotBullet : ContactBehaviour
{

    [SceneField] internal RigidBody? rb;
    /// <summary>Size of the launch impulse.</summary>
    [SceneField] internal float speed;
    /// <summary>The impact effect, a child left behind where the bullet ends.</summary>
    [SceneField] public ParticleEffect? colideParticle;

    protected override void OnEnabled()
    {
        float angle = Entity.Rotation * MathF.PI / 180;
        var right = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        if (rb == null) return;
        rb.AddForce(right * speed, ForceMode.Impulse);
        rb.AngularVelocity = 4;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other.Entity;
        Log.Info("Col");
        if (other.Layer == GameLayers.Ground)
        {
            Log.Info("Col in");
            DestroyTHis();
        }
        if (other.Name.Contains("Bullet", StringComparison.Ordinal)) DestroyTHis();
        var player = other.Get<PlayerController>();
        if (player != null)
        {
            player.Restart();
            DestroyTHis();
        }
    }

    /// <summary>Leaves the impact effect playing where the bullet is, and removes the bullet.</summary>
    public void DestroyTHis()
    {
        // A bullet that meets several stoppers at once leaves its effect once.
        if (colideParticle != null && colideParticle.Entity.Parent != null) ImpactEffect.LeaveBehind(colideParticle);
        Destroy(Entity);
    }
}
