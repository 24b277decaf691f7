using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// The desktop's Escape key on a screen: it clicks the first of <see cref="buttons"/> that can be
/// pressed right now, so one key closes what is open or else opens the screen's own way back
/// (resume before pause, stay before quit). A button that a dialog covers is passed over, as a
/// click could not reach it either. Touch platforms have no Escape key and ignore it.
/// </summary>
public class EscapeButtons : Behaviour
{
    [SceneField] internal List<Button> buttons = [];

    protected override void OnFrame()
    {
        if (Engine.Platform != RuntimePlatform.Desktop || !Input.GetKeyDown(Key.Escape)) return;
        foreach (var button in buttons)
        {
            if (!button.IsPressable || !Reachable(button)) continue;
            button.OnClick.Invoke();
            return;
        }
    }

    bool Reachable(Button button) =>
        button.Entity.Get<UiRect>() is not { } rect || Engine.GetSystem<UiSystem>()?.PressTargetAt(rect.ScreenCentre) == button.Entity;
}
