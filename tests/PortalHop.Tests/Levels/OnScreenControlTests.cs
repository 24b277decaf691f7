/*
 * Feeds touches and keys into the first level and measures what the character and the on-screen
 * buttons do in response. Level builds the world for a control scheme and platform, Centre finds
 * where a finger must land, and RunOver turns a running time into the range of distances to
 * accept. Input stays down until a test releases it, so stepping the world after a touch or key
 * press means holding it. The platform matters as much as the scheme, since the same key can run
 * the character on the desktop and do nothing on Android.
 */
using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>The real first level steered as on a phone: fingers on the on-screen buttons, or a
/// finger dragged across the drag field on Android.</summary>
public class OnScreenControlTests
{
    /// <param name="settle">Seconds stepped before the test takes over; the character finishes its start-up about a second in.</param>
    static TestWorld Level(int scheme, RuntimePlatform platform, double settle = 1.2)
    {
        // The settings go in before the level loads, so the level starts with the scheme already
        // chosen. A settle of zero hands the world over before the character's start-up, for tests
        // about the first frames.
        var w = new TestWorld(platform: platform);
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", scheme);
        w.Engine.LoadNow("Level_1");
        w.StepSeconds(settle);
        return w;
    }

    /// <summary>
    /// A control that is hidden or missing fails here by name, so a touch cannot land on empty
    /// screen unnoticed.
    /// </summary>
    static Vector2 Centre(TestWorld w, string name) =>
        UiSystem.FindPressable(w.Engine, name)?.Centre ?? throw new InvalidOperationException($"'{name}' cannot be pressed.");

    static PlayerController Character(TestWorld w) => w.Scene.FindFirst<PlayerController>()!;

    /// <summary>How far the character runs in <paramref name="seconds"/>, give or take a tenth of that.</summary>
    static (float Min, float Max) RunOver(double seconds, double slack = 0.1) =>
        ((float)((seconds - slack) * PlayerRig.RunSpeed), (float)((seconds + slack) * PlayerRig.RunSpeed));

    [Fact]
    public void Fingers_on_the_buttons_run_and_jump_and_letting_go_stops()
    {
        using var w = Level(scheme: 1, RuntimePlatform.Desktop);
        var start = Character(w).Entity.Position;

        w.Input.SetTouch(0, Centre(w, "RightButton"));
        w.StepSeconds(0.5);
        var running = Character(w).Entity.Position;
        // Half a second with a slack of 0.1 accepts between 0.4 and 0.6 s of running at RunSpeed.
        var (least, most) = RunOver(0.5);
        Assert.InRange(running.X - start.X, least, most);

        // A second finger, while finger 0 still holds the run button, so both buttons must work at
        // once.
        w.Input.SetTouch(1, Centre(w, "JumpButton"));
        w.StepSeconds(0.3);
        Assert.True(Character(w).Entity.Position.Y > running.Y + 3, "the jump button lifts the character");
        w.Input.ReleaseTouch(1);
        w.Input.ReleaseTouch(0);
        // Leaves time to come down, so that the comparison below starts from a character at rest.
        w.StepSeconds(2);
        var landed = Character(w).Entity.Position;
        w.StepSeconds(0.5);
        // The last argument is a number of decimals: the character may not drift by a visible
        // amount after both fingers lift.
        Assert.Equal(landed.X, Character(w).Entity.Position.X, 2);
        // A set that was removed and one that is only switched off both count as hidden.
        Assert.False(w.Scene.Find("DragControl")?.ActiveInHierarchy ?? false, "the drag set is hidden in the button scheme");
    }

    [Fact]
    public void On_android_a_drag_across_the_field_runs_the_character_until_the_finger_lifts()
    {
        using var w = Level(scheme: 0, RuntimePlatform.Android);
        var start = Character(w).Entity.Position;
        var at = Centre(w, "DragField");

        // The touch must be seen at its starting point for a frame before it moves; placed 30 to
        // the right at once, it would be a first contact and not a drag.
        w.Input.SetTouch(0, at);
        w.Step();
        w.Input.SetTouch(0, at + new Vector2(30, 0));
        w.Step();
        w.StepSeconds(0.5); // the finger rests: the character keeps running
        // The wider slack, 0.3 to 0.7 s of running, leaves room for the frames spent on starting
        // the drag.
        var (least, most) = RunOver(0.5, slack: 0.2);
        Assert.InRange(Character(w).Entity.Position.X - start.X, least, most);

        w.Input.ReleaseTouch(0);
        w.Step(2);
        var stopped = Character(w).Entity.Position.X;
        w.StepSeconds(0.5);
        Assert.Equal(stopped, Character(w).Entity.Position.X, 2);
        Assert.False(w.Scene.Find("KeyControl")?.ActiveInHierarchy ?? false, "the buttons are hidden in the drag scheme");
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void In_the_drag_scheme_the_arrow_keys_run_the_character_from_the_first_frame_on_the_desktop(RuntimePlatform platform, bool runs)
    {
        // No settling time, so the keys must work during the character's start-up as well.
        using var w = Level(scheme: 0, platform, settle: 0);
        var start = Character(w).Entity.Position;
        w.Hold(Key.Right);
        w.StepSeconds(0.5);
        float run = Character(w).Entity.Position.X - start.X;
        var (least, most) = RunOver(0.5);
        // On Android the same key must leave the character where it stood, to two decimals.
        if (runs) Assert.InRange(run, least, most);
        else Assert.Equal(0, run, 2);
    }

    static Button Button(TestWorld w, string name) => w.Scene.Find(name)!.Get<Button>()!;

    /// <summary>
    /// The number is the sign of the expected movement along X, so one test body serves both
    /// directions.
    /// </summary>
    public static TheoryData<Key, string, int> RunKeyCases => new()
    {
        { Key.Right, "RightButton", 1 },
        { Key.D, "RightButton", 1 },
        { Key.Left, "LeftButton", -1 },
        { Key.A, "LeftButton", -1 },
    };

    [Theory]
    [MemberData(nameof(RunKeyCases))]
    public void In_the_button_scheme_on_the_desktop_a_run_key_holds_its_on_screen_button(Key key, string name, int direction)
    {
        using var w = Level(scheme: 1, RuntimePlatform.Desktop);
        var button = Button(w, name);
        var start = Character(w).Entity.Position.X;

        w.Hold(key);
        w.StepSeconds(0.3);
        Assert.Equal(ButtonState.Pressed, button.State);
        // A held button is drawn at 1 / 1.5, about 0.667 of its size, which shows that the key
        // works the button itself and not only the character.
        Assert.Equal(1 / 1.5f, button.Entity.LocalScale.X, 3);
        var (least, most) = RunOver(0.3, slack: 0.05);
        // Multiplying by the direction turns a run to the left, say -3 times -1, into a positive
        // distance, so one range fits both.
        Assert.InRange((Character(w).Entity.Position.X - start) * direction, least, most);

        w.Hold(key, false);
        // One frame must be enough for the release to reach the button; the position is taken
        // after it, and any later movement fails the test.
        w.Step();
        var stopped = Character(w).Entity.Position.X;
        Assert.Equal(ButtonState.Normal, button.State);
        Assert.Equal(1, button.Entity.LocalScale.X, 3);
        w.StepSeconds(0.3);
        Assert.Equal(stopped, Character(w).Entity.Position.X, 2);
    }

    [Fact]
    public void In_the_button_scheme_on_the_desktop_space_presses_the_jump_button_once_a_press()
    {
        using var w = Level(scheme: 1, RuntimePlatform.Desktop);
        var button = Button(w, "JumpButton");
        // Taken after the settling time, as the height that the jump is measured from and must
        // return to.
        float ground = Character(w).Entity.Position.Y;

        w.Hold(Key.Space);
        w.Step();
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.Equal(1 / 1.5f, button.Entity.LocalScale.X, 3);
        w.StepSeconds(0.3);
        Assert.True(Character(w).Entity.Position.Y > ground + 3, "the jump button lifts the character");
        // Space is down through the whole flight and landing, so a jump that repeated while the
        // key is held would lift the character again.
        w.StepSeconds(3); // still held: no second jump once landed
        Assert.Equal(ground, Character(w).Entity.Position.Y, 1);
        w.Hold(Key.Space, false);
        w.Step();
        Assert.Equal(1, button.Entity.LocalScale.X, 3);
    }

    /// <summary>The keyboard presses no on-screen button in the drag scheme (before its buttons hide), nor on Android.</summary>
    [Theory]
    [InlineData(0, RuntimePlatform.Desktop)]
    [InlineData(1, RuntimePlatform.Android)]
    public void Elsewhere_the_keys_press_no_on_screen_button(int scheme, RuntimePlatform platform)
    {
        // Starts at the first frame because in the drag scheme the buttons are later removed, and
        // Button would then find nothing to read.
        using var w = Level(scheme, platform, settle: 0);
        w.Hold(Key.Right);
        w.Hold(Key.Space);
        // Thirty frames are half a second, which ends before the unused set goes at about one
        // second. Checking after each step also catches a press that lasts a single frame.
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            Assert.NotEqual(ButtonState.Pressed, Button(w, "RightButton").State);
            Assert.NotEqual(ButtonState.Pressed, Button(w, "JumpButton").State);
        }
    }
}
