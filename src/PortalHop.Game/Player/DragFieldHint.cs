using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Player;

/// <summary>The drag field's caption: on the desktop it names the player's keys, and follows them when they change.</summary>
public class DragFieldHint : Behaviour
{
    [SceneField] internal UiText? label;
    int keysShown = -1;

    protected override void OnFrame()
    {
        var keys = KeyBindings.Of(Engine);
        if (keys.Changes == keysShown || label == null) return;
        keysShown = keys.Changes;
        label.Text = ControlHelp.DragField(Engine.Platform, keys);
    }
}
