using PortalHop.Game.Progress;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Progress;

/// <summary>A test world that loads scenes holding a player data manager.</summary>
sealed class ManagerWorld() : TestWorld(seed: 0)
{
    public IReadOnlyList<string> Log => Dir.LogLines.Messages.ToList();

    public static Country[] Table(params (string Name, int Levels)[] rows) =>
        rows.Select(r => new Country { name = r.Name, levels = r.Levels }).ToArray();

    /// <summary>Loads a scene with one manager set up by <paramref name="setUp"/> (after the objects <paramref name="before"/> adds), then runs one frame.</summary>
    public PlayerDataManager Load(Action<PlayerDataManager> setUp, Action<Scene>? before = null)
    {
        PlayerDataManager manager = null!;
        base.Load(scene =>
        {
            before?.Invoke(scene);
            manager = scene.Create("PlayerDataManager").Add<PlayerDataManager>();
            setUp(manager);
        }, "Progress");
        Step();
        return manager;
    }

    public PlayerDataManager LoadItalyFrance() => Load(m => m.countries = Table(("Italy", 3), ("France", 2)));

    /// <summary>Another game on this world's data folder, at a menu with an Italy–France manager.</summary>
    public PlayerDataManager OtherGame()
    {
        var engine = new Engine(new EngineOptions { DataDir = Dir.Path });
        PlayerDataManager manager = null!;
        engine.Scenes.Register("Progress", scene =>
        {
            manager = scene.Create("PlayerDataManager").Add<PlayerDataManager>();
            manager.countries = Table(("Italy", 3), ("France", 2));
        });
        engine.LoadNow("Progress");
        engine.Step();
        return manager;
    }

    public PlayerData SavedData()
    {
        using var stream = File.OpenRead(Dir.SaveFile);
        return PlayerDataReader.Read(stream)!;
    }
}
