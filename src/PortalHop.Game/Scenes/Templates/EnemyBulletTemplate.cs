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
        SceneKit.ParticlesOn(e, "Trail", Vector2.Zero, fx =>
        {
            fx.PlayOnEnable = true;
            fx.Rate = 40; fx.Lifetime = 0.3f; fx.Speed = 0.5f; fx.EmitRadius = 0.4f; fx.StartSize = 1.2f; fx.EndSize = 0;
            fx.StartColor = Palette.Hazard.WithAlpha(0.8f); fx.StartColorAlt = Palette.Text.WithAlpha(0.6f); fx.EndColor = Palette.Hazard.WithAlpha(0);
            fx.WorldSpace = true; fx.Additive = true; fx.SortingOrder = 11;
        });
        var impact = SceneKit.ParticlesOn(e, "Impact", Vector2.Zero, fx =>
        {
            fx.Looping = false; fx.Rate = 0; fx.Burst = 18; fx.Lifetime = 0.45f; fx.LifetimeVariation = 0.3f; fx.Speed = 12; fx.SpeedVariation = 0.5f;
            fx.Drag = 3; fx.StartSize = 0.9f; fx.EndSize = 0; fx.Shape = SpriteShapes.Diamond;
            fx.StartColor = Palette.Text; fx.StartColorAlt = Palette.Hazard; fx.EndColor = Palette.Hazard.WithAlpha(0);
            fx.WorldSpace = true; fx.Additive = true; fx.SortingOrder = 13;
        });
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
