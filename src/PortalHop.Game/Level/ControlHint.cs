using PortalHop.Game.Player;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>
/// A hint sign that tells how to run with the control scheme in use, on this platform, naming the
/// player's keys as soon as they change.
/// </summary>
public class ControlHint : Behaviour
{
    [SceneField] internal TextLabel? label;
    int keysShown = -1;

    /// <summary>A scheme never chosen is the button scheme, as the character takes it.</summary>
    protected override void OnEnabled() => Write();

    protected override void OnFrame()
    {
        if (KeyBindings.Of(Engine).Changes != keysShown) Write();
    }

    void Write()
    {
        var keys = KeyBindings.Of(Engine);
        keysShown = keys.Changes;
        bool buttons = Settings.GetInt(SettingsKeys.IsMobileKeyControlEnable, 1) == 1;
        if (label != null) label.Text = ControlHelp.RunHint(Engine.Platform, buttons, keys);
    }
}
