using PortalHop.Game.Art;
using PortalHop.Game.Progress;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes;

/// <summary>Every scene of the game, in build order: the menu, the control selection, then the levels (and the game's art with them).
/// Whichever scene a run starts in gets the ad service, which then stays for the whole run.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        GameArt.Register();
        var levels = LevelScene.Shipped();
        scenes.Register(SceneNames.Menu, scene => MenuScene.Build(scene, levels));
        scenes.Register(SceneNames.ControlSelection, ControlSelectionScene.Build);
        scenes.Register(SceneNames.Skins, SkinsScene.Build);
        foreach (var level in levels) scenes.Register(level, scene => LevelScene.Build(scene, level));
        scenes.Register("Sandbox", SandboxScene.Build);
        scenes.Loaded += AdServiceObject.EnsureIn;
    }
}
