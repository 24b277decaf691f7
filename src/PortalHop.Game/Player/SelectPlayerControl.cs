using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Player;

/// <summary>
/// The two buttons of the control-selection scene. Either choice is stored, marks the control as
/// chosen and returns to the scene the player came from.
/// </summary>
public class SelectPlayerControl : Behaviour
{
    /// <summary>Where the player goes back to; "Menu" when nothing was remembered.</summary>
    const string FallbackScene = SceneNames.Menu;

    /// <summary>The scene to go back to, written just before the control selection is loaded.</summary>
    public static string sceneName = "";

    public void OnClickDragControl()
    {
        CommonExe();
        Settings.SetInt(SettingsKeys.IsMobileKeyControlEnable, 0);
    }

    public void OnClickKeyControl()
    {
        CommonExe();
        Settings.SetInt(SettingsKeys.IsMobileKeyControlEnable, 1);
    }

    /// <summary>
    /// Leaves without choosing: back to the level when a scheme was chosen before (the settings sent
    /// the player here), otherwise to the map, since a level with no scheme would only send the player back.
    /// </summary>
    public void Back()
    {
        bool chosen = Settings.GetInt(SettingsKeys.IsControlSelected) == 1;
        Scenes.Load(chosen && !string.IsNullOrEmpty(sceneName) ? sceneName : FallbackScene);
    }

    /// <summary>The load takes effect after this frame, so the choice is stored before the level starts again.</summary>
    void CommonExe()
    {
        Settings.SetInt(SettingsKeys.IsControlSelected, 1);
        Scenes.Load(string.IsNullOrEmpty(sceneName) ? FallbackScene : sceneName);
    }
}
