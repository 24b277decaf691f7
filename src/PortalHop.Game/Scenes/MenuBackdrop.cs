/*
 * Fills a scene with fixed scenery and looping music, over which the menu and the lobby then lay
 * their own canvases. Both call Build first, once per scene, and it keeps no state between calls.
 * Positions and sizes are plain numbers that fit together, so moving a platform means moving what
 * stands on it. The stored skin number is the one input that changes the picture.
 */
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes;

/// <summary>
/// The world behind the menus: a small night-time level with the character (in the worn skin), a star, spikes, a
/// jumper, an enemy and the end portal, under a glow.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>The object that plays the menus' music.</summary>
    public const string Music = "Music";

    /// <summary>
    /// Nothing here looks for an earlier backdrop, so a second call in the same scene would add a
    /// second music source and another set of sprites.
    /// </summary>
    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene, 50);
        SceneKit.Glow(scene, 1.1f);
        // MenuScene finds this object by its name to hand its AudioSource to the celebration
        // screen, so the two must share the constant.
        scene.Create(Music).Add(new AudioSource { Clip = SoundBank.Music, Loop = true, PlayOnAwake = true, Volume = 0.4f });

        // The top edge is at -42 + 24 / 2 = -30; the spikes, jumper and flag take their heights
        // from it, e.g. -27.5 - 5 / 2 = -30 for the spikes.
        SceneKit.Sprite(scene, "Ground", SpriteShapes.Ground, new Vector2(0, -42), new Vector2(210, 24), Palette.Ground, 0);
        SceneKit.Sprite(scene, "Ledge", SpriteShapes.Ground, new Vector2(-52, -6), new Vector2(34, 6), Palette.Ground, 0);
        SceneKit.Sprite(scene, "Step", SpriteShapes.Ground, new Vector2(52, 4), new Vector2(26, 6), Palette.Ground, 0);

        // The character in the skin the player wears.
        int skin = scene.Engine.Settings.GetInt(SettingsKeys.SelectedCharInt);
        // The number indexes both Skins and SkinFaces, so a stored value outside the palette, such
        // as -1, falls back to the first skin instead of throwing. SkinFaces needs an entry for
        // each skin.
        if (skin < 0 || skin >= Palette.Skins.Length) skin = 0;
        // The ledge's top is at -6 + 3 = -3, and half the 7-unit body above that gives 0.5. Body
        // and face are children, so they tilt together.
        var player = scene.Create("Player", position: new Vector2(-52, 0.5f));
        player.LocalRotation = -8;
        SceneKit.Sprite(scene, "Body", SpriteShapes.RoundedSquare, Vector2.Zero, new Vector2(7, 7), Palette.Skins[skin], 5, player);
        var face = SceneKit.Sprite(scene, "Face", SpriteShapes.SkinFaces[skin], new Vector2(0, 0.2f), new Vector2(7, 7), Palette.EyeWhite, 6, player);
        face.Look = new Vector2(1, 0.2f);

        var star = SceneKit.Sprite(scene, "Star", SpriteShapes.Star, new Vector2(-28, 6), new Vector2(6, 6), Palette.Star, 4);
        star.Entity.LocalRotation = 10;
        var starLight = star.Entity.Add<Light2D>();
        starLight.Color = Palette.Star;
        starLight.Radius = 12;
        starLight.Intensity = 1.2f;

        SceneKit.Sprite(scene, "Spikes", SpriteShapes.Spike, new Vector2(2, -27.5f), new Vector2(20, 5), Palette.Hazard, 3);
        SceneKit.Sprite(scene, "Wheel", SpriteShapes.Wheel, new Vector2(82, 22), new Vector2(12, 12), Palette.Hazard, 3);
        SceneKit.Sprite(scene, "Jumper", SpriteShapes.Jumper, new Vector2(-14, -27.5f), new Vector2(9, 5), Palette.Help, 3);
        SceneKit.Sprite(scene, "CheckPoint", SpriteShapes.Flag, new Vector2(-80, -22), new Vector2(8, 16), Palette.Help, 3);

        var portal = SceneKit.Sprite(scene, "EndPortal", SpriteShapes.Portal, new Vector2(58, -19), new Vector2(13, 18), Palette.Portal, 4);
        var portalLight = portal.Entity.Add<Light2D>();
        portalLight.Color = Palette.Portal;
        portalLight.Radius = 22;
        portalLight.Intensity = 0.9f;
        ParticleLooks.MenuPortalSparkles(portal.Entity.Add<ParticleEffect>());

        var enemy = scene.Create("Enemy", position: new Vector2(28, -26));
        SceneKit.Sprite(scene, "Body", SpriteShapes.RoundedSquare, Vector2.Zero, new Vector2(6, 6), Palette.Enemy, 4, enemy);
        SceneKit.Sprite(scene, "Face", SpriteShapes.FaceVisor, new Vector2(0, 0.3f), new Vector2(6, 6), Palette.EyeWhite, 5, enemy).SecondaryColor = Palette.EnemyDark;
    }
}
