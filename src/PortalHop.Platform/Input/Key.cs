namespace PortalHop.Platform.Input;

/// <summary>The keys the game and the input scripts know by name.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down, Space, Enter, Escape, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, Delete, Home, End,
}

public static class KeyNames
{
    /// <summary>
    /// Reads a key as the input scripts write it: Left Right Up Down Space Enter Escape Backspace Tab,
    /// a letter A–Z, a digit 0–9 or F1–F12, and nothing else (no numbers, no lists of keys).
    /// </summary>
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (text.Length == 1 && char.IsAsciiDigit(text[0])) { key = Key.D0 + (text[0] - '0'); return true; }
        if (text.Length == 1 && char.IsAsciiLetter(text[0])) { key = Key.A + (char.ToUpperInvariant(text[0]) - 'A'); return true; }
        if (text.Length is 2 or 3 && text[0] == 'F' && int.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f)
            && f is >= 1 and <= 12 && text[1] != '0')
        {
            key = Key.F1 + (f - 1);
            return true;
        }
        key = text switch
        {
            "Left" => Key.Left,
            "Right" => Key.Right,
            "Up" => Key.Up,
            "Down" => Key.Down,
            "Space" => Key.Space,
            "Enter" => Key.Enter,
            "Escape" => Key.Escape,
            "Backspace" => Key.Backspace,
            "Tab" => Key.Tab,
            _ => Key.None,
        };
        return key != Key.None;
    }
}

/// <summary>
/// Buttons of a gamepad that the game reads: the four face buttons by where they sit (South is the
/// Xbox pad's A and the PlayStation pad's cross), the d-pad, the shoulders and triggers, and the
/// sticks pressed in.
/// </summary>
public enum PadButton
{
    South, DpadLeft, DpadRight, DpadUp, DpadDown,
    East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    LeftStick, RightStick,
}
