/*
 * Builds the things a level map can place and ties each to the type string the map uses for it.
 * LevelScene hands the catalog to LevelLoader.Build, then looks through the resulting objects for
 * the player and the stars. Each template method assembles a new entity tree outside any scene and
 * keeps no shared state, so two objects of one type share no entity. Parts such as sounds, sprites
 * and particle effects are made first, then handed to the behaviour component by field name.
 */
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Scenes.Visuals;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Scenes;

/// <summary>The templates of the things a level map places, by their Tiled object type.</summary>
public static class LevelElements
{
    /// <summary>The player's character, placed where the map's "Player" object stands.</summary>
    public const string PlayerType = "Player";

    /// <summary>
    /// The keys must match the type strings in the maps. Only the player's factory reads the
    /// object's position and only the camera zone's reads its size; the others ignore what they are
    /// passed.
    /// </summary>
    public static ObjectCatalog Catalog()
    {
        var catalog = new ObjectCatalog();
        catalog.Register(PlayerType, p => Character.Build(p.Position).Root);
        catalog.Register("Star", _ => Star());
        catalog.Register("CheckPoint", _ => CheckPoint());
        catalog.Register("EndPortal", _ => EndPortal());
        catalog.Register("CameraLimit", p => CameraZone(p.Size));
        catalog.Register("Hint", _ => Hint());
        return catalog;
    }

    static Entity Star()
    {
        var e = new Entity("Star");
        var sprite = e.Add(new SpriteRenderer { Sprite = SpriteShapes.Star, Size = new Vector2(4.2f), SortingOrder = 8 });
        sprite.Color = Palette.Star;
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(4) });
        var glow = e.Add<Light2D>();
        glow.Color = Palette.Star;
        glow.Radius = 9;
        glow.Intensity = 0.8f;
        // A gentle sway, so stars read as alive.
        e.LocalRotation = -8;
        var sway = e.Add<TweenRotateLoopAnim>();
        // Fields are named by string, so renaming one in the component does not fail the build
        // here. The star's starting tilt of -8 is half of this 16.
        SceneFields.Set(sway, "angle", 16f);
        SceneFields.Set(sway, "time_", 1.1f);
        SceneFields.Set(sway, "ease", Ease.InOutQuint);
        // The Star component has to sit on the root entity: LevelScene counts a level's stars by
        // looking for it on the placed objects themselves, not on their children.
        SceneFields.Set(e.Add<Star>(), "starCollectFx", SceneKit.SoundOn(e, "StarFx", SoundBank.Star));
        return e;
    }

    static Entity CheckPoint()
    {
        var e = new Entity("CheckPoint");
        // The flag's foot stands on the ground: the object is the centre of a tile resting on it.
        var flag = new Entity("Flag") { LocalPosition = new Vector2(0, 1.5f) };
        e.AddChild(flag);
        var sr = flag.Add(new SpriteRenderer { Sprite = SpriteShapes.Flag, Size = new Vector2(4.5f, 8), SortingOrder = 6 });
        sr.Color = Palette.Help.WithAlpha(0.75f);
        // The trigger spans -2.5 to 7.5 in height. Its foot is level with the flag's (1.5 - 8 / 2
        // = -2.5) and its top is 2 units above the flag's, so moving one means moving the other.
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(5, 10), Offset = new Vector2(0, 2.5f) });
        var cp = e.Add<CheckPoint>();
        SceneFields.Set(cp, "sr", sr);
        SceneFields.Set(cp, "checkPointFx", SceneKit.SoundOn(e, "CheckPointFx", SoundBank.Checkpoint));
        return e;
    }

    static Entity EndPortal()
    {
        // The object stands a tile above the ground; its swirl rises from the ground.
        var e = new Entity("EndPortal");
        var swirlObj = new Entity("Swirl") { LocalPosition = new Vector2(0, 1.5f) };
        e.AddChild(swirlObj);
        var swirl = swirlObj.Add(new SpriteRenderer { Sprite = SpriteShapes.Portal, Size = new Vector2(9, 12), SortingOrder = 7 });
        swirl.Color = Palette.Portal;
        swirlObj.Add(new Spin { DegreesPerSecond = -40 });
        // Centred on the swirl but smaller, 5 by 10 against 9 by 12, so the character has to be 2
        // units inside the drawn edge at the sides before touching it.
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
        // ParticlesOn sets the round shape before running this set-up, so the diamond chosen here
        // wins. Both effects end on a colour of zero alpha, which fades particles out instead of
        // cutting them off.
        var swirlFx = SceneKit.ParticlesOn(e, "Vortex", Vector2.Zero, fx =>
        {
            fx.PlayOnEnable = true;
            fx.Rate = 30; fx.Lifetime = 0.9f; fx.Speed = 6; fx.Direction = 0; fx.Spread = 360; fx.Spin = 180; fx.Drag = 2;
            fx.StartColor = Palette.Portal.WithAlpha(0.8f); fx.StartColorAlt = Palette.PortalLight; fx.EndColor = Palette.PortalCore.WithAlpha(0);
            fx.StartSize = 0.8f; fx.EndSize = 0; fx.Shape = SpriteShapes.Diamond; fx.Additive = true; fx.SortingOrder = 9;
        });
        var portal = e.Add<EndPortal>();
        SceneFields.Set(portal, "particleEffect1", sparkles);
        SceneFields.Set(portal, "particleEffect2", swirlFx);
        SceneFields.Set(portal, "portalFx", SceneKit.SoundOn(e, "PortalFx", SoundBank.Portal));
        return e;
    }

    static Entity CameraZone(Vector2 size)
    {
        var e = new Entity("CameraLimit");
        // Each side is held to at least 1 unit, so an object drawn without a width or height still
        // gets a trigger with an area: 40 by 0 becomes 40 by 1.
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(MathF.Max(size.X, 1), MathF.Max(size.Y, 1)) });
        e.Add<CameraLimit>();
        return e;
    }

    /// <summary>
    /// The label is created without words, and the factory does not read the placed object for
    /// them.
    /// </summary>
    static Entity Hint()
    {
        var e = new Entity("Hint");
        // Big enough to stay readable (28 px on the reference screen) when a camera zone widens the view to 76.
        e.Add(new TextLabel { FontSize = 4.2f, Bold = true, SortingOrder = 4, Color = Palette.TextMuted });
        return e;
    }
}
