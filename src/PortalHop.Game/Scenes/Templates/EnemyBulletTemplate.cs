using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// A turret's bullet: a glowing red orb with a trail, fired with a thump, bursting into sparks with a
/// crack where it ends (<see cref="SingleShotBullet"/>). It flies straight, untouched by gravity, and
/// is gone after a while in any case.
/// </summary>
public static class EnemyBulletTemplate
{
    public const float Radius = 1;
    /// <summary>World units per second (the body's mass is 1, so the impulse is the speed).</summary>
    public const float Speed = 18;

    public static Entity Build()
    {
        var e = new Entity("EnemyBullet");
        var body = e.Add(new RigidBody { Mass = 1, GravityScale = 0 });
        e.Add(new CircleCollider { Radius = Radius, Material = new PhysicsMaterial(Friction: 0) });
        var sprite = e.Add(new SpriteRenderer { Sprite = SpriteShapes.Bullet, Size = new Vector2(2.6f * Radius), SortingOrder = 12 });
        sprite.Color = Palette.Hazard;
        var glow = e.Add<Light2D>();
        glow.Color = Palette.Hazard;
        glow.Radius = 6;
        glow.Intensity = 0.9f;
        SceneKit.ParticlesOn(e, "Trail", Vector2.Zero, ParticleLooks.EnemyBulletTrail);
        var impact = SceneKit.ParticlesOn(e, "Impact", Vector2.Zero, ParticleLooks.EnemyBulletImpact);
        // Turrets keep a shared beat, often several at once wherever the character is: their shots and
        // hits sit under the character's own sounds, and a volley does not swamp the mix.
        impact.Entity.Add(new AudioSource { Clip = SoundBank.BulletHit, Volume = 0.5f });
        var fire = SceneKit.SoundOn(e, "ShotFx", SoundBank.TurretShot);
        fire.PlayOnAwake = true;
        fire.Volume = 0.45f;

        var bullet = e.Add<SingleShotBullet>();
        bullet.rb = body;
        bullet.speed = Speed * body.Mass;
        bullet.colideParticle = impact;
        // A bullet fired into the open is not kept for ever.
        bullet.lifetime = 8;
        return e;
    }
}
