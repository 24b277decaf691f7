namespace PortalHop.Game.Art;

/// <summary>
/// The sprite names an interface image draws. Panels and buttons are rounded shapes in the image's
/// tint; icons are drawn in the tint on a clear ground, so a button is a panel image with an icon
/// image (or a text) inside it. The locked button shows a padlock, as locked levels do on the map.
/// Names of the world's sprite shapes draw those shapes too.
/// </summary>
public static class UiSprites
{
    /// <summary>A flat rounded panel (what an image with no sprite shows).</summary>
    public const string Panel = "Panel";
    /// <summary>A rounded button face, lighter at the top.</summary>
    public const string Button = "Button";
    /// <summary>A button face with a padlock on it.</summary>
    public const string ButtonLocked = "ButtonLocked";

    public const string Star = "Star";
    public const string Heart = "Heart";
    public const string ArrowLeft = "ArrowLeft";
    public const string ArrowRight = "ArrowRight";
    public const string ArrowUp = "ArrowUp";
    public const string Play = "Play";
    public const string Pause = "Pause";
    public const string Gear = "Gear";
    public const string Home = "Home";
    public const string Restart = "Restart";
    public const string SoundOn = "SoundOn";
    public const string SoundOff = "SoundOff";
    /// <summary>A keyboard, for the player's own keys.</summary>
    public const string Keys = "Keys";
    public const string Close = "Close";
    public const string Check = "Check";
}
