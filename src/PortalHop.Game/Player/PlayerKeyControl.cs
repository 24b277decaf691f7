using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Player;

/// <summary>
/// The on-screen buttons of the button scheme: left, right and jump. It hands the held direction
/// to the character every frame. Both sets start hidden; the character shows its scheme's set as
/// soon as it reads the scheme, and one second after start this switches off the set not used.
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

    /// <summary>Shows the set of the scheme the character has read, the buttons or the drag set; the other stays hidden.</summary>
    public static void ShowChosenSet(Scene scene, bool buttons)
    {
        Show(scene.FindFirst<PlayerKeyControl>(includeInactive: true)?.Entity, buttons);
        Show(scene.FindFirst<DragControlCanvas>(includeInactive: true)?.Entity, !buttons);
    }

    static void Show(Entity? set, bool shown)
    {
        var group = set?.Get<CanvasGroup>();
        if (group == null) return;
        group.Alpha = shown ? 1 : 0;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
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
