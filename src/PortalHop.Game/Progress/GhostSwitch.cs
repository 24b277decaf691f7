using PortalHop.Game.Level;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// The pause panel's ghost switch: shows or hides the ghost of the level's best run at once, and
/// keeps the choice in the stored setting "showGhost" for every level after.
/// </summary>
public class GhostSwitch : Behaviour
{
    [SceneField] internal UiText? label;
    [SceneField] internal Image? face;
    [SceneField] internal Color onColor = Color.White;
    [SceneField] internal Color offColor = Color.White;

    bool On => Settings.GetInt(SettingsKeys.ShowGhost, 1) != 0;

    protected override void OnEnabled() => Show(On);

    public void Toggle()
    {
        bool on = !On;
        Settings.SetInt(SettingsKeys.ShowGhost, on ? 1 : 0);
        Settings.FlushOrWarn();
        Show(on);
        var ghost = Scene.FindFirst<GhostRunner>();
        if (ghost != null) ghost.Shown = on;
    }

    void Show(bool on)
    {
        if (label != null) label.Text = on ? "Ghost: on" : "Ghost: off";
        if (face != null) face.Color = on ? onColor : offColor;
    }
}
