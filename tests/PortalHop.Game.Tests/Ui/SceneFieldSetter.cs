using PortalHop.Platform;

namespace PortalHop.Game.Tests.Ui;

/// <summary>An engine on a fresh temporary data folder with a memory log, stepping fixed 1/60 s frames.</summary>
internal sealed class EffectWorld : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "portalhop-effects-" + Guid.NewGuid().ToString("N"));

    public EffectWorld()
    {
        Directory.CreateDirectory(dataDir);
        Log.ClearSinks();
        Log.Level = LogLevel.Info;
        Log.AddSink(LogLines);
        Engine = new Engine(new EngineOptions { DataDir = dataDir, Seed = 1 });
    }

    public Engine Engine { get; }
    public MemoryLogSink LogLines { get; } = new();
    public StoredSettings Settings => Engine.Settings;
    public Scene Scene => Engine.Scene!;

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it now, before any frame.</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        Engine.Scenes.Register(name, build);
        Engine.LoadNow(name);
        return Scene;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>Steps the frames that make up <paramref name="seconds"/> at 1/60 s a frame.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds * 60));

    /// <summary>No warning or error was logged.</summary>
    public void AssertQuietLog() => Assert.DoesNotContain(LogLines.Lines, l => l.Level != LogLevel.Info);

    public void Dispose()
    {
        Log.ClearSinks();
        Log.Level = LogLevel.Warning;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}

internal static class SceneFieldSetter
{
    /// <summary>Sets a scene-set field by name, as a scene builder does, and hands the behaviour back.</summary>
    public static T With<T>(this T behaviour, string field, object? value) where T : Behaviour
    {
        SceneFields.Set(behaviour, field, value);
        return behaviour;
    }
}
