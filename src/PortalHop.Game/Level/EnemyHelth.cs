using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// The hit points of an enemy or boss. Each bullet of the character's gun that touches it shakes
/// it, leaves the bullet's hit effect playing, costs <see cref="healthDamage"/> points and shrinks
/// the health bar; below 0.01 points every hit raises <see cref="BossDeath"/>.
/// </summary>
public class EnemyHelth : ContactBehaviour
{
    const float FullHealth = 10;

    /// <summary>The bar whose local y scale is always the health left.</summary>
    [SceneField] internal Entity? healthbar;
    [SceneField] public EventList? BossDeath;
    [SceneField] internal float health = FullHealth;
    [SceneField] internal float healthDamage = 0.4f;

    public float Health => health;

    protected override void OnTriggerEnter(Collider other) => Hit(other.Entity);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Other.Entity);

    void Hit(Entity other)
    {
        var bullet = other.Get<BulletPlayer>();
        if (bullet == null) return;
        Entity.ShakePosition(0.01f, 0.5f, 4, 40, snapping: false, fadeOut: false);
        Entity.ShakeScale(0.01f, 0.5f, 1, 10, fadeOut: false).OnComplete(() => Entity.LocalScale = Vector2.One);
        // A trace of each hit, not a fault: hits are normal play, and a warning a shot buried real ones.
        Log.Info(other.Name);
        if (bullet.colideParticle != null) ImpactEffect.LeaveBehind(bullet.colideParticle);
        Destroy(other);
        health -= healthDamage;
        healthbar?.TweenScaleY(health, 0);
        if (health < 0.01f) BossDeath?.Invoke();
    }

    /// <summary>Full health again, the bar at once at full length (for scene events).</summary>
    public void ResetThis()
    {
        health = FullHealth;
        healthbar?.TweenScaleY(FullHealth, 0);
    }

    public void BossDeath_() => BossDeath?.Invoke();

    /// <summary>Sets the object's local position to ones (for animation events).</summary>
    public void SetLocalPositionZero(Entity target) => target.LocalPosition = Vector2.One;
}
