using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Player;

/// <summary>
/// On the desktop, in the button scheme, the player's keys (<see cref="KeyBindings"/>: the left
/// arrow or A, the right arrow or D and Space unless rebound) and gamepad press the on-screen
/// buttons. A key goes down and up through the button's own press and release, so the button shows
/// it and steers the character exactly as the mouse on it does.
/// </summary>
public class ButtonKeys : Behaviour
{
    /// <summary>The buttons' control: its character tells which scheme is in use.</summary>
    [SceneField] internal PlayerKeyControl? keyControl;
    [SceneField] internal Button? leftButton;
    [SceneField] internal Button? rightButton;
    [SceneField] internal Button? jumpButton;
    bool leftHeld, rightHeld, jumpHeld;

    bool InButtonScheme => keyControl?.playerController is { isMobileKeyControlEnable: true };

    protected override void OnFrame()
    {
        if (Engine.Platform == RuntimePlatform.Android || !InButtonScheme) return;
        var keys = KeyBindings.Of(Engine);
        Follow(leftButton, keys.Held(PlayerAction.RunLeft, Input), ref leftHeld);
        Follow(rightButton, keys.Held(PlayerAction.RunRight, Input), ref rightHeld);
        Follow(jumpButton, keys.Held(PlayerAction.Jump, Input), ref jumpHeld);
    }

    /// <summary>The buttons let go of everything when their set is hidden.</summary>
    protected override void OnDisabled() => leftHeld = rightHeld = jumpHeld = false;

    static void Follow(Button? button, bool keyDown, ref bool held)
    {
        if (button == null || keyDown == held) return;
        if (keyDown) held = button.Press();
        else
        {
            held = false;
            button.Release();
        }
    }
}
