using PortalHop.Game.Art;
using PortalHop.Game.Scenes.Sandbox;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Assets;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes;

/// <summary>Every scene of the game, in build order: the menu, the control selection, then the levels (and the game's art with them).
/// Whichever scene a run starts in gets the ad service, which then stays for the whole run.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        GameArt.Register();
        LoadAssetCatalog();
        var levels = LevelScene.Shipped();
        scenes.Register(SceneNames.Menu, scene => MenuScene.Build(scene, levels));
        scenes.Register(SceneNames.ControlSelection, ControlSelectionScene.Build);
        scenes.Register(SceneNames.Skins, SkinsScene.Build);
        foreach (var level in levels) scenes.Register(level, scene => LevelScene.Build(scene, level));
        scenes.Register(LobbyScene.Name, LobbyScene.Build);
        foreach (var race in RaceScene.Names) scenes.Register(race, scene => RaceScene.Build(scene, race));
        scenes.Register(IceHockeyScene.Name, IceHockeyScene.Build);
        scenes.Register("Sandbox", SandboxScene.Build);
        scenes.Loaded += AdServiceObject.EnsureIn;
    }

    /// <summary>The sprites the game publishes by address, from content/assets.json.</summary>
    static void LoadAssetCatalog()
    {
        var catalog = AssetCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content", "assets.json"));
        if (catalog.Problem != null) Log.Warning($"No sprite can be loaded by address: {catalog.Problem}.");
        AssetLoader.Catalog = catalog;
    }
}
