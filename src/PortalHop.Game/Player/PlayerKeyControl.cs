using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Player;

/// <summary>
/// The on-screen buttons of the button scheme: left, right and jump. It hands the held direction
/// to the character every frame. One second after start it hides whichever control set the
/// character's scheme does not use: the drag set, or these buttons.
/// </summary>
public class PlayerKeyControl : Behaviour
{
    public enum moveDir
    {
        left = -1,
        release = 0,
        right = 1,
    }

    const float PressedScale = 1 / 1.5f;

    [SceneField] public PlayerController? playerController;
    DragControlCanvas? dragControlCanvas;
    public moveDir MoveDir = moveDir.release;
    /// <summary>In a multiplayer race the character sets <see cref="playerController"/> itself.</summary>
    [SceneField] public bool isMultiplayer;

    protected override void OnStart()
    {
        if (!isMultiplayer) playerController = Scene.FindFirst<PlayerController>();
        dragControlCanvas = Scene.FindFirst<DragControlCanvas>();
        CallLater(nameof(LateStart), 1);
    }

    void LateStart()
    {
        if (playerController == null) return;
        if (playerController.isMobileKeyControlEnable) dragControlCanvas?.Entity.SetActive(false);
        else Entity.SetActive(false);
    }

    protected override void OnFrame() => playerController?.MobileKeyMove(new Vector2((float)MoveDir, 0));

    public void MoveBtn_Left(Entity trans)
    {
        trans.LocalScale = new Vector2(PressedScale);
        MoveDir = moveDir.left;
    }

    public void MoveBtn_Right(Entity trans)
    {
        trans.LocalScale = new Vector2(PressedScale);
        MoveDir = moveDir.right;
    }

    public void MoveBtn_Release(Entity trans)
    {
        trans.LocalScale = Vector2.One;
        MoveDir = moveDir.release;
    }

    public void Jump(Entity trans)
    {
        trans.LocalScale = new Vector2(PressedScale);
        playerController?.Jump();
    }

    public void Jump_Release(Entity trans) => trans.LocalScale = Vector2.One;
}
