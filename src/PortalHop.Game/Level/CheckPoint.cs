/*
 * A touch by the character runs once, guarded by a flag that nothing here clears: it stores the
 * respawn point on the character's controller and pops the object to a larger size.
 */
using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>Moves the character's respawn point next to itself the first time it is touched.</summary>
public class CheckPoint : ContactBehaviour
{
    [SceneField] internal SpriteRenderer? sr;
    [SceneField] internal AudioSource? checkPointFx;
    bool isPass;
    Vector2 startSize;

    public bool IsPassed => isPass;

    /// <summary>
    /// Kept because the touch overwrites the scale that the final size is computed from.
    /// </summary>
    protected override void OnStart() => startSize = Entity.LocalScale;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isPass) return;
        var controller = other.Entity.Get<PlayerController>();
        // Other objects leave the flag clear, so the checkpoint still waits for the character.
        if (controller == null) return;

        checkPointFx.Restart();
        if (sr != null) sr.Color = new Color(1, 1, 1, 1);
        isPass = true;
        var at = Entity.Position;
        controller.CheckPointPos = new Vector2(at.X + 10, at.Y + 20);
        // The pop starts at about 0.67 whatever the start size; with a start size of 1 it ends at
        // 2.
        Entity.LocalScale = new Vector2(1 / 1.5f, 1 / 1.5f);
        Entity.TweenScale(2 * startSize, 0.3f).SetEase(Ease.OutBounce);
    }
}
