using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Scenes.Visuals;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>The end portal: a violet swirl with sparkles, a vortex of particles, a glow and its sound (<see cref="EndPortal"/>).</summary>
public static class EndPortalTemplate
{
    public const string Type = "EndPortal";

    public static ObjectTemplate Template { get; } = new(Type, _ => Build());

    public static Entity Build()
    {
        // The object stands a tile above the ground; its swirl rises from the ground.
        var e = new Entity("EndPortal");
        var swirlObj = new Entity("Swirl") { LocalPosition = new Vector2(0, 1.5f) };
        e.AddChild(swirlObj);
        var swirl = swirlObj.Add(new SpriteRenderer { Sprite = SpriteShapes.Portal, Size = new Vector2(9, 12), SortingOrder = 7 });
        swirl.Color = Palette.Portal;
        swirlObj.Add(new Spin { DegreesPerSecond = -40 });
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(5, 10), Offset = new Vector2(0, 1.5f) });
        var light = e.Add<Light2D>();
        light.Color = Palette.Portal;
        light.Radius = 20;
        light.Intensity = 1f;

        var sparkles = SceneKit.ParticlesOn(e, "Sparkles", Vector2.Zero, ParticleLooks.PortalSparkles);
        var swirlFx = SceneKit.ParticlesOn(e, "Vortex", Vector2.Zero, ParticleLooks.PortalVortex);
        var portal = e.Add<EndPortal>();
        portal.particleEffect1 = sparkles;
        portal.particleEffect2 = swirlFx;
        portal.portalFx = SceneKit.SoundOn(e, "PortalFx", SoundBank.Portal);
        return e;
    }
}
