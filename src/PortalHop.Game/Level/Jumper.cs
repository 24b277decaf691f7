using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// A pad that throws the character up (or down, reversed) with a fixed impulse. It flashes and
/// swells on every physics step the character stays on it, so the launch repeats until it leaves.
/// </summary>
public class Jumper : ContactBehaviour
{
    static readonly Color FlashColor = new(1f, 0.158f, 0.066f, 0.2f);
    const float FlashSeconds = 0.15f, FlashScale = 1.5f;

    [SceneField] internal ParticleEffect? particle;
    [SceneField] internal SpriteRenderer? sr;
    [SceneField] internal bool isReverceJump;
    [SceneField] internal float JumpFource;
    PlayerController? playerController;
    Color defColor;
    Vector2 startScale;
    Action? restore;

    protected override void OnStart()
    {
        if (sr != null) defColor = sr.Color;
        startScale = Entity.LocalScale;
    }

    protected override void OnTriggerStay(Collider other)
    {
        playerController = other.Entity.Get<PlayerController>();
        if (playerController == null) return;

        sr?.TweenColor(FlashColor, FlashSeconds);
        restore ??= Restore;
        Entity.TweenScale(startScale * FlashScale, FlashSeconds).OnComplete(restore);
        particle?.Play();
        if (isReverceJump) playerController.JumpReverce(JumpFource);
        else playerController.JumpVariable(JumpFource);
    }

    void Restore()
    {
        if (sr != null) sr.Color = defColor;
        Entity.LocalScale = startScale;
    }
}
