/*
 * Checks the two ways of steering the character, on-screen buttons and dragging, from the stored
 * choice to the resulting velocity. Stored settings say whether a scheme was chosen and which one;
 * the control selection writes them and returns to the scene named in the static
 * SelectPlayerControl.sceneName. The movement tests first bring the character past its start-up,
 * then feed it a button or a touch and compare both the body's velocity and the lines logged in
 * that frame. Those lines trace the branches taken, so changing a log text in the player code
 * breaks tests here. The last test covers the settings panel, which also leads to the control
 * selection.
 */
using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Player;

public class ControlSchemeTests
{
    [Fact]
    public void A_new_installation_starts_in_the_button_scheme_and_is_sent_to_the_control_selection_about_a_second_in()
    {
        using var w = new PlayerWorld();
        w.Start();
        Assert.Equal(1, w.Stored.GetInt("isMobileKeyControlEnable"));
        Assert.True(w.Player.isMobileKeyControlEnable);

        // At 60 frames a second the redirect falls on the 61st step after the start: sixty steps
        // still leave the level showing, and one more changes the scene.
        w.Step(60);
        Assert.Equal(PlayerWorld.LevelName, w.ActiveScene);
        w.Step();
        Assert.Equal("ControlSelection", w.ActiveScene);
        // The level left behind is remembered by name, which is how the selection finds its way
        // back.
        Assert.Equal(PlayerWorld.LevelName, SelectPlayerControl.sceneName);
        Assert.Contains("isControlSelected 0", w.LogLines.Messages);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the handler is passed by name and called through
    /// reflection; nameof keeps the name in step with a rename.
    /// </summary>
    [Theory]
    [InlineData(nameof(SelectPlayerControl.OnClickDragControl), 0)]
    [InlineData(nameof(SelectPlayerControl.OnClickKeyControl), 1)]
    public void A_choice_is_stored_and_back_in_the_level_the_other_control_set_is_hidden_a_second_later(string button, int scheme)
    {
        using var w = new PlayerWorld();
        w.Start();
        w.StepUntil(() => w.ActiveScene == "ControlSelection");

        var select = w.Engine.Scene!.FindFirst<SelectPlayerControl>()!;
        typeof(SelectPlayerControl).GetMethod(button)!.Invoke(select, null);
        Assert.Equal(1, w.Stored.GetInt("isControlSelected"));
        Assert.Equal(scheme, w.Stored.GetInt("isMobileKeyControlEnable"));
        w.Step();
        Assert.Equal(PlayerWorld.LevelName, w.ActiveScene);
        Assert.Equal(scheme == 1, w.Player.isMobileKeyControlEnable);

        // Both control sets stay active for sixty steps and the unused one is hidden on the next,
        // so a check made right after the load would find neither hidden.
        w.Step(60);
        Assert.True(w.Buttons.Entity.ActiveSelf && w.DragControls.ActiveSelf);
        w.Step();
        Assert.Equal(scheme == 1, w.Buttons.Entity.ActiveSelf);
        Assert.Equal(scheme == 0, w.DragControls.ActiveSelf);

        // Runs well past the moment at which a new installation is sent away, to show that a
        // stored choice keeps the player in the level.
        w.StepSeconds(1);
        Assert.Equal(PlayerWorld.LevelName, w.ActiveScene);
        Assert.Contains("isControlSelected 1", w.LogLines.Messages);
    }

    [Fact]
    public void The_control_selection_with_nowhere_remembered_goes_to_the_menu()
    {
        using var w = new PlayerWorld();
        w.Engine.LoadNow("ControlSelection");
        w.Engine.Scene!.FindFirst<SelectPlayerControl>()!.OnClickKeyControl();
        w.Step();
        Assert.Equal("Menu", w.ActiveScene);
    }

    /// <summary>The card's back button leaves without choosing: to the level once a scheme is chosen, else to the map.</summary>
    [Theory]
    [InlineData(false, "Menu")]
    [InlineData(true, PlayerWorld.LevelName)]
    public void Going_back_from_the_control_selection_keeps_the_scheme(bool chosenBefore, string goesTo)
    {
        using var w = new PlayerWorld();
        if (chosenBefore) w.Stored.SetInt("isControlSelected", 1);
        // Zero differs from the 1 a new installation gets, so a Back that wrote the default scheme
        // would be noticed.
        w.Stored.SetInt("isMobileKeyControlEnable", 0);
        // Set in both cases, so that isControlSelected alone decides between the level and the
        // menu.
        SelectPlayerControl.sceneName = PlayerWorld.LevelName;
        w.Engine.LoadNow("ControlSelection");
        w.Engine.Scene!.FindFirst<SelectPlayerControl>()!.Back();
        w.Step();
        Assert.Equal(goesTo, w.ActiveScene);
        Assert.Equal((chosenBefore ? 1 : 0, 0), (w.Stored.GetInt("isControlSelected"), w.Stored.GetInt("isMobileKeyControlEnable")));
    }

    /// <summary>
    /// Held direction, wall positions and the lines expected in one frame. With a single wall,
    /// holding towards it or holding nothing ends at "5" with no Move, while holding away from it
    /// moves: left at the right wall logs 5, 3 and a Move of -1. Between two walls both directions
    /// move, and with no wall even a release issues a Move, of zero.
    /// </summary>
    public static TheoryData<PlayerKeyControl.moveDir, float[], string[]> ButtonCases => new()
    {
        { PlayerKeyControl.moveDir.release, [], ["0", "1", "2", "Move((0.00, 0.00)), fromUpdate4"] },
        { PlayerKeyControl.moveDir.right, [], ["0", "1", "2", "Move((1.00, 0.00)), fromUpdate4"] },
        { PlayerKeyControl.moveDir.right, [PlayerWorld.RightWall], ["0", "1", "5"] },
        { PlayerKeyControl.moveDir.release, [PlayerWorld.RightWall], ["0", "1", "5"] },
        { PlayerKeyControl.moveDir.left, [PlayerWorld.RightWall], ["0", "1", "5", "3", "Move((-1.00, 0.00)), fromUpdate5"] },
        { PlayerKeyControl.moveDir.left, [PlayerWorld.LeftWall], ["0", "1", "5"] },
        { PlayerKeyControl.moveDir.right, [PlayerWorld.LeftWall], ["0", "1", "5", "4", "Move((1.00, 0.00)), fromUpdate6"] },
        { PlayerKeyControl.moveDir.left, [PlayerWorld.LeftWall, PlayerWorld.RightWall], ["0", "1", "5", "3", "Move((-1.00, 0.00)), fromUpdate5"] },
        { PlayerKeyControl.moveDir.right, [PlayerWorld.LeftWall, PlayerWorld.RightWall], ["0", "1", "5", "4", "Move((1.00, 0.00)), fromUpdate6"] },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void The_buttons_move_the_character_by_the_wall_rule(PlayerKeyControl.moveDir held, float[] walls, string[] lines)
    {
        using var w = new PlayerWorld { Walls = walls };
        w.StartChosen(buttons: true).PastStartUp();
        w.Buttons.MoveDir = held;
        // Drifting away from a lone wall, so that a velocity left unchanged shows.
        float before = walls is [PlayerWorld.RightWall] ? -3 : walls is [PlayerWorld.LeftWall] ? 3 : 0;
        w.Body.Velocity = new Vector2(before, 0);

        // The buttons run before the character in this level.
        Assert.Equal([.. lines, "Out isMobileKeyControlEnable: True"], w.LinesOfFrame());
        // A last line other than Move means the velocity was left alone: a release at the right
        // wall keeps the -3 set above. Otherwise the enum's number, -1, 0 or 1, times the speed is
        // expected. Two walls or none start from 0, so there a missing Move would show only in the
        // lines.
        float expected = lines[^1].StartsWith("Move(") ? (int)held * w.Player.speed : before;
        Assert.Equal(expected, w.Body.Velocity.X, 3);
    }

    [Fact]
    public void The_drag_scheme_ignores_the_buttons()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        // Cleared so that the lone "0" below comes from this call: it stops before the "1" that
        // the button scheme goes on to log.
        w.LogLines.Clear();
        w.Player.MobileKeyMove(new Vector2(1, 0));
        Assert.Equal(["0"], w.LogLines.Messages);
        Assert.Equal(0, w.Body.Velocity.X, 3);
    }

    [Fact]
    public void Buttons_hold_a_direction_until_released_and_jump_once_a_press()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: true).PastStartUp();
        var keys = w.Buttons.Entity;
        Entity left = keys.FindChild("LeftButton")!, right = keys.FindChild("RightButton")!, jump = keys.FindChild("JumpButton")!;

        // Left is never released before right is pressed; the later press decides the direction.
        w.Buttons.MoveBtn_Left(left);
        w.Buttons.MoveBtn_Right(right);
        Assert.Equal(new Vector2(1 / 1.5f), right.LocalScale);
        w.Step(10);
        Assert.Equal(PlayerKeyControl.moveDir.right, w.Buttons.MoveDir);
        Assert.Equal(w.Player.speed, w.Body.Velocity.X, 3);
        Assert.True(w.Rig.Root.Position.X > 1.4f);

        // The button's size returns at once, but the velocity drops only when the next frame
        // applies the released direction.
        w.Buttons.MoveBtn_Release(right);
        Assert.Equal(Vector2.One, right.LocalScale);
        w.Step();
        Assert.Equal(0, w.Body.Velocity.X, 3);

        // The impulse reaches the body inside the call, so it is checked before a step lets
        // gravity change it.
        w.Buttons.Jump(jump);
        Assert.Equal(new Vector2(1 / 1.5f), jump.LocalScale);
        Assert.Equal(PlayerRig.JumpImpulse, w.Body.Velocity.Y, 2);
        w.Buttons.Jump_Release(jump);
        Assert.Equal(Vector2.One, jump.LocalScale);
    }

    /// <summary>
    /// The limit itself does not count: 5 pixels either way leave the character standing, 6 make it
    /// run at full speed in the sign's direction.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(-5, 0)]
    [InlineData(6, 1)]
    [InlineData(-6, -1)]
    public void A_drag_of_more_than_five_pixels_runs_while_the_finger_stays_down_and_lifting_stops_at_once(float dragX, int direction)
    {
        using var w = new PlayerWorld(RuntimePlatform.Android);
        w.StartChosen(buttons: false).PastStartUp();
        var input = w.Engine.Input;
        var at = new Vector2(900, 500);

        input.SetTouch(0, at);
        Assert.Contains("x3", w.LinesOfFrame());
        Assert.True(w.DragField.Pressed);

        // The 3 pixels upwards show in the measured distance but have no part in the direction.
        input.SetTouch(0, at + new Vector2(dragX, 3));
        var drag = w.LinesOfFrame();
        Assert.Equal(new Vector2(dragX, 3), w.DragField.TouchDist);
        Assert.Equal(direction * w.Player.speed, w.Body.Velocity.X, 3);
        // The trace splits by direction: x4 is logged when running right, x5 when running left,
        // and neither when the drag is too short.
        Assert.Equal(direction switch { 1 => ["x1", "x2", "x3", "x4"], -1 => ["x1", "x2", "x3", "x5"], _ => ["x1", "x2", "x3"] },
            drag.Where(l => l.StartsWith('x')));

        // TouchDist is the movement of one frame, so a resting finger brings it to zero; the run
        // goes on from the direction taken earlier.
        w.Step(20);
        Assert.Equal(Vector2.Zero, w.DragField.TouchDist);
        Assert.Equal(direction * w.Player.speed, w.Body.Velocity.X, 3);

        input.ReleaseTouch(0);
        var lift = w.LinesOfFrame();
        Assert.False(w.DragField.Pressed);
        Assert.Contains("x6", lift);
        Assert.Contains("Move((0.00, 0.00)), fromUpdate1", lift);
        Assert.Equal(0, w.Body.Velocity.X, 3);
    }

    [Fact]
    public void Lifting_a_lower_numbered_finger_while_another_drags_keeps_the_drag_going_its_way()
    {
        using var w = new PlayerWorld(RuntimePlatform.Android);
        w.StartChosen(buttons: false).PastStartUp();
        // A patch over the field's corner takes the first finger, as a button would.
        UiFactory.CreateImage(w.Scene, w.DragControls, "Patch", new Vector2(-760, 340), new Vector2(300, 300), Color.White);
        var input = w.Engine.Input;
        input.SetTouch(0, new Vector2(150, 150));
        w.Step();
        var at = new Vector2(900, 500);
        input.SetTouch(1, at);
        w.Step();
        Assert.True(w.DragField.Pressed);

        // The dragging finger gains 20 pixels a frame, and in the third the other finger lifts
        // just before it moves. A field that mixed up the two would show another distance, or a
        // stop, in that frame.
        for (int frame = 1; frame <= 6; frame++)
        {
            if (frame == 3) input.ReleaseTouch(0);
            input.SetTouch(1, at + new Vector2(20 * frame, 0));
            w.Step();
            Assert.Equal(new Vector2(20, 0), w.DragField.TouchDist);
            Assert.Equal(w.Player.speed, w.Body.Velocity.X, 3);
        }
    }

    /// <summary>
    /// Only 1 means sound on. A missing setting becomes 1, while 0 and 2 both mute, and the toggle
    /// turns either of them into 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 1)]
    public void The_sound_setting_is_applied_when_enabled_and_flipped_by_the_toggle(int? stored, int volume, int afterToggle)
    {
        using var w = new PlayerWorld();
        if (stored is { } s) w.Stored.SetInt("isVolumeOn", s);
        Image image = null!;
        Settings settings = null!;
        Entity panel = null!;
        // The three variables above are filled when LoadNow runs this builder, so they may not be
        // used before it.
        w.Engine.Scenes.Register("Panel", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            image = UiFactory.CreateImage(scene, canvas.Entity, "VolumeButton", Vector2.Zero, new Vector2(100), Color.White);
            panel = scene.Create("SettingsPanel", canvas.Entity);
            panel.SetActive(false);
            settings = scene.Create("Settings").Add(new Settings());
            // Fields are set by name, so renaming one in Settings needs the same change here. They
            // are filled after Add, yet the image shows the right sprite once LoadNow returns.
            SceneFields.Set(settings, "settingsPnl", panel);
            SceneFields.Set(settings, "volumeImg", image);
            SceneFields.Set(settings, "volumeOn", "soundOn");
            SceneFields.Set(settings, "volumeOff", "soundOff");
            SceneFields.Set(settings, "changeControl", "ControlSelection");
        });
        w.Engine.LoadNow("Panel");

        // An odd value such as 2 is left in the store as it was; loading mutes the sound but does
        // not tidy the number.
        Assert.Equal(stored ?? 1, w.Stored.GetInt("isVolumeOn"));
        Assert.Equal((float)volume, AudioListener.Of(w.Engine).Volume);
        Assert.Equal(volume == 1 ? "soundOn" : "soundOff", image.Sprite);

        settings.VolumeToggle();
        Assert.Equal(afterToggle, w.Stored.GetInt("isVolumeOn"));
        Assert.Equal((float)afterToggle, AudioListener.Of(w.Engine).Volume);
        Assert.Equal(afterToggle == 1 ? "soundOn" : "soundOff", image.Sprite);

        settings.SettingBtn();
        Assert.True(panel.ActiveSelf);
        settings.SettingBtn();
        Assert.False(panel.ActiveSelf);

        // The target comes from the changeControl field, and the scene being left is remembered as
        // the place to return to.
        settings.ChangeControl();
        w.Step();
        Assert.Equal("ControlSelection", w.ActiveScene);
        Assert.Equal("Panel", SelectPlayerControl.sceneName);
    }
}
