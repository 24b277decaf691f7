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

        var sparkles = SceneKit.ParticlesOn(e, "Sparkles", Vector2.Zero, fx =>
        {
            fx.PlayOnEnable = true;
            fx.Rate = 20; fx.Lifetime = 1.4f; fx.LifetimeVariation = 0.3f; fx.Speed = 4; fx.SpeedVariation = 0.5f;
            fx.EmitRadius = 5; fx.Gravity = -2; fx.StartColor = Palette.PortalLight; fx.StartColorAlt = Palette.Portal;
            fx.EndColor = Palette.Portal.WithAlpha(0); fx.StartSize = 1.1f; fx.EndSize = 0.2f; fx.Additive = true; fx.SortingOrder = 9;
        });
        var swirlFx = SceneKit.ParticlesOn(e, "Vortex", Vector2.Zero, fx =>
        {
            fx.PlayOnEnable = true;
            fx.Rate = 30; fx.Lifetime = 0.9f; fx.Speed = 6; fx.Direction = 0; fx.Spread = 360; fx.Spin = 180; fx.Drag = 2;
            fx.StartColor = Palette.Portal.WithAlpha(0.8f); fx.StartColorAlt = Palette.PortalLight; fx.EndColor = Palette.PortalCore.WithAlpha(0);
            fx.StartSize = 0.8f; fx.EndSize = 0; fx.Shape = SpriteShapes.Diamond; fx.Additive = true; fx.SortingOrder = 9;
        });
        var portal = e.Add<EndPortal>();
        portal.particleEffect1 = sparkles;
        portal.particleEffect2 = swirlFx;
        portal.portalFx = SceneKit.SoundOn(e, "PortalFx", SoundBank.Portal);
        return e;
    }
}
