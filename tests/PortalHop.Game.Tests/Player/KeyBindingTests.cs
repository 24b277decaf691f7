/*
 * Tests the player's key and gamepad bindings on two levels. Some tests load a whole level through
 * Level, click its settings panels, tap keys and read captions, hints and the character's
 * position. Others take KeyBindings straight from a bare TestWorld and check what TryBindKey,
 * TryBindPad, TryClearKey and Reset return and store. Input and changed bindings take effect as
 * frames are stepped, so the tests step between acting and asserting. Snapshot turns a set of
 * bindings into one string, which lets a test show that nothing changed or that the defaults are
 * back.
 */
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Network;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Player;

/// <summary>The player's own keys: rebound from the settings panel, kept, refused, reset, and followed by the character and the on-screen buttons.</summary>
public class KeyBindingTests
{
    /// <summary>The first level in a scheme (0 keyboard, 1 buttons), its start-up done.</summary>
    static TestWorld Level(int scheme = 0, params (string Key, string Value)[] stored)
    {
        var w = new TestWorld();
        GameScenes.RegisterAll(w.Engine.Scenes);
        // Marks a control scheme as already chosen, so the level starts without a trip to the
        // control selection. The settings are all written before the load, since the scene starts
        // from them.
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", scheme);
        foreach (var (key, value) in stored) w.Settings.SetString(key, value);
        w.Engine.LoadNow("Level_1");
        // The character's start-up has two waits of 0.5 s; at 60 frames a second this is 72
        // frames, which is past both.
        w.StepSeconds(1.2);
        return w;
    }

    /// <summary>
    /// Searches every entity, inactive ones too, so a closed panel can be found and asserted
    /// closed. Single fails the test when the name is missing or used twice.
    /// </summary>
    static Entity Panel(TestWorld w, string name) => w.Scene.AllEntities().Single(e => e.Name == name);

    static PlayerController Character(TestWorld w) => w.Scene.FindFirst<PlayerController>()!;

    /// <summary>
    /// Reads the entity's own text if it has one, as captions and messages do, and otherwise that
    /// of its child called "Text", as for a button with a separate label.
    /// </summary>
    static string Text(TestWorld w, string name) => w.Scene.Find(name)!.Get<UiText>()?.Text ?? w.Scene.Find(name)!.FindChild("Text")!.Get<UiText>()!.Text;

    /// <summary>
    /// One frame with the key down and one with it up, so the game sees both the press and the
    /// release and the same key can be tapped again straight away.
    /// </summary>
    static void Tap(TestWorld w, Key key)
    {
        w.Hold(key);
        w.Step();
        w.Hold(key, false);
        w.Step();
    }

    /// <summary>Whether a tap of <paramref name="key"/> lifts the character off the ground.</summary>
    static bool Jumps(TestWorld w, Key key)
    {
        float y = Character(w).Entity.Position.Y;
        Tap(w, key);
        w.StepSeconds(0.25);
        // Taken a quarter of a second after the tap, while a jump is still well off the ground;
        // two units is far more than a standing character shifts.
        bool rose = Character(w).Entity.Position.Y > y + 2;
        // Lets the character land before returning, so the next call measures from the ground
        // again. A full jump takes at most a second.
        w.StepSeconds(1.5);
        return rose;
    }

    [Fact]
    public void A_key_chosen_in_the_settings_panel_jumps_from_then_on_is_kept_and_space_no_longer_jumps()
    {
        using var w = Level();
        w.Click("SettingsButton");
        w.Click("KeysButton");
        // In an ordinary level the open key list stops time; the race test below expects the
        // opposite.
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.Equal("Space", Text(w, "KeyJump1"));
        w.Click("KeyJump1");
        Assert.Equal("Press a key", Text(w, "KeyJump1"));
        Assert.Equal("Press the key that jumps. Escape: keep it.", Text(w, "KeysMessage"));
        // The key that is being bound does nothing else meanwhile.
        float y = Character(w).Entity.Position.Y;
        Tap(w, Key.W);
        Assert.Equal("W", Text(w, "KeyJump1"));
        w.Click("KeysDoneButton");
        Assert.Equal(1, w.Engine.Time.TimeScale);
        // W has just been bound to the jump, yet the press that bound it must not also make the
        // character jump once time runs again.
        Assert.Equal(y, Character(w).Entity.Position.Y, 3);
        w.Click("CloseButton");
        w.StepSeconds(0.5);

        Assert.True(Jumps(w, Key.W));
        Assert.False(Jumps(w, Key.Space));
        // The binding is stored by the key's name, under a settings key made from the action and
        // the slot; slot 0 is the first key.
        Assert.Equal("W", w.Settings.GetString(SettingsKeys.KeyBinding(PlayerAction.Jump, 0)));
        // Kept on disk: a game started on the same folder jumps with W too.
        var next = new Engine(new EngineOptions { DataDir = w.DataDir });
        Assert.Equal(Key.W, KeyBindings.Of(next).KeyOf(PlayerAction.Jump, 0));
    }

    [Fact]
    public void A_taken_or_fixed_key_is_refused_with_its_reason_and_the_cell_keeps_waiting_until_escape()
    {
        using var w = Level();
        w.Click("SettingsButton");
        w.Click("KeysButton");
        w.Click("KeyRunLeft1");
        float y = Character(w).Entity.Position.Y;
        Tap(w, Key.Space);
        Assert.Equal("Space already jumps.", Text(w, "KeysMessage"));
        // D is the second key for running right, so a key in either slot of another action counts
        // as taken.
        Tap(w, Key.D);
        Assert.Equal("D already runs right.", Text(w, "KeysMessage"));
        Tap(w, Key.F11);
        Assert.Equal("Escape, F3 and F11 keep their own jobs.", Text(w, "KeysMessage"));
        // Three refusals have not ended the wait: the cell still asks for a key and the old
        // binding is untouched.
        Assert.Equal("Press a key", Text(w, "KeyRunLeft1"));
        // While a cell waits, Escape only ends the wait and puts the old key's name back; the
        // panel stays open.
        Tap(w, Key.Escape);
        Assert.Equal("Left arrow", Text(w, "KeyRunLeft1"));
        Assert.True(Panel(w, "KeysPanel").ActiveSelf);
        // Not waiting, Escape closes the list (and only the list) and the game runs again.
        Tap(w, Key.Escape);
        Assert.False(Panel(w, "KeysPanel").ActiveSelf);
        Assert.Equal(1, w.Engine.Time.TimeScale);
        // The Escape that closed the list must not also reach the level and open its pause panel.
        Assert.False(Panel(w, "PausePanel").ActiveSelf);
        // The keys pressed while the list was up did nothing to the character.
        w.StepSeconds(0.3);
        Assert.Equal(y, Character(w).Entity.Position.Y, 2);
        Assert.Equal(Key.Left, KeyBindings.Of(w.Engine).KeyOf(PlayerAction.RunLeft, 0));
    }

    /// <summary>
    /// A race cannot be stopped for one player's settings, so the list suspends the bindings and
    /// leaves the time scale at 1. Closing the list must lift the suspension, or the keys would
    /// stay dead.
    /// </summary>
    [Fact]
    public void In_a_race_the_key_list_leaves_the_race_running_and_only_the_keys_stop()
    {
        using var w = new TestWorld();
        w.Engine.AddSystem(Reachability.Offline());
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Engine.LoadNow(RaceScene.Names[0]);
        w.Step(30);
        w.Click("SettingsButton");
        w.Click("KeysButton");
        Assert.True(Panel(w, "KeysPanel").ActiveSelf);
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.True(KeyBindings.Of(w.Engine).Suspended);
        w.Click("KeysDoneButton");
        Assert.False(KeyBindings.Of(w.Engine).Suspended);
    }

    /// <summary>
    /// Each row is an action, a slot, the key asked for and the refusal expected. The rows rest on
    /// the default keys, and the refusal names the action that holds the key, not the one asking:
    /// Space for running right gives "Space already jumps."
    /// </summary>
    public static TheoryData<PlayerAction, int, Key, string> RefusedKeys => new()
    {
        { PlayerAction.Jump, 0, Key.F3, "Escape, F3 and F11 keep their own jobs." },
        { PlayerAction.Jump, 1, Key.Escape, "Escape, F3 and F11 keep their own jobs." },
        { PlayerAction.Jump, 0, Key.Right, "Right arrow already runs right." },
        { PlayerAction.RunRight, 1, Key.Space, "Space already jumps." },
        // A key an action already has in its other slot is taken too.
        { PlayerAction.RunLeft, 0, Key.A, "A already runs left." },
    };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void A_key_that_is_fixed_or_bound_elsewhere_is_refused_and_nothing_changes(PlayerAction action, int slot, Key key, string refusal)
    {
        using var w = new TestWorld();
        var keys = KeyBindings.Of(w.Engine);
        var before = Snapshot(keys);
        Assert.False(keys.TryBindKey(action, slot, key, out string message));
        Assert.Equal(refusal, message);
        Assert.Equal(before, Snapshot(keys));
        // A refusal must leave no trace in the settings either. As nothing was stored beforehand,
        // this also shows that reading the bindings does not write the defaults out.
        Assert.False(w.Settings.HasKey(SettingsKeys.KeyBinding(action, slot)));
    }

    [Fact]
    public void Pad_buttons_are_refused_when_taken_a_first_key_cannot_be_emptied_and_reset_brings_the_defaults_back()
    {
        using var w = new TestWorld();
        var keys = KeyBindings.Of(w.Engine);
        var defaults = Snapshot(keys);
        // South is the jump's default button, and the refusal calls it by its label, A. This is
        // the pad button, unrelated to the keyboard's A key used further down.
        Assert.False(keys.TryBindPad(PlayerAction.RunLeft, PadButton.South, out string padRefusal));
        Assert.Equal("A button already jumps.", padRefusal);
        // Slot 0 must always hold a key, so an action cannot be left without one; only the second
        // slot may be emptied.
        Assert.False(keys.TryClearKey(PlayerAction.RunLeft, 0, out string clearRefusal));
        Assert.Equal("Run left keeps its first key: press another to change it.", clearRefusal);

        Assert.True(keys.TryBindPad(PlayerAction.Jump, PadButton.East, out _));
        Assert.True(keys.TryClearKey(PlayerAction.RunLeft, 1, out _));
        // This works only because the line before freed A from running left; in the other order it
        // would be refused as taken.
        Assert.True(keys.TryBindKey(PlayerAction.Jump, 1, Key.A, out _));
        // An emptied slot is stored as the word "None", which keeps it apart from a slot that was
        // never changed. The second slot's settings key ends in 2.
        Assert.Equal("None", w.Settings.GetString("keyRunLeft2"));
        Assert.Equal("A", w.Settings.GetString("keyJump2"));
        Assert.Equal("East", w.Settings.GetString("padJump"));

        keys.Reset();
        Assert.Equal(defaults, Snapshot(keys));
        // Reset writes the defaults over the stored values, so a later start does not bring the
        // old choices back.
        Assert.Equal("A", w.Settings.GetString("keyRunLeft2"));
        Assert.Equal("South", w.Settings.GetString("padJump"));
    }

    /// <summary>
    /// Each row is a settings key, a stored value and a part of the warning expected. "None" is
    /// wrong here because "keyJump" is a first slot. "42" and "Left, Right" are texts that .NET's
    /// enum parsing accepts, so parsing alone would not reject them. "D" and "South" are good
    /// values that clash with another action's default.
    /// </summary>
    public static TheoryData<string, string, string> BadStoredBindings => new()
    {
        { "keyJump", "Escape", "\"keyJump\" is 'Escape', which is no key an action can have" },
        { "keyJump", "None", "\"keyJump\" is 'None', which is no key an action can have" },
        { "keyJump", "42", "\"keyJump\" is '42', which is no key an action can have" },
        { "keyRunLeft2", "Left, Right", "\"keyRunLeft2\" is 'Left, Right'" },
        { "keyJump2", "D", "D both runs right and jumps" },
        { "padRunRight", "South", "A button both runs right and jumps" },
        { "padJump", "Start", "\"padJump\" is 'Start', which is no gamepad button" },
    };

    [Theory]
    [MemberData(nameof(BadStoredBindings))]
    public void Stored_bindings_that_cannot_be_used_give_way_to_the_defaults_with_a_warning(string key, string value, string reason)
    {
        using var w = new TestWorld();
        // The defaults come from an engine on a different folder, so the bad value stored below
        // cannot affect what the test compares with.
        var defaults = Snapshot(KeyBindings.Of(new Engine(new EngineOptions { DataDir = w.DataDir + "-none" })));
        // Written before this engine's bindings are first asked for, so the bad value is there
        // when they are read.
        w.Settings.SetString(key, value);
        var keys = KeyBindings.Of(w.Engine);
        Assert.Equal(defaults, Snapshot(keys));
        // Read again at every scene change, and warned of once.
        w.Engine.Scenes.Register("Empty", _ => { });
        w.Engine.LoadNow("Empty");
        w.Engine.LoadNow("Empty");
        Assert.Equal(defaults, Snapshot(keys));
        // Two scene loads follow the first read, yet only a single warning may stand in the log.
        var warning = Assert.Single(w.LogLines.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains(reason, warning);
        Assert.EndsWith("the default keys apply.", warning);
    }

    [Fact]
    public void Keys_another_game_on_the_same_folder_rebinds_apply_from_the_next_scene_on()
    {
        using var w = Level();
        var other = new Engine(new EngineOptions { DataDir = w.DataDir });
        Assert.True(KeyBindings.Of(other).TryBindKey(PlayerAction.Jump, 0, Key.K, out _));
        // The other engine has already stored K, but the running scene keeps Space: bindings do
        // not change under a player in the middle of a level.
        Assert.Equal(Key.Space, KeyBindings.Of(w.Engine).KeyOf(PlayerAction.Jump, 0));

        w.Engine.LoadNow("Level_1");
        w.StepSeconds(1.2);
        Assert.Equal(Key.K, KeyBindings.Of(w.Engine).KeyOf(PlayerAction.Jump, 0));
        Assert.Equal("K", Text(w, "DragJumpButtonKey"));
        Assert.True(Jumps(w, Key.K));
    }

    [Theory]
    [InlineData(0, new[] { "DragJumpButtonKey" })]
    [InlineData(1, new[] { "LeftButtonKey", "RightButtonKey", "JumpButtonKey" })]
    public void Each_buttons_key_caption_is_wholly_on_the_screen_beside_its_button(int scheme, string[] captions)
    {
        using var w = Level(scheme);
        var screen = new ScreenRect(0, 0, InputState.ReferenceWidth, InputState.ReferenceHeight);
        foreach (var name in captions)
        {
            var caption = w.Scene.Find(name)!.Get<UiRect>()!.ScreenBounds;
            // A caption's overlap with the screen equals the caption itself only when no part of
            // it sticks out.
            Assert.True(screen.Intersect(caption) == caption, $"{name} at {caption} leaves the screen");
            // Cutting "Key" off the caption's name gives its button: "JumpButtonKey" belongs to
            // "JumpButton".
            var button = w.Scene.Find(name[..^"Key".Length])!.Get<UiRect>()!.ScreenBounds;
            // The caption must be centred on the button to within one unit and share no height
            // with it, so it sits directly above or below; touching edges pass.
            Assert.True(MathF.Abs(caption.Centre.X - button.Centre.X) < 1 && caption.Intersect(button).Height == 0, $"{name} is not beside its button");
        }
    }

    [Fact]
    public void In_the_button_scheme_a_rebound_key_and_pad_button_press_the_on_screen_buttons_which_show_their_key()
    {
        using var w = Level(scheme: 1);
        var keys = KeyBindings.Of(w.Engine);
        Assert.Equal("Right arrow", Text(w, "RightButtonKey"));
        Assert.True(keys.TryBindKey(PlayerAction.RunRight, 0, Key.L, out _));
        Assert.True(keys.TryBindPad(PlayerAction.RunRight, PadButton.RightShoulder, out _));
        w.Step();
        Assert.Equal("L", Text(w, "RightButtonKey"));

        var button = w.Scene.Find("RightButton")!.Get<Button>()!;
        // The same checks run once for the rebound key and once for the rebound pad button. Each
        // is released at the end of its turn, so the second press starts from an unpressed button.
        foreach (var press in new Action<bool>[] { down => w.Hold(Key.L, down), down => w.Input.SetPadButton(PadButton.RightShoulder, down) })
        {
            float x = Character(w).Entity.Position.X;
            press(true);
            w.StepSeconds(0.3);
            Assert.Equal(ButtonState.Pressed, button.State);
            Assert.True(Character(w).Entity.Position.X > x + 2, "the character runs right");
            press(false);
            w.Step();
            Assert.NotEqual(ButtonState.Pressed, button.State);
        }
        // The old key presses nothing now.
        w.Hold(Key.Right);
        w.Step(3);
        Assert.NotEqual(ButtonState.Pressed, button.State);
    }

    [Fact]
    public void The_gamepad_steers_the_keyboard_scheme_through_its_own_bindings()
    {
        using var w = Level();
        float x = Character(w).Entity.Position.X;
        w.Input.SetPadButton(PadButton.DpadLeft, true);
        w.StepSeconds(0.3);
        w.Input.SetPadButton(PadButton.DpadLeft, false);
        Assert.True(Character(w).Entity.Position.X < x - 2, "the d-pad runs left");

        // Gives the character time to come to rest, so that the height read next is a standing
        // one.
        w.StepSeconds(1);
        Assert.True(KeyBindings.Of(w.Engine).TryBindPad(PlayerAction.Jump, PadButton.North, out _));
        float y = Character(w).Entity.Position.Y;
        // The replaced button is tried first: it must leave the character on the ground, which
        // keeps y valid as the starting height for the north button.
        w.Input.SetPadButton(PadButton.South, true);
        w.StepSeconds(0.25);
        w.Input.SetPadButton(PadButton.South, false);
        Assert.Equal(y, Character(w).Entity.Position.Y, 1);
        w.Input.SetPadButton(PadButton.North, true);
        w.StepSeconds(0.25);
        w.Input.SetPadButton(PadButton.North, false);
        Assert.True(Character(w).Entity.Position.Y > y + 2, "the north button jumps");
    }

    [Fact]
    public void The_levels_hints_name_the_players_keys_as_soon_as_they_change()
    {
        using var w = Level();
        var sign = w.Scene.FindFirst<ControlHint>()!;
        // Reads the sign's label through its field on every call, so each assertion sees the
        // current words.
        string SignText() => ((TextLabel)SceneFields.Get(sign, "label")!).Text;
        Assert.Equal("Arrow keys or A/D to run · Space to jump", Text(w, "Hint"));
        Assert.Equal("Run with the arrow keys or A/D", SignText());

        var keys = KeyBindings.Of(w.Engine);
        // A pad button is not a key: the words stay.
        Assert.True(keys.TryBindPad(PlayerAction.Jump, PadButton.West, out _));
        w.Step();
        Assert.Equal("Arrow keys or A/D to run · Space to jump", Text(w, "Hint"));
        Assert.True(keys.TryBindKey(PlayerAction.RunLeft, 0, Key.J, out _));
        Assert.True(keys.TryBindKey(PlayerAction.RunRight, 0, Key.L, out _));
        Assert.True(keys.TryBindKey(PlayerAction.Jump, 0, Key.K, out _));
        w.Step();
        Assert.Equal("J and L to run · K to jump", Text(w, "Hint"));
        Assert.Equal("Run with J and L", SignText());

        Assert.True(keys.TryBindKey(PlayerAction.RunLeft, 0, Key.Left, out _));
        Assert.True(keys.TryBindKey(PlayerAction.RunRight, 0, Key.Right, out _));
        w.Step();
        // The arrows are back but the jump is still on K, so the default sentence does not return
        // and A/D go unnamed.
        Assert.Equal("The arrow keys to run · K to jump", Text(w, "Hint"));

        keys.Reset();
        w.Step();
        Assert.Equal("Arrow keys or A/D to run · Space to jump", Text(w, "Hint"));
    }

    /// <summary>
    /// Gives each action as first key, second key and pad button, so running left is
    /// "Left/A/DpadLeft" by default. Comparing strings makes a failed assertion show which binding
    /// differs.
    /// </summary>
    static string Snapshot(KeyBindings keys) => string.Join(",", KeyBindings.Actions.Select(a =>
        $"{keys.KeyOf(a, 0)}/{keys.KeyOf(a, 1)}/{keys.PadOf(a)}"));
}
