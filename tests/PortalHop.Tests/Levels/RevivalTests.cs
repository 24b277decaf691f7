/*
 * Drives a headless engine frame by frame and checks what follows the loss of the last life. Each
 * test first calls LoseEveryLife, which registers the ad provider, loads Level_1 and kills the
 * character three times, returning half a second after the last death. The test then steps
 * further, presses buttons through Click and reads the outcome from the live scene and the
 * captured log. The waits are counted from that return, so changing one shifts what the later
 * assertions see.
 */
using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>The first level with the house ads: the character loses every life, and the revive
/// panel's buttons bring it back through a rewarded ad or start the level again.</summary>
public sealed class RevivalTests : IDisposable
{
    readonly TempDataDir dir = new();
    readonly Engine engine;
    MemoryLogSink LogLines => dir.LogLines;

    public RevivalTests()
    {
        engine = new Engine(new EngineOptions { DataDir = dir.Path, Seed = 1 });
        GameScenes.RegisterAll(engine.Scenes);
        engine.Settings.SetInt("isControlSelected", 1);
        engine.Settings.SetInt("isMobileKeyControlEnable", 0);
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Looked up afresh on each use, because a reload replaces the scene and a kept reference would
    /// still show the old one's state.
    /// </summary>
    PlayerController Player => engine.Scene!.FindFirst<PlayerController>()!;
    Lifes Lifes => engine.Scene!.FindFirst<Lifes>()!;

    /// <summary>
    /// Converts seconds to frames at 60 a second, rounding to the nearest: 0.5 gives 30 steps, 5.2
    /// gives 312.
    /// </summary>
    void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Round(s * 60); i++) engine.Step();
    }

    /// <summary>
    /// Press and release each get their own step, so the engine sees both states. A button that
    /// cannot be pressed throws here instead of letting the test click on nothing.
    /// </summary>
    void Click(string name)
    {
        var target = UiSystem.FindPressable(engine, name) ?? throw new InvalidOperationException($"'{name}' cannot be pressed.");
        engine.Input.SetMouse(target.Centre, true);
        engine.Step();
        engine.Input.SetMouse(target.Centre, false);
        engine.Step();
    }

    /// <summary>Level_1 past the character's start-up, its three lives lost one after another away from the start.</summary>
    Vector2 LoseEveryLife(AdFill fill)
    {
        engine.AddSystem(new HouseAdProvider(fill));
        engine.LoadNow("Level_1");
        Seconds(1.5);
        var start = Player.CheckPointPos;
        Assert.Equal(3, Lifes.lifesAvailable);
        for (int death = 1; death <= 3; death++)
        {
            // Moved away first, so that being back at the start's X later proves a respawn.
            Player.Entity.Position = start + new Vector2(30, 10);
            Player.Restart();
            // No step has run since Restart, so the life must go within that call: 2, 1, then 0
            // left.
            Assert.Equal(3 - death, Lifes.lifesAvailable);
            // The shorter last wait stops before the revive panel can be pressed or the level
            // reloads; callers step on from there.
            Seconds(death < 3 ? 1.2 : 0.5);
        }
        return start;
    }

    [Fact]
    public void Watching_the_rewarded_ad_to_its_end_brings_the_character_back_at_its_respawn_point_with_three_lives()
    {
        var start = LoseEveryLife(AdFill.Fill);
        Assert.Null(UiSystem.FindPressable(engine, "ReviveAdButton"));
        Seconds(0.6);
        Assert.NotNull(UiSystem.FindPressable(engine, "ReviveAdButton"));
        Assert.Equal(BodyConstraints.AllFrozen, Player.rb!.Constraints);

        Click("ReviveAdButton");
        Seconds(5.2);
        Assert.Contains("Rewarded", LogLines.Messages);
        Click("AdCloseButton");
        Seconds(0.1);

        Assert.Contains("OnRewardAdClose", LogLines.Messages);
        Assert.Equal("Level_1", engine.Scenes.ActiveSceneName);
        Assert.Equal(3, Lifes.lifesAvailable);
        Assert.Equal(start.X, Player.Entity.Position.X, 1);
        Assert.Equal(BodyConstraints.RotationFrozen, Player.rb!.Constraints);
        Assert.Null(UiSystem.FindPressable(engine, "ReviveAdButton"));
    }

    [Fact]
    public void The_out_of_lives_card_covers_the_pause_button_and_escape_does_not_pause_beneath_it()
    {
        LoseEveryLife(AdFill.Fill);
        Seconds(0.6);
        Assert.NotNull(UiSystem.FindPressable(engine, "ReviveAdButton"));
        Assert.Null(UiSystem.FindPressable(engine, "PauseButton"));

        engine.Input.SetKey(Key.Escape, true);
        engine.Step();
        engine.Input.SetKey(Key.Escape, false);
        engine.Step();
        // Single throws if the panel is missing or duplicated, so its absence cannot pass for
        // being inactive.
        Assert.False(engine.Scene!.AllEntities().Single(e => e.Name == "PausePanel").ActiveSelf);
    }

    [Fact]
    public void Closing_the_ad_before_its_end_gives_nothing_and_the_restart_button_loads_the_level_again()
    {
        LoseEveryLife(AdFill.Fill);
        Seconds(0.6);
        Click("ReviveAdButton");
        Seconds(1);
        Click("AdCloseButton");
        Assert.DoesNotContain("Rewarded", LogLines.Messages);
        Assert.Equal(0, Lifes.lifesAvailable);

        // The reloaded level has the same name, so only a different scene instance proves the
        // reload.
        var level = engine.Scene;
        Click("ReviveCloseButton");
        Assert.Contains("Click Close", LogLines.Messages);
        Assert.NotSame(level, engine.Scene);
        Assert.Equal("Level_1", engine.Scenes.ActiveSceneName);
        Assert.Equal(3, Lifes.lifesAvailable);
    }

    [Fact]
    public void With_no_rewarded_ad_ready_the_last_death_loads_the_level_again()
    {
        LoseEveryLife(AdFill.NoFill);
        var level = engine.Scene;
        Seconds(0.6);
        Assert.NotSame(level, engine.Scene);
        Assert.Equal("Level_1", engine.Scenes.ActiveSceneName);
        Assert.Equal(3, Lifes.lifesAvailable);
    }
}
