using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>
/// Plays a level's solution script headless, frame by frame as the runner does, and keeps the
/// character's path so that a failing replay says where the character got stuck.
/// </summary>
sealed class LevelReplay : IDisposable
{
    public LevelReplay(string scene, string scriptPath, params (string Key, int Value)[] settings)
    {
        DataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "portalhop-replay-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { DataDir = DataDir, Seed = 1 });
        GameScenes.RegisterAll(Engine.Scenes);
        foreach (var (key, value) in settings) Engine.Settings.SetInt(key, value);
        Script = InputScript.Load(scriptPath);
        Engine.LoadNow(scene);
    }

    public string DataDir { get; }
    public Engine Engine { get; }
    InputScript Script { get; }
    public List<(double Time, string Scene, Vector2 Position)> Trail { get; } = [];
    public bool Quit { get; private set; }
    /// <summary>Lives the character lost on the way (a death the script did not avoid).</summary>
    public int LivesLost { get; private set; }

    /// <param name="afterFrame">Called after every frame with the frame's number, for tests that watch the run.</param>
    public void Play(double maxSeconds, Action<long>? afterFrame = null)
    {
        var player = new ScriptPlayer(Script, name => UiSystem.FindPressable(Engine, name)?.Centre);
        Lifes? lifes = null;
        int lives = 0;
        for (long frame = 1; frame <= maxSeconds * 60; frame++)
        {
            double runTime = frame / 60.0;
            player.BeforeFrame(runTime, Engine.Input);
            Engine.Step(Time.FixedStep);
            var character = Engine.Scene?.FindFirst<PlayerController>();
            var counter = Engine.Scene?.FindFirst<Lifes>();
            if (counter != lifes) (lifes, lives) = (counter, counter?.lifesAvailable ?? 0);
            else if (counter != null && counter.lifesAvailable < lives)
            {
                LivesLost += lives - counter.lifesAvailable;
                lives = counter.lifesAvailable;
            }
            afterFrame?.Invoke(frame);
            if (frame % 15 == 0) Trail.Add((runTime, Engine.Scenes.ActiveSceneName, character?.Entity.Position ?? new Vector2(float.NaN)));
            if (player.QuitRequested) { Quit = true; return; }
        }
    }

    public string Describe() => string.Join("\n", Trail.Select(p => $"{p.Time,6:0.00}s {p.Scene,-10} ({p.Position.X,7:0.0}, {p.Position.Y,6:0.0})"));

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
