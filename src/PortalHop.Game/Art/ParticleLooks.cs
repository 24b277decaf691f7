/*
 * Fills in the settings of a particle effect the caller passes in, one method for each look. The
 * methods return nothing, keep no state and do not call each other, so their order does not
 * matter. A recipe writes only the settings it names and leaves the rest as the effect had them,
 * so it is no reset for an effect that carried another look. Anything a caller wants different
 * must be set after the call. Streams set a steady rate, while one-shot effects turn looping off
 * and the rate to zero.
 */
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// How the game's particle effects look and move: one recipe per effect, in the palette's colours.
/// Templates place the effects; what they look like is written here.
/// </summary>
public static class ParticleLooks
{
    /// <summary>Dust kicked up behind the running character.</summary>
    public static void RunDust(ParticleEffect fx)
    {
        fx.Rate = 24; fx.Lifetime = 0.45f; fx.LifetimeVariation = 0.3f; fx.Speed = 3; fx.SpeedVariation = 0.5f;
        // Directions are in degrees with 90 pointing up. Negative gravity makes the dust drift
        // upwards, the reverse of the positive pull in DeathBurst and SandboxSpray.
        fx.Direction = 90; fx.Spread = 120; fx.Gravity = -2; fx.StartSize = 1.1f; fx.EndSize = 0.2f;
        // The end colour is the start colour at zero alpha, so the dust fades out in its own hue
        // instead of vanishing at the end of its life.
        fx.StartColor = Palette.GroundTop.WithAlpha(0.8f); fx.StartColorAlt = Palette.Text.WithAlpha(0.7f);
        fx.EndColor = Palette.GroundTop.WithAlpha(0); fx.WorldSpace = true; fx.SortingOrder = 15;
    }

    /// <summary>A puff under the character as it leaves the ground.</summary>
    public static void JumpPuff(ParticleEffect fx)
    {
        // With the rate at zero the 14 particles of the burst are the whole puff. The wide spread
        // of 160 about straight up makes a low fan, not a jet.
        fx.Looping = false; fx.Rate = 0; fx.Burst = 14; fx.Lifetime = 0.5f; fx.Speed = 7; fx.Direction = 90; fx.Spread = 160;
        fx.StartSize = 1.2f; fx.EndSize = 0; fx.StartColor = Palette.Text; fx.EndColor = Palette.Text.WithAlpha(0);
        fx.WorldSpace = true; fx.SortingOrder = 15;
    }

    /// <summary>The character bursting apart on a hazard.</summary>
    public static void DeathBurst(ParticleEffect fx)
    {
        fx.Looping = false; fx.Rate = 0; fx.Burst = 40; fx.Lifetime = 0.9f; fx.LifetimeVariation = 0.3f; fx.Speed = 22; fx.SpeedVariation = 0.5f;
        fx.Gravity = 20; fx.Drag = 1; fx.StartSize = 1.6f; fx.EndSize = 0.2f; fx.Shape = SpriteShapes.RoundedSquare; fx.Spin = 360;
        // This is the first skin's colour whichever skin is worn. To match another skin, set
        // StartColor after this call.
        fx.StartColor = Palette.Skins[0]; fx.StartColorAlt = Palette.Hazard; fx.EndColor = Palette.Hazard.WithAlpha(0);
        fx.WorldSpace = true; fx.Additive = true; fx.SortingOrder = 40;
    }

    /// <summary>The streak behind the moving character, streaming towards <paramref name="dir"/> degrees.</summary>
    public static void CharacterTrail(ParticleEffect fx, float dir)
    {
        // The angle is stored as given and only once, so a caller whose character turns has to set
        // Direction again.
        fx.Rate = 40; fx.Lifetime = 0.35f; fx.Speed = 1; fx.Direction = dir; fx.Spread = 30; fx.EmitRadius = 1.2f;
        fx.StartSize = 2.4f; fx.EndSize = 0.3f; fx.Shape = SpriteShapes.RoundedSquare;
        // Both start colours are partly transparent because additive drawing sums overlapping
        // particles, and full alpha would soon burn the streak out to white.
        fx.StartColor = Palette.Skins[0].WithAlpha(0.55f); fx.StartColorAlt = Palette.PortalLight.WithAlpha(0.45f);
        fx.EndColor = Palette.Skins[0].WithAlpha(0); fx.WorldSpace = true; fx.Additive = true; fx.SortingOrder = 12; fx.PlayOnEnable = true;
    }

    /// <summary>Sparks where the character's bullet hits.</summary>
    public static void BulletHit(ParticleEffect fx)
    {
        fx.Looping = false; fx.Rate = 0; fx.Burst = 16; fx.Lifetime = 0.35f; fx.LifetimeVariation = 0.3f; fx.Speed = 14; fx.SpeedVariation = 0.5f;
        // The sparks are slowed by drag, and no gravity is set here, so any fall comes from the
        // effect's own value.
        fx.Drag = 2; fx.StartSize = 0.9f; fx.EndSize = 0; fx.StartColor = Palette.StarLight; fx.StartColorAlt = Palette.Star;
        fx.EndColor = Palette.Star.WithAlpha(0); fx.WorldSpace = true; fx.Additive = true; fx.SortingOrder = 41;
    }

    /// <summary>The glowing trail of a turret's bullet.</summary>
    public static void EnemyBulletTrail(ParticleEffect fx)
    {
        fx.PlayOnEnable = true;
        // At speed 0.5 for 0.3 a particle covers only about 0.15 units by itself. The trail's
        // length therefore comes from the bullet moving on while world space leaves the particles
        // behind.
        fx.Rate = 40; fx.Lifetime = 0.3f; fx.Speed = 0.5f; fx.EmitRadius = 0.4f; fx.StartSize = 1.2f; fx.EndSize = 0;
        fx.StartColor = Palette.Hazard.WithAlpha(0.8f); fx.StartColorAlt = Palette.Text.WithAlpha(0.6f); fx.EndColor = Palette.Hazard.WithAlpha(0);
        fx.WorldSpace = true; fx.Additive = true; fx.SortingOrder = 11;
    }

    /// <summary>Sparks where a turret's bullet hits.</summary>
    public static void EnemyBulletImpact(ParticleEffect fx)
    {
        fx.Looping = false; fx.Rate = 0; fx.Burst = 18; fx.Lifetime = 0.45f; fx.LifetimeVariation = 0.3f; fx.Speed = 12; fx.SpeedVariation = 0.5f;
        fx.Drag = 3; fx.StartSize = 0.9f; fx.EndSize = 0; fx.Shape = SpriteShapes.Diamond;
        fx.StartColor = Palette.Text; fx.StartColorAlt = Palette.Hazard; fx.EndColor = Palette.Hazard.WithAlpha(0);
        fx.WorldSpace = true; fx.Additive = true; fx.SortingOrder = 13;
    }

    /// <summary>Sparkles rising round the end portal.</summary>
    public static void PortalSparkles(ParticleEffect fx)
    {
        fx.PlayOnEnable = true;
        fx.Rate = 20; fx.Lifetime = 1.4f; fx.LifetimeVariation = 0.3f; fx.Speed = 4; fx.SpeedVariation = 0.5f;
        fx.EmitRadius = 5; fx.Gravity = -2; fx.StartColor = Palette.PortalLight; fx.StartColorAlt = Palette.Portal;
        fx.EndColor = Palette.Portal.WithAlpha(0); fx.StartSize = 1.1f; fx.EndSize = 0.2f; fx.Additive = true; fx.SortingOrder = 9;
    }

    /// <summary>The swirl drawn into the end portal.</summary>
    public static void PortalVortex(ParticleEffect fx)
    {
        fx.PlayOnEnable = true;
        // A spread of 360 covers the full circle, so the direction of 0 has no visible effect.
        fx.Rate = 30; fx.Lifetime = 0.9f; fx.Speed = 6; fx.Direction = 0; fx.Spread = 360; fx.Spin = 180; fx.Drag = 2;
        // The end colour heads for the dark core, not the violet, so the additive glow dims in
        // colour as well as in alpha.
        fx.StartColor = Palette.Portal.WithAlpha(0.8f); fx.StartColorAlt = Palette.PortalLight; fx.EndColor = Palette.PortalCore.WithAlpha(0);
        fx.StartSize = 0.8f; fx.EndSize = 0; fx.Shape = SpriteShapes.Diamond; fx.Additive = true; fx.SortingOrder = 9;
    }

    /// <summary>The burst of a jumper launching, up or (<paramref name="reverse"/>) down.</summary>
    public static void JumperBurst(ParticleEffect fx, bool reverse)
    {
        fx.Looping = false;
        fx.Rate = 0;
        fx.Burst = 14;
        fx.Duration = 0.3f;
        fx.Lifetime = 0.5f;
        fx.LifetimeVariation = 0.2f;
        fx.Speed = 12;
        fx.SpeedVariation = 0.5f;
        // Only the direction depends on reverse; a change to any other setting alters both kinds
        // of jumper.
        fx.Direction = reverse ? -90 : 90;
        fx.Spread = 70;
        fx.Drag = 2;
        fx.StartColor = Palette.HelpLight;
        fx.StartColorAlt = Palette.Help;
        fx.EndColor = Palette.Help.WithAlpha(0);
        // No end size is set, so the fade to zero alpha is what hides the particles, whatever size
        // they end at.
        fx.StartSize = 0.9f;
        fx.WorldSpace = true;
        fx.Additive = true;
        fx.SortingOrder = 7;
    }

    /// <summary>Sparkles round the portal of the world behind the menus.</summary>
    public static void MenuPortalSparkles(ParticleEffect fx)
    {
        fx.Shape = SpriteShapes.Circle;
        fx.Rate = 18;
        fx.Lifetime = 1.4f;
        fx.LifetimeVariation = 0.3f;
        fx.Speed = 4;
        fx.SpeedVariation = 0.5f;
        // The motion and colours repeat PortalSparkles, but the ring is wider (6 against 5) and
        // the rate lower (18 against 20). The two recipes share no code, so a change to the
        // portal's look has to be made in both.
        fx.EmitRadius = 6;
        fx.Gravity = -2;
        fx.StartColor = Palette.PortalLight;
        fx.StartColorAlt = Palette.Portal;
        fx.EndColor = Palette.Portal.WithAlpha(0);
        fx.StartSize = 1.2f;
        fx.EndSize = 0.2f;
        fx.Additive = true;
        fx.SortingOrder = 5;
        fx.PlayOnEnable = true;
    }

    /// <summary>The sandbox's star bursting into sparks when clicked.</summary>
    public static void SandboxStarSparks(ParticleEffect fx)
    {
        fx.Looping = false;
        // No burst is set, unlike in the other one-shot recipes. The number of sparks comes from
        // the effect's existing value or from whoever fires it.
        fx.Rate = 0;
        fx.Lifetime = 0.8f;
        fx.LifetimeVariation = 0.3f;
        fx.Speed = 22;
        fx.SpeedVariation = 0.4f;
        fx.Drag = 2;
        fx.Gravity = 12;
        fx.WorldSpace = true;
        fx.StartColor = Palette.StarLight;
        fx.StartColorAlt = Palette.Star;
        fx.EndColor = Palette.Star.WithAlpha(0);
        fx.StartSize = 1.4f;
        fx.EndSize = 0.3f;
        fx.Shape = SpriteShapes.Star;
        fx.Spin = 360;
        fx.Additive = true;
        fx.SortingOrder = 6;
    }

    /// <summary>The sandbox's fountain over its jumper.</summary>
    public static void SandboxSpray(ParticleEffect fx)
    {
        fx.PlayOnEnable = true;
        fx.Shape = SpriteShapes.Circle;
        fx.Rate = 40;
        fx.Lifetime = 1.6f;
        fx.LifetimeVariation = 0.3f;
        fx.Speed = 30;
        fx.SpeedVariation = 0.2f;
        fx.Direction = 90;
        fx.Spread = 24;
        // Taking gravity as units per second squared, a drop leaving straight up at 30 peaks after
        // 30 / 28, about 1.1 seconds. That is inside its 1.6 second life, so it arcs over and
        // starts to fall before it fades. Raise the speed or cut the lifetime much and the
        // fountain loses its falling half.
        fx.Gravity = 28;
        fx.EmitRadius = 1.5f;
        fx.WorldSpace = true;
        fx.StartColor = Palette.HelpLight;
        fx.StartColorAlt = Palette.Help;
        fx.EndColor = Palette.Help.WithAlpha(0);
        fx.StartSize = 1.6f;
        fx.EndSize = 0.4f;
        fx.SizeVariation = 0.3f;
        fx.SortingOrder = 5;
    }
}
