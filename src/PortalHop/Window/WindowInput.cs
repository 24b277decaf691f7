using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using Raylib_cs;

namespace PortalHop.Window;

/// <summary>
/// Copies the window's devices into the engine's input before each frame: keyboard, mouse (which the
/// engine also treats as touch 0), wheel, typed characters and the first gamepad. Keys, the left
/// button and the pointer come from the window's queue of events (<see cref="DeviceEvents"/>), so
/// that what was done between two frames is seen over the next ones; the rest is read as it is now.
/// Positions go from window pixels to the 1920×1080 reference screen as the drawing fits it into the
/// window.
/// </summary>
static class WindowInput
{
    static readonly (Key Key, KeyboardKey Raylib)[] keys = BuildKeyMap();

    static readonly (PadButton Button, GamepadButton Raylib)[] padButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. map];
    }

    // The feed's own copy of the devices, as the events taken so far leave them.
    static readonly Key[] keyOfCode = BuildCodeMap();
    static readonly bool[] keyHeld = new bool[keyOfCode.Length];
    static readonly bool[] keyTaken = new bool[keyOfCode.Length];
    static Vector2 pointer;
    static bool buttonHeld;

    static Key KeyOf(int code) => (uint)code < (uint)keyOfCode.Length ? keyOfCode[code] : Key.None;

    static Key[] BuildCodeMap()
    {
        var map = new Key[keys.Max(k => (int)k.Raylib) + 1];
        foreach (var (key, raylibKey) in keys) map[(int)raylibKey] = key;
        return map;
    }

    /// <summary>
    /// Listens to the window just opened for every device event (see <see cref="DeviceEvents"/>), so
    /// that none is lost between frames however slow they are; where that cannot be done, the feed
    /// reads the devices' state once a frame. Once for each window opened.
    /// </summary>
    public static void Listen()
    {
        if (!DeviceEvents.Listen())
            Log.Write(LogLevel.Info, "The window's device events cannot be queued here: a click or drag made between two frames is lost.");
    }

    public static void Feed(InputState input)
    {
        if (!DeviceEvents.Listening) Poll(input);
        else if (DeviceEvents.Gap) Resync(input);
        else Replay(input);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && System.Text.Rune.IsValid(c)) input.AddText(char.ConvertFromUtf32(c));

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            foreach (var (button, raylibButton) in padButtons) input.SetPadButton(button, Raylib.IsGamepadButtonDown(pad, raylibButton));
            // Raylib's stick y points down; the engine's "Vertical" axis is up-positive.
            input.SetStick(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        }
        else
        {
            foreach (var (button, _) in padButtons) input.SetPadButton(button, false);
            input.SetStick(Vector2.Zero);
        }
    }

    /// <summary>
    /// The devices as they are now. A key pressed and let go between two frames is no longer down,
    /// but it is in raylib's queue of presses: it counts as down for this frame, and the next frame
    /// sees it up. A click between two frames is lost.
    /// </summary>
    static void Poll(InputState input)
    {
        foreach (var (key, raylibKey) in keys)
        {
            bool down = Raylib.IsKeyDown(raylibKey);
            input.SetKey(key, down);
            keyHeld[(int)raylibKey] = down;
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var tapped = KeyOf(k);
            if (tapped == Key.None) continue;
            input.SetKey(tapped, true);
            keyHeld[k] = true;
        }
        pointer = Raylib.GetMousePosition();
        buttonHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        SetMouse(input);
    }

    /// <summary>Reads the devices afresh where the queue missed events, and goes on from there.</summary>
    static void Resync(InputState input)
    {
        DeviceEvents.Clear();
        Poll(input);
        // A key tapped in the gap is down for this frame; its release waits in the queue for the next.
        foreach (var (_, raylibKey) in keys)
            if (keyHeld[(int)raylibKey] && !Raylib.IsKeyDown(raylibKey)) DeviceEvents.Add(new(DeviceEvents.Kind.Key, (int)raylibKey, false, 0, 0));
    }

    /// <summary>
    /// Takes the events that came since the last frame, in order, as far as this frame can show them:
    /// each key and the button change at most once a frame, so a press and its release that came
    /// together are seen down on this frame and up on the next. The pointer's events stay in order
    /// with the button's, so a press is seen where it was made; once the button has changed, the
    /// pointer's later events wait for the next frame, and so does a release after the pointer moved
    /// with the button held (a touch that ends is seen where it last was, so the move needs a frame).
    /// </summary>
    static void Replay(InputState input)
    {
        Array.Clear(keyTaken);
        bool pointerWaits = false, draggedHere = false;
        var pending = DeviceEvents.Pending;
        int kept = 0;
        foreach (ref readonly var e in pending)
        {
            bool wait;
            switch (e.Kind)
            {
                case DeviceEvents.Kind.Key:
                    var key = KeyOf(e.Key);
                    if (key == Key.None) continue;
                    wait = keyTaken[e.Key];
                    if (!wait && keyHeld[e.Key] != e.Down)
                    {
                        keyHeld[e.Key] = e.Down;
                        keyTaken[e.Key] = true;
                        input.SetKey(key, e.Down);
                    }
                    break;
                case DeviceEvents.Kind.Move:
                    wait = pointerWaits;
                    if (!wait)
                    {
                        draggedHere |= buttonHeld && pointer != new Vector2(e.X, e.Y);
                        pointer = new Vector2(e.X, e.Y);
                    }
                    break;
                default:
                    wait = pointerWaits || (!e.Down && draggedHere);
                    if (!wait && buttonHeld != e.Down)
                    {
                        buttonHeld = e.Down;
                        pointerWaits = true;
                    }
                    break;
            }
            if (!wait) continue;
            pending[kept++] = e;
            if (e.Kind != DeviceEvents.Kind.Key) pointerWaits = true;
        }
        DeviceEvents.Keep(kept);
        SetMouse(input);
    }

    static void SetMouse(InputState input) =>
        input.SetMouse(new ScreenFit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ToReference(pointer), buttonHeld);
}
