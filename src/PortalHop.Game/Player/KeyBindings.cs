using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Game.Player;

/// <summary>What the player's keys and gamepad buttons do to the character.</summary>
public enum PlayerAction { RunLeft, RunRight, Jump }

/// <summary>
/// The player's own keys: for each action two keyboard keys (the second may be empty) and one
/// gamepad button, kept in the stored settings. The character, the keys that press the on-screen
/// buttons and the settings panel's key list all read them here. Escape, F3 and F11 keep their
/// own jobs and are never bound; a key or button is bound to one action at a time. The gamepad's
/// left stick always runs, as the arrow keys did before any were rebound.
///
/// Stored values are outside input: one that names no key, names a fixed key, or takes a key
/// another action holds makes the whole set fall back to the defaults, with a warning.
/// </summary>
public sealed class KeyBindings : EngineSystem
{
    /// <summary>Keyboard keys per action: the first, and a second that may be empty.</summary>
    public const int KeySlots = 2;

    public static readonly PlayerAction[] Actions = [PlayerAction.RunLeft, PlayerAction.RunRight, PlayerAction.Jump];

    /// <summary>Keys that keep their own job: pause and back, the debug overlay, full screen.</summary>
    public static readonly Key[] FixedKeys = [Key.Escape, Key.F3, Key.F11];

    static readonly Key[,] DefaultKeys = { { Key.Left, Key.A }, { Key.Right, Key.D }, { Key.Space, Key.None } };
    static readonly PadButton[] DefaultPads = [PadButton.DpadLeft, PadButton.DpadRight, PadButton.South];

    readonly StoredSettings settings;
    readonly Key[,] keys = new Key[Actions.Length, KeySlots];
    readonly PadButton[] pads = new PadButton[Actions.Length];

    KeyBindings(StoredSettings settings)
    {
        this.settings = settings;
        Load();
    }

    /// <summary>The bindings of <paramref name="engine"/>'s player, read from its stored settings the first time they are asked for.</summary>
    public static KeyBindings Of(Engine engine) => engine.GetSystem<KeyBindings>() ?? engine.AddSystem(new KeyBindings(engine.Settings));

    /// <summary>While set (the player is choosing keys), no action is held or pressed.</summary>
    public bool Suspended { get; set; }

    /// <summary>Counts the changes, so that what shows the keys knows when to write them again.</summary>
    public int Changes { get; private set; }

    /// <summary>Every keyboard key is the one the game comes with (the pad buttons aside).</summary>
    public bool KeysAreDefault
    {
        get
        {
            for (int a = 0; a < Actions.Length; a++)
                for (int slot = 0; slot < KeySlots; slot++)
                    if (keys[a, slot] != DefaultKeys[a, slot]) return false;
            return true;
        }
    }

    public Key KeyOf(PlayerAction action, int slot) => keys[(int)action, slot];

    public PadButton PadOf(PlayerAction action) => pads[(int)action];

    // ---------------------------------------------------------------- reading the devices

    /// <summary>Any of the action's keys or its pad button is held (for running, the stick leaning that way too).</summary>
    public bool Held(PlayerAction action, InputState input)
    {
        if (Suspended) return false;
        int a = (int)action;
        for (int slot = 0; slot < KeySlots; slot++)
            if (keys[a, slot] != Key.None && input.GetKey(keys[a, slot])) return true;
        if (input.GetPadButton(pads[a])) return true;
        return action switch
        {
            PlayerAction.RunLeft => input.Stick.X < -InputState.StickDeadZone,
            PlayerAction.RunRight => input.Stick.X > InputState.StickDeadZone,
            _ => false,
        };
    }

    /// <summary>One of the action's keys or its pad button went down this frame.</summary>
    public bool Down(PlayerAction action, InputState input)
    {
        if (Suspended) return false;
        int a = (int)action;
        for (int slot = 0; slot < KeySlots; slot++)
            if (keys[a, slot] != Key.None && input.GetKeyDown(keys[a, slot])) return true;
        return input.GetPadButtonDown(pads[a]);
    }

    /// <summary>−1, 0 or 1: the run keys held, as the raw "Horizontal" axis gives them.</summary>
    public float Horizontal(InputState input) => (Held(PlayerAction.RunRight, input) ? 1 : 0) - (Held(PlayerAction.RunLeft, input) ? 1 : 0);

    // ---------------------------------------------------------------- changing them

    /// <summary>
    /// Binds <paramref name="key"/> to the action's key <paramref name="slot"/>, or says why not
    /// (a fixed key, or one another action or slot holds) in <paramref name="refusal"/>.
    /// </summary>
    public bool TryBindKey(PlayerAction action, int slot, Key key, out string refusal)
    {
        refusal = "";
        if (key == Key.None) throw new ArgumentException("No key to bind.", nameof(key));
        if (Array.IndexOf(FixedKeys, key) >= 0)
        {
            refusal = "Escape, F3 and F11 keep their own jobs.";
            return false;
        }
        if (keys[(int)action, slot] == key) return true;
        if (HolderOf(key) is { } holder)
        {
            refusal = $"{KeyName(key)} already {Verb(holder)}.";
            return false;
        }
        keys[(int)action, slot] = key;
        Store();
        return true;
    }

    /// <summary>Empties the action's second key; the first always stays.</summary>
    public bool TryClearKey(PlayerAction action, int slot, out string refusal)
    {
        refusal = "";
        if (slot == 0)
        {
            refusal = $"{Label(action)} keeps its first key: press another to change it.";
            return false;
        }
        keys[(int)action, slot] = Key.None;
        Store();
        return true;
    }

    /// <summary>Binds <paramref name="button"/> to the action, unless another action holds it.</summary>
    public bool TryBindPad(PlayerAction action, PadButton button, out string refusal)
    {
        refusal = "";
        for (int a = 0; a < Actions.Length; a++)
        {
            if (pads[a] != button || a == (int)action) continue;
            refusal = $"{PadName(button)} already {Verb(Actions[a])}.";
            return false;
        }
        pads[(int)action] = button;
        Store();
        return true;
    }

    /// <summary>The keys and buttons the game comes with.</summary>
    public void Reset()
    {
        SetDefaults();
        Store();
    }

    PlayerAction? HolderOf(Key key)
    {
        for (int a = 0; a < Actions.Length; a++)
            for (int slot = 0; slot < KeySlots; slot++)
                if (keys[a, slot] == key) return Actions[a];
        return null;
    }

    void SetDefaults()
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            for (int slot = 0; slot < KeySlots; slot++) keys[a, slot] = DefaultKeys[a, slot];
            pads[a] = DefaultPads[a];
        }
    }

    // ---------------------------------------------------------------- stored settings

    void Store()
    {
        Changes++;
        for (int a = 0; a < Actions.Length; a++)
        {
            for (int slot = 0; slot < KeySlots; slot++) settings.SetString(SettingsKeys.KeyBinding(Actions[a], slot), keys[a, slot].ToString());
            settings.SetString(SettingsKeys.PadBinding(Actions[a]), pads[a].ToString());
        }
        // A choice the player just made: on disk now, as a game closed a moment later would lose it.
        settings.FlushOrWarn();
    }

    /// <summary>The fault last warned of, so a scene change does not warn of the same one again.</summary>
    string? warned;

    /// <summary>Another game sharing the data folder may have rebound the keys: each scene starts with the stored ones.</summary>
    protected override void SceneUnloaded(Scene scene)
    {
        var before = (Key[,])keys.Clone();
        var padsBefore = (PadButton[])pads.Clone();
        Load();
        if (!padsBefore.AsSpan().SequenceEqual(pads) || !before.Cast<Key>().SequenceEqual(keys.Cast<Key>())) Changes++;
    }

    void Load()
    {
        SetDefaults();
        string? fault = null;
        for (int a = 0; a < Actions.Length; a++)
        {
            for (int slot = 0; slot < KeySlots; slot++) fault ??= LoadKey(a, slot);
            fault ??= LoadPad(a);
        }
        fault ??= Clash();
        if (fault == null) return;
        if (fault != warned) Log.Warning($"The stored key bindings cannot be used ({Log.Escape(fault)}); the default keys apply.");
        warned = fault;
        SetDefaults();
    }

    string? LoadKey(int a, int slot)
    {
        string name = SettingsKeys.KeyBinding(Actions[a], slot);
        if (!settings.HasKey(name)) return null;
        string text = settings.GetString(name);
        if (!TryParse(text, out Key key) || (key == Key.None && slot == 0) || Array.IndexOf(FixedKeys, key) >= 0)
            return $"\"{name}\" is '{Log.Clip(text)}', which is no key an action can have";
        keys[a, slot] = key;
        return null;
    }

    string? LoadPad(int a)
    {
        string name = SettingsKeys.PadBinding(Actions[a]);
        if (!settings.HasKey(name)) return null;
        string text = settings.GetString(name);
        if (!TryParse(text, out PadButton button)) return $"\"{name}\" is '{Log.Clip(text)}', which is no gamepad button";
        pads[a] = button;
        return null;
    }

    /// <summary>A key or pad button that two places hold, or null.</summary>
    string? Clash()
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            for (int slot = 0; slot < KeySlots; slot++)
            {
                var key = keys[a, slot];
                if (key == Key.None) continue;
                for (int b = a; b < Actions.Length; b++)
                    for (int other = b == a ? slot + 1 : 0; other < KeySlots; other++)
                        if (keys[b, other] == key) return $"{KeyName(key)} both {Verb(Actions[a])} and {Verb(Actions[b])}";
            }
            for (int b = a + 1; b < Actions.Length; b++)
                if (pads[a] == pads[b]) return $"{PadName(pads[a])} both {Verb(Actions[a])} and {Verb(Actions[b])}";
        }
        return null;
    }

    /// <summary>A name as <see cref="Store"/> writes it: letters and digits only, no number standing for a value.</summary>
    static bool TryParse<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        if (text.Length == 0 || !char.IsAsciiLetter(text[0]) || !text.All(char.IsAsciiLetterOrDigit)) return false;
        return Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    // ---------------------------------------------------------------- names the player reads

    public static string Label(PlayerAction action) => action switch
    {
        PlayerAction.RunLeft => "Run left",
        PlayerAction.RunRight => "Run right",
        _ => "Jump",
    };

    /// <summary>What the action does, as a message says it: "runs left".</summary>
    public static string Verb(PlayerAction action) => action switch
    {
        PlayerAction.RunLeft => "runs left",
        PlayerAction.RunRight => "runs right",
        _ => "jumps",
    };

    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString(),
    };

    public static string PadName(PadButton button) => button switch
    {
        PadButton.South => "A button",
        PadButton.East => "B button",
        PadButton.West => "X button",
        PadButton.North => "Y button",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "Left stick in",
        _ => "Right stick in",
    };
}
