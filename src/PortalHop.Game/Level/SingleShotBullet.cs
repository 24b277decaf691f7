using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>
/// A turret's bullet: one impulse along its right axis sends it off, spinning slowly. It ends when
/// it hits something that stops bullets (layer 10), another bullet or the character, which it kills;
/// anything else it leaves to the physics. One fired into the open ends after <see cref="lifetime"/>
/// seconds. A bullet its turret fired goes back to the turret when it ends, to be fired again; any
/// other is removed.
/// </summary>
public class SingleShotBullet : ContactBehaviour
{

    [SceneField] internal RigidBody? rb;
    /// <summary>Size of the launch impulse.</summary>
    [SceneField] internal float speed;
    /// <summary>The impact effect, a child left behind where the bullet ends.</summary>
    [SceneField] public ParticleEffect? colideParticle;
    /// <summary>Game-time seconds a bullet that hits nothing flies.</summary>
    [SceneField] internal float lifetime = 8;
    /// <summary>The turret that fired it and takes it back; none for a bullet placed otherwise.</summary>
    internal SingleShotfireMachine? turret;
    double firedAt;
    bool ended;

    protected override void OnEnabled()
    {
        ended = false;
        firedAt = Engine.Time.GameTime;
        float angle = Entity.Rotation * MathF.PI / 180;
        var right = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        if (rb == null) return;
        // A bullet sent off again starts from rest, as a new one does.
        rb.Velocity = Vector2.Zero;
        rb.AddForce(right * speed, ForceMode.Impulse);
        rb.AngularVelocity = 4;
    }

    protected override void OnFrame()
    {
        if (!ended && Engine.Time.GameTime - firedAt >= lifetime - 1e-9) End(showImpact: false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // An ended bullet hears no more contacts, as a removed object hears none.
        if (ended) return;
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

    /// <summary>Leaves the impact effect playing where the bullet is, and ends the bullet.</summary>
    public void DestroyTHis() => End(showImpact: true);

    /// <summary>
    /// Ends the bullet once, however many stoppers it meets at once. A bullet of a turret leaves play
    /// in the frame's late phase and goes back to its turret; any other is removed at the frame's end.
    /// </summary>
    void End(bool showImpact)
    {
        if (ended) return;
        ended = true;
        if (showImpact && colideParticle != null && colideParticle.Entity.Parent == Entity) ImpactEffect.LeaveBehind(colideParticle, comesBack: turret != null);
        if (turret == null) Destroy(Entity);
    }

    protected override void OnLateFrame()
    {
        if (!ended || turret == null || !Entity.ActiveSelf) return;
        Entity.SetActive(false);
        turret.PutAway(this);
    }

    /// <summary>Fired again by its turret: the impact effect back in place, and off it goes.</summary>
    internal void SendOffAgain()
    {
        if (colideParticle != null && colideParticle.Entity.Parent != Entity)
        {
            colideParticle.Entity.SetParent(Entity, keepWorld: false);
            colideParticle.Entity.LocalPosition = Vector2.Zero;
        }
        Entity.SetActive(true);
    }
}
