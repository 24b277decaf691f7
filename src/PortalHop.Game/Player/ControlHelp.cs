using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Game.Player;

/// <summary>
/// What each control scheme uses on the platform the game runs on, in the words of the control
/// selection's cards and the levels' hints. On a touch screen the player drags a finger or holds the
/// on-screen buttons; on the desktop the drag scheme follows the keyboard, and in the button scheme
/// the keyboard presses the buttons as the mouse does.
/// </summary>
public static class ControlHelp
{
    static bool TouchScreen(RuntimePlatform platform) => platform == RuntimePlatform.Android;

    public static string DragCardTitle(RuntimePlatform platform) => TouchScreen(platform) ? "Drag" : "Keyboard";

    public static string DragCard(RuntimePlatform platform, KeyBindings keys) => TouchScreen(platform)
        ? "Drag a finger across the left of the screen to run that way; tap the green button to jump."
        : keys.KeysAreDefault
            ? "Run with the arrow keys or A/D and jump with Space.\nThe green button on the screen jumps too."
            : $"Run with {Run(keys)} and jump with {Jump(keys)}.\nThe green button on the screen jumps too.";

    public static string ButtonsCard(RuntimePlatform platform, KeyBindings keys) => TouchScreen(platform)
        ? "Hold the ◀ and ▶ buttons to run and press the green jump button to jump.\nEasy on any screen."
        : keys.KeysAreDefault
            ? "Hold the ◀ and ▶ buttons on the screen to run and press the green one to jump: with the mouse, or with the arrow keys or A/D and Space."
            : $"Hold the ◀ and ▶ buttons on the screen to run and press the green one to jump: with the mouse, or with {Run(keys)} and {Jump(keys)}.";

    /// <summary>The drag field's caption in a level.</summary>
    public static string DragField(RuntimePlatform platform, KeyBindings keys) => TouchScreen(platform)
        ? "Drag here to run"
        : keys.KeysAreDefault ? "Arrow keys or A/D to run · Space to jump" : Capitalized($"{Run(keys)} to run · {Jump(keys)} to jump");

    /// <summary>A level's hint on how to run, for the scheme in use.</summary>
    public static string RunHint(RuntimePlatform platform, bool buttonScheme, KeyBindings keys) => (TouchScreen(platform), buttonScheme, keys.KeysAreDefault) switch
    {
        (true, true, _) => "Run with the ◀ ▶ buttons",
        (true, false, _) => "Drag a finger on the left to run",
        (false, true, true) => "Run with ◀ ▶, the arrow keys or A/D",
        (false, false, true) => "Run with the arrow keys or A/D",
        (false, true, false) => $"Run with ◀ ▶ or {Run(keys)}",
        (false, false, false) => $"Run with {Run(keys)}",
    };

    /// <summary>The first keys that run left and right: "J and L", or "the arrow keys".</summary>
    static string Run(KeyBindings keys)
    {
        Key left = keys.KeyOf(PlayerAction.RunLeft, 0), right = keys.KeyOf(PlayerAction.RunRight, 0);
        return left == Key.Left && right == Key.Right ? "the arrow keys" : $"{KeyBindings.KeyName(left)} and {KeyBindings.KeyName(right)}";
    }

    static string Capitalized(string text) => char.ToUpperInvariant(text[0]) + text[1..];

    static string Jump(KeyBindings keys) => KeyBindings.KeyName(keys.KeyOf(PlayerAction.Jump, 0));
}
