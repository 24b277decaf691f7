using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.TestSupport;

/// <summary>
/// A headless engine on a <see cref="TempDataDir"/> (fresh data folder, memory log), stepping fixed
/// 1/60 s frames. The worlds of each area build on it.
/// </summary>
public class TestWorld : IDisposable
{
    public TestWorld(int seed = 1, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Engine = new Engine(new EngineOptions { DataDir = Dir.Path, Seed = seed, Platform = platform });
    }

    public TempDataDir Dir { get; } = new();
    public string DataDir => Dir.Path;
    public MemoryLogSink LogLines => Dir.LogLines;
    public Engine Engine { get; }
    public Scene Scene => Engine.Scene!;
    public InputState Input => Engine.Input;
    public StoredSettings Settings => Engine.Settings;
    public string ActiveScene => Engine.Scenes.ActiveSceneName;

    /// <summary>How many frames <see cref="StepUntil"/> steps before it fails.</summary>
    public int StepLimit { get; init; } = 600;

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

    /// <summary>Steps until <paramref name="seconds"/> of real time have passed at 1/60 s a frame.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Steps frame by frame until the condition holds; fails after <see cref="StepLimit"/> frames.</summary>
    public void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < StepLimit && !condition(); i++) Engine.Step();
        Assert.True(condition(), $"not reached within {StepLimit} frames");
    }

    public void Hold(Key key, bool down = true) => Input.SetKey(key, down);

    /// <summary>Presses the mouse at a screen point for a frame and releases it there on the next.</summary>
    public void Click(Vector2 at)
    {
        Input.SetMouse(at, true);
        Step();
        Input.SetMouse(at, false);
        Step();
    }

    /// <summary>Clicks the centre of an interface element, as a scripted click does.</summary>
    public void Click(string name)
    {
        var target = UiSystem.FindPressable(Engine, name) ?? throw new InvalidOperationException($"nothing pressable named '{name}'");
        Click(target.Centre);
    }

    /// <summary>No warning or error was logged.</summary>
    public void AssertQuietLog() => Assert.DoesNotContain(LogLines.Lines, l => l.Level != LogLevel.Info);

    /// <summary>
    /// Ends the scene, so that what its objects subscribed to game-wide notifications goes with them
    /// (a scoreboard left listening would hear the next test's portal), then removes the data folder.
    /// </summary>
    public virtual void Dispose()
    {
        try
        {
            if (!Engine.Scenes.Has(Ended)) Engine.Scenes.Register(Ended, _ => { });
            Engine.LoadNow(Ended);
        }
        finally
        {
            Dir.Dispose();
        }
    }

    const string Ended = "Ended";
}
