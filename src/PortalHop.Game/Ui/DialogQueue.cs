using PortalHop.Platform.Core;

namespace PortalHop.Game.Ui;

/// <summary>
/// Lets a screen's dialogs show one at a time. Whatever opens a dialog simply shows its object;
/// late in that frame, before anything is drawn, a dialog opened while another is up is hidden
/// again and waits, and when the one showing is dismissed the longest-waiting one comes back.
/// Dialogs opened in the same frame take their turns in the order of <see cref="dialogs"/>.
/// </summary>
public class DialogQueue : Behaviour
{
    [SceneField] public List<Entity> dialogs = [];

    Entity? showing;
    readonly List<Entity> waiting = [];

    protected override void OnLateFrame()
    {
        if (showing != null && !showing.ActiveSelf) showing = null;
        if (showing == null && waiting.Count > 0)
        {
            showing = waiting[0];
            waiting.RemoveAt(0);
            showing.SetActive(true);
        }
        foreach (var dialog in dialogs)
        {
            if (dialog == showing || !dialog.ActiveSelf) continue;
            if (showing == null)
            {
                showing = dialog;
                continue;
            }
            dialog.SetActive(false);
            if (!waiting.Contains(dialog)) waiting.Add(dialog);
        }
    }
}
