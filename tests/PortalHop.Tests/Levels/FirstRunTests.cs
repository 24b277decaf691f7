/*
 * Drives the game's scenes in process on an engine whose data folder starts out empty, so no
 * settings carry over from earlier runs. The test framework builds a new instance for each test
 * case, which gives each case its own engine and folder. A test loads a scene, moves time on with
 * Frames or Click, and then reads the active scene and the stored settings. Frame counts matter
 * here: the scene changes under test happen some frames after their cause, so checks sit on both
 * sides of the expected moment.
 */
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>The real scenes on a fresh data folder: the first level sends the player to choose a
/// control scheme, the choice brings them back, and the map shows what was unlocked.</summary>
public sealed class FirstRunTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "portalhop-first-" + Guid.NewGuid().ToString("N"));
    readonly Engine engine;

    public FirstRunTests()
    {
        engine = new Engine(new EngineOptions { DataDir = dataDir, Seed = 1 });
        GameScenes.RegisterAll(engine.Scenes);
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so neither a folder that is still in
        // use nor one that was not created fails the test.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Step();
    }

    /// <summary>Presses and releases the centre of a named button, as a player's click would.</summary>
    void Click(string name)
    {
        // Looking the button up first makes a hidden or missing one fail here with its name,
        // instead of as a click that hits nothing.
        var target = UiSystem.FindPressable(engine, name) ?? throw new InvalidOperationException($"'{name}' cannot be pressed.");
        // Press and release need a step each for the engine to see both, so a click costs two
        // frames.
        engine.Input.SetMouse(target.Centre, true);
        engine.Step();
        engine.Input.SetMouse(target.Centre, false);
        engine.Step();
    }

    [Theory]
    [InlineData("DragControlButton", 0, "KeyControl", "DragControl")]
    [InlineData("KeyControlButton", 1, "DragControl", "KeyControl")]
    public void A_first_level_asks_for_a_control_scheme_and_hides_the_other_set_after_the_choice(string choice, int scheme, string hidden, string shown)
    {
        // The field is static and outlives an engine. Resetting it makes the later check for
        // Level_1 prove that this run stored the name.
        SelectPlayerControl.sceneName = "";
        engine.LoadNow("Level_1");
        engine.Step();
        // The button scheme is on before any choice, so in the row with scheme 1 only
        // isControlSelected shows that the click was recorded.
        Assert.Equal(1, engine.Settings.GetInt("isMobileKeyControlEnable"));

        // With the step above this makes 51 frames, still in the level; 30 more make 81, by which
        // time the selection must have opened.
        Frames(50);
        Assert.Equal("Level_1", engine.Scenes.ActiveSceneName);
        Frames(30);
        Assert.Equal("ControlSelection", engine.Scenes.ActiveSceneName);
        Assert.Equal("Level_1", SelectPlayerControl.sceneName);

        Click(choice);
        Assert.Equal("Level_1", engine.Scenes.ActiveSceneName);
        Assert.Equal(1, engine.Settings.GetInt("isControlSelected"));
        Assert.Equal(scheme, engine.Settings.GetInt("isMobileKeyControlEnable"));

        Frames(50);
        // The unused set is still there after 50 frames and gone from the scene after 70.
        Assert.True(engine.Scene!.Find(hidden) != null, "both control sets show before the first second");
        Frames(20);
        Assert.Null(engine.Scene!.Find(hidden));
        Assert.NotNull(engine.Scene!.Find(shown));
        Assert.Equal("Level_1", engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_map_opens_the_unlocked_levels_only()
    {
        engine.Settings.SetInt("Unlockedlevel2", 1);
        engine.LoadNow("Menu");
        engine.Step();
        Assert.Equal(1, engine.Settings.GetInt("Unlockedlevel1"));
        Assert.NotNull(UiSystem.FindPressable(engine, "LevelButton1"));
        Assert.NotNull(UiSystem.FindPressable(engine, "LevelButton2"));
        Assert.Null(UiSystem.FindPressable(engine, "LevelButton3"));

        Click("LevelButton2");
        Frames(30);
        Assert.Equal("Level_2", engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_settings_panel_toggles_the_sound_and_reopens_the_control_selection()
    {
        // Without this the level would leave for the control selection by itself and the clicks
        // below would miss.
        engine.Settings.SetInt("isControlSelected", 1);
        engine.LoadNow("Level_2");
        Frames(2);
        Assert.Equal(1, engine.Settings.GetInt("isVolumeOn"));
        Click("SettingsButton");
        Click("VolumeButton");
        Assert.Equal(0, engine.Settings.GetInt("isVolumeOn"));
        Assert.Equal(0, AudioListener.Of(engine).Volume);
        Click("VolumeButton");
        Assert.Equal(1, AudioListener.Of(engine).Volume);

        Click("ChangeControlButton");
        // After the button's bounce.
        Frames(20);
        Assert.Equal("ControlSelection", engine.Scenes.ActiveSceneName);
        Click("KeyControlButton");
        Assert.Equal("Level_2", engine.Scenes.ActiveSceneName);
    }
}
