using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A star: a gold pickup that sways, glows and rings when the character takes it (<see cref="Star"/>).</summary>
public static class StarTemplate
{
    public const string Type = "Star";

    public static ObjectTemplate Template { get; } = new(Type, _ => Build());

    public static Entity Build()
    {
        var e = new Entity("Star");
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(4) });
        // The star itself sways gently, so it reads as alive; its pickup area stays still, so the
        // physics world never has to move it.
        var art = new Entity("Sway") { LocalRotation = -8 };
        e.AddChild(art);
        var sprite = art.Add(new SpriteRenderer { Sprite = SpriteShapes.Star, Size = new Vector2(4.2f), SortingOrder = 8 });
        sprite.Color = Palette.Star;
        var glow = art.Add<Light2D>();
        glow.Color = Palette.Star;
        glow.Radius = 9;
        glow.Intensity = 0.8f;
        var sway = art.Add<TweenRotateLoopAnim>();
        sway.angle = 16f;
        sway.time_ = 1.1f;
        sway.ease = Ease.InOutQuint;
        e.Add<Star>().starCollectFx = SceneKit.SoundOn(e, "StarFx", SoundBank.Star);
        return e;
    }
}
