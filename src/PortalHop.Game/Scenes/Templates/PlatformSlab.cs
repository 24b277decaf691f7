using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// The teal slab under the moving and the blinking platform: the ground's look, a frictionless box
/// on the platform layer (so the character slides off its edges rather than sticking) and a glow
/// along it. The platform's own behaviour goes on top.
/// </summary>
public static class PlatformSlab
{
    /// <summary>A slab of <paramref name="size"/>, with <paramref name="body"/> when it moves under
    /// physics; its glow reaches <paramref name="glowReach"/> of its width.</summary>
    public static (Entity Slab, Light2D Glow) Build(string name, Vector2 size, RigidBody? body, float glowReach, float glowIntensity)
    {
        var e = new Entity(name) { Layer = GameLayers.Platform };
        var sprite = e.Add(new SpriteRenderer { Sprite = SpriteShapes.Ground, Size = size, SortingOrder = 2 });
        sprite.Color = Palette.Ground;
        if (body != null) e.Add(body);
        e.Add(new BoxCollider { Size = size, Material = new PhysicsMaterial(Friction: 0) });
        var glow = e.Add<Light2D>();
        glow.Color = Palette.GroundTop;
        glow.Radius = size.X * glowReach;
        glow.Intensity = glowIntensity;
        return (e, glow);
    }
}
