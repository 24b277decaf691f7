using PortalHop.Platform;

namespace PortalHop.Game.Scenes;

/// <summary>Every scene of the game, in build order.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register("Menu", StartScene.Build);
    }
}
