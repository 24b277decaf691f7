using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>The real first level steered as on a phone: fingers on the on-screen buttons, or a
/// finger dragged across the drag field on Android.</summary>
public class OnScreenControlTests
{
    static TestWorld Level(int scheme, RuntimePlatform platform)
    {
        var w = new TestWorld(platform: platform);
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", scheme);
        w.Engine.LoadNow("Level_1");
        w.StepSeconds(1.2); // the character finishes its start-up about a second in
        return w;
    }

    static Vector2 Centre(TestWorld w, string name) =>
        UiSystem.FindPressable(w.Engine, name)?.Centre ?? throw new InvalidOperationException($"'{name}' cannot be pressed.");

    static PlayerController Character(TestWorld w) => w.Scene.FindFirst<PlayerController>()!;

    [Fact]
    public void Fingers_on_the_buttons_run_and_jump_and_letting_go_stops()
    {
        using var w = Level(scheme: 1, RuntimePlatform.Desktop);
        var start = Character(w).Entity.Position;

        w.Input.SetTouch(0, Centre(w, "RightButton"));
        w.StepSeconds(0.5);
        var running = Character(w).Entity.Position;
        Assert.InRange(running.X - start.X, 4, 6);

        w.Input.SetTouch(1, Centre(w, "JumpButton"));
        w.StepSeconds(0.3);
        Assert.True(Character(w).Entity.Position.Y > running.Y + 3, "the jump button lifts the character");
        w.Input.ReleaseTouch(1);
        w.Input.ReleaseTouch(0);
        w.StepSeconds(2);
        var landed = Character(w).Entity.Position;
        w.StepSeconds(0.5);
        Assert.Equal(landed.X, Character(w).Entity.Position.X, 2);
        Assert.False(w.Scene.Find("DragControl")?.ActiveInHierarchy ?? false, "the drag set is hidden in the button scheme");
    }

    [Fact]
    public void On_android_a_drag_across_the_field_runs_the_character_until_the_finger_lifts()
    {
        using var w = Level(scheme: 0, RuntimePlatform.Android);
        var start = Character(w).Entity.Position;
        var at = Centre(w, "DragField");

        w.Input.SetTouch(0, at);
        w.Step();
        w.Input.SetTouch(0, at + new Vector2(30, 0));
        w.Step();
        w.StepSeconds(0.5); // the finger rests: the character keeps running
        Assert.InRange(Character(w).Entity.Position.X - start.X, 4, 7);

        w.Input.ReleaseTouch(0);
        w.Step(2);
        var stopped = Character(w).Entity.Position.X;
        w.StepSeconds(0.5);
        Assert.Equal(stopped, Character(w).Entity.Position.X, 2);
        Assert.False(w.Scene.Find("KeyControl")?.ActiveInHierarchy ?? false, "the buttons are hidden in the drag scheme");
    }
}
