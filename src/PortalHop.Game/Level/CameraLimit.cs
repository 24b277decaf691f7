using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// A zone of the level: while the character is inside, the camera takes the zone's offset and its
/// smallest size creeps up towards the zone's; after the character leaves, both go back to the
/// level's resting framing.
/// </summary>
public class CameraLimit : ContactBehaviour
{
    [SceneField] float minZoom = 80;
    [SceneField] float zoomMultiplayer = 0.15f;
    [SceneField] Vector3 camOffset = SmoothCameraController.StandardOffset;
    PlayerController? playerController;
    SmoothCameraController? smoothCameraController;
    /// <summary>
    /// True from a physics step with the character inside until it leaves. The clocks started
    /// inside raise the size only meanwhile: otherwise the many still running from the zone's last
    /// second would outweigh the exit's single clock and hold the view wide for the rest of the level.
    /// </summary>
    bool characterInside;

    protected override void OnTriggerStay(Collider other)
    {
        if (!FindCharacter(other)) return;
        characterInside = true;
        smoothCameraController!.positionOffset = camOffset;
        var follow = smoothCameraController;
        // A clock: every update of this one-second tween nudges the camera's smallest size up.
        Entity.TweenScale(Entity.LocalScale, 1f).OnUpdate(() =>
        {
            if (characterInside && follow.minZoom < minZoom) follow.minZoom += zoomMultiplayer;
        });
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!FindCharacter(other)) return;
        characterInside = false;
        var follow = smoothCameraController!;
        follow.positionOffset = follow.restOffset;
        EaseBack(follow);
    }

    /// <summary>
    /// The same clock, lowering the smallest size a step at each update. While the size is still
    /// above the level's when it runs out, and the character has not gone into a zone again,
    /// another follows: the view always comes back to the level's framing, however wide the zone.
    /// </summary>
    void EaseBack(SmoothCameraController follow) =>
        Entity.TweenScale(Entity.LocalScale, 1f)
            .OnUpdate(() =>
            {
                if (follow.minZoom > follow.restMinZoom) follow.minZoom -= zoomMultiplayer;
            })
            .OnComplete(() =>
            {
                if (follow.minZoom > follow.restMinZoom && follow.positionOffset == follow.restOffset) EaseBack(follow);
            });

    bool FindCharacter(Collider other)
    {
        playerController = other.Entity.Get<PlayerController>();
        if (playerController == null) return false;
        smoothCameraController = Camera.MainOf(Entity.Scene)?.Entity.Get<SmoothCameraController>();
        return smoothCameraController != null;
    }
}
