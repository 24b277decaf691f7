using System.Globalization;

namespace PortalHop.Game;

/// <summary>
/// The names of the game's scenes and the rules they follow: single-player level n is the scene
/// "Level_n"; a multiplayer scene's name contains "M_".
/// </summary>
public static class SceneNames
{
    public const string Menu = "Menu";
    public const string ControlSelection = "ControlSelection";
    /// <summary>The skin screen.</summary>
    public const string Skins = "Skins";
    /// <summary>The online quick match.</summary>
    public const string Lobby = "Lobby";

    /// <summary>What every single-player level's scene name starts with.</summary>
    public const string LevelPrefix = "Level_";

    const string MultiplayerMark = "M_";

    /// <summary>The scene of single-player level <paramref name="n"/>.</summary>
    public static string Level(int n) => LevelPrefix + n.ToString(CultureInfo.InvariantCulture);

    public static bool IsMultiplayer(string scene) => scene.Contains(MultiplayerMark, StringComparison.Ordinal);

    /// <summary>
    /// The level number a finished scene stands for: the second '_'-separated piece of its name, in
    /// decimal digits ("Level_12" is 12, "Level_3_Night" is 3). False when that piece is no number.
    /// </summary>
    public static bool TryLevelNumber(string scene, out int n)
    {
        n = 0;
        var pieces = scene.Split('_');
        return pieces.Length >= 2 && int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>A level of the scene list: exactly "Level_n" with n from 1, no leading zeros.</summary>
    public static bool IsLevel(string scene, out int n) => TryLevelNumber(scene, out n) && n > 0 && scene == Level(n);
}
