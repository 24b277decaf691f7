using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>
/// A platform that blinks with the glow's beat: solid and opaque on one beat, a see-through ghost
/// the character falls through on the other (<see cref="Invert"/> swaps them). Its light shines
/// while the glow fades, whichever way it is set.
/// </summary>
public class OnAndOffPlatform : Behaviour
{
    const float GhostAlpha = 0.3f, LitIntensity = 3f;

    [SceneField] internal GlowWithMusic? glowWithMusic;
    [SceneField] internal Light2D? light;
    [SceneField] bool Invert;
    SpriteRenderer? sr;
    BoxCollider? box;

    protected override void OnStart()
    {
        sr = Entity.Get<SpriteRenderer>();
        box = Entity.Get<BoxCollider>();
    }

    protected override void OnPhysicsStep()
    {
        bool bloom = glowWithMusic != null && glowWithMusic.isBloom;
        bool solid = bloom != Invert;
        if (sr != null) sr.Alpha = solid ? 1f : GhostAlpha;
        if (box != null) box.Enabled = solid;
        if (light != null) light.Intensity = bloom ? LitIntensity : 0f;
    }
}
