using PortalHop.Game.Progress;
using PortalHop.Platform;

namespace PortalHop.Game.Tests.Progress;

/// <summary>An engine on a temporary data folder that loads scenes holding a player data manager.</summary>
internal sealed class ManagerWorld : IDisposable
{
    public ManagerWorld()
    {
        Engine = new Engine(new EngineOptions { DataDir = Dir.Path });
    }

    public TempDataDir Dir { get; } = new();

    public Engine Engine { get; }

    public IReadOnlyList<string> Log => Dir.LogLines.Messages.ToList();

    public static Country[] Table(params (string Name, int Levels)[] rows) =>
        rows.Select(r => new Country { name = r.Name, levels = r.Levels }).ToArray();

    /// <summary>Loads a scene with one manager set up by <paramref name="setUp"/> (after the objects <paramref name="before"/> adds), then runs one frame.</summary>
    public PlayerDataManager Load(Action<PlayerDataManager> setUp, Action<Scene>? before = null)
    {
        PlayerDataManager manager = null!;
        Engine.Scenes.Register("Progress", scene =>
        {
            before?.Invoke(scene);
            manager = scene.Create("PlayerDataManager").Add<PlayerDataManager>();
            setUp(manager);
        });
        Engine.LoadNow("Progress");
        Engine.Step();
        return manager;
    }

    public PlayerDataManager LoadItalyFrance() => Load(m => m.countries = Table(("Italy", 3), ("France", 2)));

    public PlayerData SavedData()
    {
        using var stream = File.OpenRead(Dir.SaveFile);
        return PlayerDataReader.Read(stream)!;
    }

    public void Dispose() => Dir.Dispose();
}
