using System.Numerics;
using PortalHop.Game.Scenes;
using PortalHop.Platform;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Sandbox;

/// <summary>The Sandbox scene in a headless engine on a fresh data folder, with a memory log and fixed 1/60 s frames.</summary>
internal sealed class SandboxWorld : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "portalhop-sandbox-" + Guid.NewGuid().ToString("N"));

    public SandboxWorld(int seed = 1)
    {
        Directory.CreateDirectory(dataDir);
        Log.ClearSinks();
        Log.Level = LogLevel.Info;
        Log.AddSink(LogLines);
        Engine = new Engine(new EngineOptions { DataDir = dataDir, Seed = seed });
        Engine.Scenes.Register("Sandbox", SandboxScene.Build);
        Engine.LoadNow("Sandbox");
    }

    public Engine Engine { get; }
    public MemoryLogSink LogLines { get; } = new();
    public Scene Scene => Engine.Scene!;
    public Input Input => Engine.Input;

    public Entity Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}' in the Sandbox");
    public T Get<T>(string name) where T : class => Find(name).Get<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>Presses and, on the next frame, releases the centre of an interface element, as a scripted click does.</summary>
    public void Click(string name)
    {
        var target = UiSystem.FindPressable(Engine, name) ?? throw new InvalidOperationException($"nothing pressable named '{name}'");
        Input.SetMouse(target.Centre, true);
        Step();
        Input.SetMouse(target.Centre, false);
        Step();
    }

    /// <summary>Presses the mouse on a world point through the main camera, and releases it on the next frame.</summary>
    public void PressWorld(Vector2 world)
    {
        var at = Camera.MainOf(Scene)!.WorldToScreen(world);
        Input.SetMouse(at, true);
        Step();
        Input.SetMouse(at, false);
        Step();
    }

    public void Dispose()
    {
        Log.ClearSinks();
        Log.Level = LogLevel.Warning;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
