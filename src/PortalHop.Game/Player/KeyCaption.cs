using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Player;

/// <summary>
/// The name of the key that presses an on-screen button, written under it on the desktop; it
/// follows the player's bindings as soon as they change.
/// </summary>
public class KeyCaption : Behaviour
{
    [SceneField] internal PlayerAction action;
    [SceneField] internal UiText? label;
    Key shown = Key.None;

    protected override void OnFrame()
    {
        var key = KeyBindings.Of(Engine).KeyOf(action, 0);
        if (key == shown || label == null) return;
        shown = key;
        label.Text = KeyBindings.KeyName(key);
    }
}
