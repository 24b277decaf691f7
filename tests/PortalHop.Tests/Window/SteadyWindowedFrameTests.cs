using PortalHop.Audio;
using PortalHop.Game;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Rendering;
using PortalHop.Window;
using Raylib_cs;

namespace PortalHop.Tests.Window;

/// <summary>
/// A settled scene's frames in a real window, run as the game runs them (the window's keys and the
/// devices fed into the input, the engine's step, the whole frame drawn), make no garbage at all:
/// not the feed, the renderer, its interface and text, nor the sound. Needs a display (see
/// <see cref="WindowTest"/>).
/// </summary>
public sealed class SteadyWindowedFrameTests
{
    [WindowTheory]
    [InlineData(SceneNames.Menu)]
    [InlineData("Level_3")]
    [InlineData("Level_10")]
    [InlineData("M_Race_1")]
    [InlineData(IceHockeyScene.Name)]
    public void A_settled_scene_in_a_full_hd_window_allocates_nothing(string scene)
    {
        var data = Path.Combine(Path.GetTempPath(), "portalhop-steady-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var previousLevel = Log.Level;
        try
        {
            var engine = new Engine(new EngineOptions { DataDir = data, Seed = 1 });
            engine.AddSystem(Reachability.Offline());
            GameScenes.RegisterAll(engine.Scenes);
            engine.Settings.SetInt("isControlSelected", 1);
            engine.Settings.SetInt("isMobileKeyControlEnable", 0);
            // The game window's parts, without its raylib log, which would stay on for the tests after this one.
            using var window = new TestWindow("PortalHop steady frames");
            WindowInput.Listen();
            Raylib.SetWindowSize(1920, 1080);
            using var renderer = new GameRenderer();
            using var audio = RaylibAudio.TryAttach(engine);
            engine.Draw = renderer.Draw;
            engine.LoadNow(scene);
            Log.Level = LogLevel.Warning;
            // Long enough for every loop in the scene to have come round, as the headless frames are held.
            Frames(engine, 900);
            // A first round settles the runtime's own first calls of the measuring.
            Frames(engine, 60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(engine, 120);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(scene, engine.Scenes.ActiveSceneName);
            Assert.Equal(1920, Raylib.GetScreenWidth());
            Assert.True(bytes == 0, $"{scene}: 120 windowed frames allocated {bytes} B");
        }
        finally
        {
            Log.Level = previousLevel;
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The runner's frame: the window's keys and devices, then the engine's step (which draws).</summary>
    static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            GameWindow.BeforeFrame(engine.Input, feedDevices: true);
            engine.Step();
        }
    }
}
