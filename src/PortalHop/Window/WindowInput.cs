using System.Numerics;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using Raylib_cs;

namespace PortalHop.Window;

/// <summary>
/// Copies the window's devices into the engine's input before each frame: keyboard, mouse (which the
/// engine also treats as touch 0), wheel, typed characters and the first gamepad. Positions go from
/// window pixels to the 1920×1080 reference screen as the drawing fits it into the window.
/// </summary>
internal static class WindowInput
{
    static readonly (Key Key, KeyboardKey Raylib)[] keys = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> keyOf = keys.ToDictionary(k => k.Raylib, k => k.Key);

    static readonly (PadButton Button, GamepadButton Raylib)[] padButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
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

    public static void Feed(InputState input)
    {
        foreach (var (key, raylibKey) in keys) input.SetKey(key, Raylib.IsKeyDown(raylibKey));
        // A key pressed and let go between two frames is no longer down, but it is in raylib's queue
        // of presses: it counts as down for this frame, and the next frame sees it up.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (keyOf.TryGetValue((KeyboardKey)k, out var tapped)) input.SetKey(tapped, true);

        // Raylib on the desktop reports the mouse as touch point 0; the engine already turns the
        // mouse into touch 0, so only the mouse is fed.
        var mouse = new ScreenFit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ToReference(Raylib.GetMousePosition());
        input.SetMouse(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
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
}
