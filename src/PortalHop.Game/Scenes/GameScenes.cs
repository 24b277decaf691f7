using PortalHop.Platform;

namespace PortalHop.Game.Scenes;

/// <summary>Every scene of the game, in build order.</summary>
public static class GameScenes
{
    public static readonly List<(string Name, Action<Scene> Build)> All = [];

    public static void RegisterAll(SceneManager scenes)
    {
        foreach (var (name, build) in All) scenes.Register(name, build);
    }
}
