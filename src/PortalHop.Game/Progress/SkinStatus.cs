using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// What the skin screen says about the skin on show, read from the stored settings each frame: a
/// badge while it is the one worn, a padlock while it is not owned, and a row of page dots with the
/// shown skin's dot lit.
/// </summary>
public class SkinStatus : Behaviour
{
    static readonly string[] OwnedKeys = [SettingsKeys.IsOenSkin(0), SettingsKeys.IsOenSkin(1), SettingsKeys.IsOenSkin(2), SettingsKeys.IsOenSkin(3)];

    [SceneField] internal Entity? wornBadge;
    [SceneField] internal Entity? lockBadge;
    [SceneField] internal List<Image> dots = [];
    [SceneField] internal Color dotOn = Color.White;
    [SceneField] internal Color dotOff = Color.White;

    protected override void OnLateFrame()
    {
        var store = Engine.Settings;
        int shown = store.GetInt(SettingsKeys.CurrCharInt);
        bool owned = shown >= 0 && shown < OwnedKeys.Length && store.GetInt(OwnedKeys[shown]) == 1;
        wornBadge?.SetActive(store.GetInt(SettingsKeys.SelectedCharInt) == shown);
        lockBadge?.SetActive(!owned);
        for (int i = 0; i < dots.Count; i++) dots[i].Color = i == shown ? dotOn : dotOff;
    }
}
