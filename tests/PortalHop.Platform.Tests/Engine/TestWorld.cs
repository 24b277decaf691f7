using PortalHop.Platform;

namespace PortalHop.Platform.Tests;

/// <summary>An engine on a fresh temporary data folder, with a memory log.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "portalhop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.ClearSinks();
        Log.Level = LogLevel.Info;
        Log.AddSink(LogLines);
        Engine = new Engine(new EngineOptions { DataDir = DataDir, Seed = seed });
    }

    public string DataDir { get; }
    public Engine Engine { get; }
    public MemoryLogSink LogLines { get; } = new();
    public Scene Scene => Engine.Scene!;

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it now.</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        Engine.Scenes.Register(name, build);
        Engine.LoadNow(name);
        return Engine.Scene!;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>Steps until <paramref name="seconds"/> of real time have passed at 1/60 s a frame.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    public void Dispose()
    {
        Log.ClearSinks();
        Log.Level = LogLevel.Warning;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Writes every hook it receives into a shared journal, as "name:hook".</summary>
public class Recorder : Behaviour
{
    [SceneField] public string Label = "";
    public Journal? Journal;
    /// <summary>Physics steps fall on frames by the accumulator; most tests leave them out.</summary>
    public bool RecordSteps;

    void Note(string hook) => Journal?.Add($"{Label}:{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnPhysicsStep() { if (RecordSteps) Note("step"); }
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>The order in which hooks ran. A class of its own so that clones share it.</summary>
public sealed class Journal : List<string>;
