/*
 * Adds one to the level's collected stars when the character touches the pickup, then lifts and
 * fades it and destroys it once the fade ends.
 */
using PortalHop.Game.Player;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>A pickup that rises and fades away when the character touches it.</summary>
public class Star : ContactBehaviour
{
    [SceneField] float moveY = 5;
    [SceneField] float time_ = 1;
    [SceneField] internal AudioSource? starCollectFx;
    float startYpos;

    protected override void OnStart() => startYpos = Entity.Position.Y;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Get<PlayerController>() == null) return;
        LevelStars.Of(Engine).Collect();
        starCollectFx.Restart();
        var box = Entity.Get<BoxCollider>();
        // The object stays in the scene for the whole exit, so a collider left on could count the
        // same star again.
        if (box != null) box.Enabled = false;
        ExitEffect();
    }

    public void ExitEffect()
    {
        Entity.TweenPositionY(startYpos + moveY, time_);
        var sprite = Entity.GetInChildren<SpriteRenderer>();
        // Without a sprite, a scale tween to the current scale changes nothing visible and just
        // times the removal.
        if (sprite != null) sprite.TweenAlpha(0f, time_).OnComplete(() => Destroy(Entity));
        else Entity.TweenScale(Entity.LocalScale, time_).OnComplete(() => Destroy(Entity));
    }
}
