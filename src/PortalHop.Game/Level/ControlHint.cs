using PortalHop.Game.Player;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>A hint sign that tells how to run with the control scheme in use, on this platform.</summary>
public class ControlHint : Behaviour
{
    [SceneField] internal TextLabel? label;

    /// <summary>A scheme never chosen is the button scheme, as the character takes it.</summary>
    protected override void OnEnabled()
    {
        bool buttons = Settings.GetInt(SettingsKeys.IsMobileKeyControlEnable, 1) == 1;
        if (label != null) label.Text = ControlHelp.RunHint(Engine.Platform, buttons);
    }
}
